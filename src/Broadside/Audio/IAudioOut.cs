namespace Broadside.Desktop.Audio;

/// <summary>What the mix asks of the sound device; the tests stand in a recorder.</summary>
public interface IAudioOut
{
    void PlayEffect(Synth.Kind kind, float volume, float pitch);
    /// <summary>Sets a theme's volume; 0 stops it, and it starts from the top when it rises again.</summary>
    void SetMusic(Music.Theme theme, float volume);
}
