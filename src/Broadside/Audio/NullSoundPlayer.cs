using Broadside.Platform;

namespace Broadside.Desktop.Audio;

/// <summary>For machines without an audio device: never touches native sound objects.</summary>
public sealed class NullSoundPlayer : ISoundPlayer
{
    public void Update(Runtime rt, float dt) => rt.Audio.Clear();
    public void Dispose() { }
}
