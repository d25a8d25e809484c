using System.Numerics;
using System.Runtime.InteropServices;
using Broadside.Platform;
using Raylib_cs;

namespace Broadside.Desktop;

/// <summary>Plays the sounds the scene asked for this frame and keeps the music going.</summary>
public interface ISoundPlayer : IDisposable
{
    /// <param name="dt">Real (unscaled) seconds since the last frame: fades run on while the game is paused.</param>
    void Update(Runtime rt, float dt);
}

/// <summary>For machines without an audio device: never touches native sound objects.</summary>
public sealed class NullSoundPlayer : ISoundPlayer
{
    public void Update(Runtime rt, float dt) => rt.Audio.Clear();
    public void Dispose() { }
}

/// <summary>What the mix asks of the sound device; the tests stand in a recorder.</summary>
public interface IAudioOut
{
    void PlayEffect(Synth.Kind kind, float volume, float pitch);
    /// <summary>Sets a theme's volume; 0 stops it, and it starts from the top when it rises again.</summary>
    void SetMusic(Music.Theme theme, float volume);
}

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

/// <summary>
/// Lowers the music while effects play: each effect asks for a dip, the deepest one is held a moment,
/// then released slowly; the gain follows quickly down and gently up so the music never jumps.
/// </summary>
public sealed class Ducker
{
    public const float Floor = 0.35f, Hold = 0.12f, Release = 0.9f, Attack = 0.04f;
    private float dip, held;
    public float Gain { get; private set; } = 1f;

    /// <summary>Asks for the music to drop by <paramref name="depth"/> (0 nothing, 1 as far as it goes).</summary>
    public void Duck(float depth)
    {
        depth = Math.Clamp(depth, 0f, 1f);
        if (depth < dip) return;
        dip = depth;
        held = Hold;
    }

    public void Step(float dt)
    {
        if (held > 0f) held -= dt;
        else dip = MathF.Max(0f, dip - dt / Release);
        float target = 1f - (1f - Floor) * dip;
        float k = target < Gain ? 1f - MathF.Exp(-dt / Attack) : 1f - MathF.Exp(-dt / (Release * 0.35f));
        Gain += (target - Gain) * k;
    }
}

/// <summary>Fades the themes so that only the scene's own one plays, crossing over in about a second.</summary>
public sealed class MusicFader
{
    public const float FadeSeconds = 1.2f;
    private readonly float[] level = new float[Enum.GetValues<Music.Theme>().Length];
    public float Level(Music.Theme theme) => level[(int)theme];

    public void Step(Music.Theme? want, float dt)
    {
        float d = dt / FadeSeconds;
        for (int i = 0; i < level.Length; i++)
        {
            bool on = want is { } w && (int)w == i;
            // The new theme waits until the old one is mostly gone, so two tunes never clash.
            bool others = false;
            for (int j = 0; j < level.Length; j++) if (j != i && level[j] > 0.3f) others = true;
            level[i] = on ? (others ? level[i] : MathF.Min(1f, level[i] + d)) : MathF.Max(0f, level[i] - d);
        }
    }
}

/// <summary>
/// Everything that decides what is heard: the scene's sound requests, the sounds of new effects
/// (splashes, hits, sinkings) by how close they are to the view, the music for the scene, the
/// ducking and the volumes. Headless and allocation-free per frame; the device only plays.
/// </summary>
public sealed class SoundDirector(VolumeSettings volumes)
{
    public readonly VolumeSettings Volumes = volumes;
    public readonly Ducker Ducker = new();
    public readonly MusicFader Fader = new();
    private readonly Dictionary<string, Synth.Kind> byName = new(StringComparer.Ordinal);
    private readonly int[] perKind = new int[Enum.GetValues<Synth.Kind>().Length];

    /// <summary>Sounds of one kind started in one frame at most: more would only cut each other's voices off.</summary>
    public const int MaxPerKindPerFrame = 4;
    /// <summary>Of those, at most this many from effects: a volley of splashes is one wash, not twenty.</summary>
    public const int MaxEffectsPerKindPerFrame = 2;

