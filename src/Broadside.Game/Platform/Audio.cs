namespace Broadside.Platform;

/// <summary>A sound by name; the desktop synthesises the samples for each known name at start.</summary>
public sealed class AudioClip(string name)
{
    public readonly string name = name;
}

public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool enabled = true;
    public bool loop;
    public int PlayCount { get; private set; }
    internal override void OnCopied() => PlayCount = 0;

    public void Play()
    {
        if (clip == null || !enabled) return;
        PlayCount++;
        Runtime.Audio.Enqueue(new SoundRequest(clip, volume, pitch));
    }

    public void PlayOneShot(AudioClip? c, float vol = 1f)
    {
        if (c == null) return;
        PlayCount++;
        Runtime.Audio.Enqueue(new SoundRequest(c, vol, pitch));
    }
}

public readonly record struct SoundRequest(AudioClip Clip, float Volume, float Pitch);

/// <summary>Sounds asked for this frame and the listener's volume; the host drains the queue.</summary>
public sealed class AudioState
{
    public float GlobalVolume = 1f;
    /// <summary>The player's effects volume from the settings, on top of the listener's volume.</summary>
    public float EffectsVolume = 1f;
    private const int MaxQueued = 256;
    // Full size from the start: a host that drains it late (or never, headless) must not make it grow in play.
    private readonly List<SoundRequest> queue = new(MaxQueued);
    public IReadOnlyList<SoundRequest> Pending => queue;
    public int TotalPlayed { get; private set; }

    internal void Enqueue(SoundRequest r)
    {
        TotalPlayed++;
        if (queue.Count < MaxQueued) queue.Add(r);
    }

    public void Clear() => queue.Clear();
    internal void TryRegister(Component c) { }
    internal void Compact() { }
}
