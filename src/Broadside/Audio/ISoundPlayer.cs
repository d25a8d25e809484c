using Broadside.Platform;

namespace Broadside.Desktop.Audio;

/// <summary>Plays the sounds the scene asked for this frame and keeps the music going.</summary>
public interface ISoundPlayer : IDisposable
{
    /// <param name="dt">Real (unscaled) seconds since the last frame: fades run on while the game is paused.</param>
    void Update(Runtime rt, float dt);
}