    public void Update(Runtime rt, float dt, IAudioOut output)
    {
        var audio = rt.Audio;
        float listener = Volumes.Muted ? 0f : Math.Clamp(audio.GlobalVolume, 0f, 1f);
        float fx = listener * Math.Clamp(audio.EffectsVolume, 0f, 1f);
        Array.Clear(perKind);

        var pending = audio.Pending;
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            if (!byName.TryGetValue(r.Clip.name, out var kind)) byName[r.Clip.name] = kind = Synth.KindFor(r.Clip.name);
            Start(output, kind, r.Volume, Math.Clamp(r.Pitch, 0.25f, 4f), fx);
        }
        audio.Clear();
        ListenToEffects(rt, output, fx);

        Ducker.Step(dt);
        Fader.Step(Music.For(rt.SceneName), dt);
        float music = listener * VolumeSettings.MusicLevel * Math.Clamp(Volumes.Music, 0f, 1f) * Ducker.Gain;
        foreach (var theme in Themes) output.SetMusic(theme, Fader.Level(theme) * music);
    }

    private static readonly Music.Theme[] Themes = Enum.GetValues<Music.Theme>();

    private void Start(IAudioOut output, Synth.Kind kind, float volume, float pitch, float fx)
    {
        float v = Math.Clamp(volume * fx, 0f, 1f);
        if (v <= 0.001f) return;
        if (perKind[(int)kind]++ >= MaxPerKindPerFrame) return;
        output.PlayEffect(kind, v, pitch);
        Ducker.Duck(DuckDepth(kind) * MathF.Min(1f, volume * 1.6f));
    }

    /// <summary>How far an effect pulls the music down: big bangs most, interface sounds a little.</summary>
    public static float DuckDepth(Synth.Kind kind) => kind switch
    {
        Synth.Kind.Explosion or Synth.Kind.LevelUp => 1f,
        Synth.Kind.Cannon or Synth.Kind.Hit => 0.5f,
        Synth.Kind.Coins or Synth.Kind.Select or Synth.Kind.Pickup or Synth.Kind.Step => 0.45f,
        Synth.Kind.Splash => 0.25f,
        _ => 0.1f,
    };

    /// <summary>The sound an effect makes when it appears; muzzle flashes and pickups have theirs played by the game.</summary>
    public static (Synth.Kind kind, float volume)? EffectSound(EffectKind kind) => kind switch
    {
        EffectKind.Splash => (Synth.Kind.Splash, 0.35f),
        EffectKind.Hit => (Synth.Kind.Hit, 0.6f),
        EffectKind.Blast => (Synth.Kind.Explosion, 0.9f),
        _ => null,
    };

    /// <summary>
    /// 1 within about half a view of the point the camera looks at on the sea, fading to 0 a little
    /// beyond the screen's edge: what is off screen is barely heard, far away not at all.
    /// </summary>
    public static float DistanceGain(Vector3 at, Vector3 cameraPos, Vector3 cameraForward)
    {
        var focus = cameraPos;
        if (cameraForward.Y < -0.05f) focus += cameraForward * (-cameraPos.Y / cameraForward.Y);
        float d = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(focus.X, focus.Z));
        const float full = 28f, silent = 70f;
        return d <= full ? 1f : d >= silent ? 0f : 1f - (d - full) / (silent - full);
    }

    private void ListenToEffects(Runtime rt, IAudioOut output, float fx)
    {
        var list = rt.Render.Effects;
        var cam = rt.Render.MainCamera;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // Marked on the effect itself: a reused effect object is a new effect, and is heard again.
            if (e.destroyed || e.heard || !e.gameObject.activeInHierarchy) continue;
            e.heard = true;
            if (cam == null || EffectSound(e.kind) is not { } s) continue;
            var ct = cam.transform;
            float g = DistanceGain(e.transform.position, ct.position, ct.forward);
            if (g <= 0f || perKind[(int)s.kind] >= MaxEffectsPerKindPerFrame) continue;
            // A little pitch spread so a row of splashes does not sound like one sample repeated.
            float pitch = 0.92f + 0.16f * Particles.Hash(e.GetHashCode(), 3);
            Start(output, s.kind, s.volume * g, pitch, fx);
        }
    }
}

