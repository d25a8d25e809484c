namespace Broadside.Desktop.Audio;

/// <summary>
/// The music's level under the master volume (which the device applies to everything) and the mute
/// switch; the effects' own volume comes with the scene's audio state.
/// </summary>
public sealed class VolumeSettings
{
    /// <summary>Where the music sits under the effects at full volume.</summary>
    public const float MusicLevel = 0.55f;
    /// <summary>The player's music volume, 0 to 1.</summary>
    public float Music = 1f;
    public bool Muted;
}