/// <summary>The device side: synthesised effects with a few voices each so repeats overlap, and streamed music loops.</summary>
public sealed unsafe class RaylibSoundPlayer : ISoundPlayer, IAudioOut
{
    private const int Voices = 4;
    private readonly SoundDirector director;
    private readonly Sound[][] voices;
    private readonly int[] next;
    private readonly Raylib_cs.Music[] music;
    private readonly bool[] playing, loaded;
    private readonly nint[] musicData;
    private readonly Task<byte[]>?[] rendering;
    private readonly GameLog log;

    public RaylibSoundPlayer(SoundDirector director, GameLog log)
    {
        this.director = director;
        this.log = log;
        var kinds = Enum.GetValues<Synth.Kind>();
        voices = new Sound[kinds.Length][];
        next = new int[kinds.Length];
        foreach (var kind in kinds)
        {
            var samples = Synth.Make(kind);
            Sound main;
            fixed (short* p = samples)
            {
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = Synth.Rate, SampleSize = 16, Channels = 1, Data = p };
                main = Raylib.LoadSoundFromWave(wave);
            }
            var set = new Sound[Voices];
            set[0] = main;
            for (int i = 1; i < Voices; i++) set[i] = Raylib.LoadSoundAlias(main);
            voices[(int)kind] = set;
        }

        // The loops take a moment to render, so they are made off the main thread and start once ready.
        var themes = Enum.GetValues<Music.Theme>();
        music = new Raylib_cs.Music[themes.Length];
        playing = new bool[themes.Length];
        loaded = new bool[themes.Length];
        musicData = new nint[themes.Length];
        rendering = new Task<byte[]>[themes.Length];
        foreach (var theme in themes) rendering[(int)theme] = Task.Run(() => Wav.Encode(Music.Make(theme), Music.Rate));
    }

    /// <summary>Makes the stream of a rendered loop; false while it is still rendering or if it failed.</summary>
    private bool Ready(int i)
    {
        if (loaded[i]) return true;
        var task = rendering[i];
        if (task == null || !task.IsCompleted) return false;
        rendering[i] = null;
        if (!task.IsCompletedSuccessfully)
        {
            log.Debug($"Music is off: {task.Exception?.GetBaseException().Message}");
            return false;
        }
        // The stream reads the WAV in place for as long as it plays, so it lives in native memory.
        var bytes = task.Result;
        var mem = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(mem, bytes.Length));
        musicData[i] = (nint)mem;
        // Larger stream buffers ride out a slow frame (a scene load) without a gap.
        Raylib.SetAudioStreamBufferSizeDefault(Music.Rate / 5);
        Raylib_cs.Music m;
        fixed (byte* type = ".wav\0"u8) m = Raylib.LoadMusicStreamFromMemory((sbyte*)type, mem, bytes.Length);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        m.Looping = true;
        music[i] = m;
        loaded[i] = true;
        return true;
    }

    public void Update(Runtime rt, float dt) => director.Update(rt, dt, this);

    public void PlayEffect(Synth.Kind kind, float volume, float pitch)
    {
        var set = voices[(int)kind];
        int v = next[(int)kind];
        next[(int)kind] = (v + 1) % set.Length;
        var s = set[v];
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    public void SetMusic(Music.Theme theme, float volume)
    {
        int i = (int)theme;
        if (volume <= 0.0005f)
        {
            if (playing[i]) { Raylib.StopMusicStream(music[i]); playing[i] = false; }
            return;
        }
        if (!Ready(i)) return;
        var m = music[i];
        if (!playing[i]) { Raylib.PlayMusicStream(m); playing[i] = true; }
        Raylib.SetMusicVolume(m, volume);
        Raylib.UpdateMusicStream(m);
    }

    public void Dispose()
    {
        foreach (var set in voices)
        {
            for (int i = 1; i < set.Length; i++) Raylib.UnloadSoundAlias(set[i]);
            Raylib.UnloadSound(set[0]);
        }
        for (int i = 0; i < music.Length; i++)
        {
            if (!loaded[i]) continue;
            Raylib.UnloadMusicStream(music[i]);
            NativeMemory.Free((void*)musicData[i]);
        }
    }
}
