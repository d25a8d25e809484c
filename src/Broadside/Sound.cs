using Broadside.Platform;
using Raylib_cs;

namespace Broadside.Desktop;

/// <summary>Plays the sounds the scene asked for this frame.</summary>
public interface ISoundPlayer : IDisposable
{
    void Play(AudioState audio);
}

/// <summary>For machines without an audio device: never touches native sound objects.</summary>
public sealed class NullSoundPlayer : ISoundPlayer
{
    public void Play(AudioState audio) => audio.Clear();
    public void Dispose() { }
}

/// <summary>The game's sounds, synthesised at start, with a few aliases each so repeats overlap.</summary>
public sealed unsafe class RaylibSoundPlayer : ISoundPlayer
{
    private const int Voices = 4;
    private readonly Dictionary<Synth.Kind, (Sound main, Sound[] aliases)> sounds = new();
    private readonly Dictionary<string, Synth.Kind> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Synth.Kind, int> next = new();

    public RaylibSoundPlayer()
    {
        foreach (var kind in Enum.GetValues<Synth.Kind>())
        {
            var samples = Synth.Make(kind);
            Sound main;
            fixed (short* p = samples)
            {
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = Synth.Rate, SampleSize = 16, Channels = 1, Data = p };
                main = Raylib.LoadSoundFromWave(wave);
            }
            var aliases = new Sound[Voices];
            aliases[0] = main;
            for (int i = 1; i < Voices; i++) aliases[i] = Raylib.LoadSoundAlias(main);
            sounds[kind] = (main, aliases);
            next[kind] = 0;
        }
    }

    public void Play(AudioState audio)
    {
        var pending = audio.Pending;
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            if (!byName.TryGetValue(r.Clip.name, out var kind)) byName[r.Clip.name] = kind = Synth.KindFor(r.Clip.name);
            var (_, aliases) = sounds[kind];
            int v = next[kind];
            next[kind] = (v + 1) % Voices;
            var s = aliases[v];
            Raylib.SetSoundVolume(s, Math.Clamp(r.Volume * audio.GlobalVolume * audio.EffectsVolume, 0f, 1f));
            Raylib.SetSoundPitch(s, Math.Clamp(r.Pitch, 0.25f, 4f));
            Raylib.PlaySound(s);
        }
        audio.Clear();
    }

    public void Dispose()
    {
        foreach (var (main, aliases) in sounds.Values)
        {
            for (int i = 1; i < aliases.Length; i++) Raylib.UnloadSoundAlias(aliases[i]);
            Raylib.UnloadSound(main);
        }
    }
}

/// <summary>Sound synthesis: short mono 16-bit clips made from noise, sines and envelopes.</summary>
public static class Synth
{
    public const int Rate = 22050;
    public enum Kind { Cannon, Splash, Hit, Pickup, Explosion, Click, LevelUp }

    /// <summary>The sound for a clip name; unknown names get the click.</summary>
    public static Kind KindFor(string name)
    {
        var n = name.ToLowerInvariant();
        if (n.Contains("level") || n.Contains("fanfare") || n.Contains("win") || n.Contains("upgrade")) return Kind.LevelUp;
        if (n.Contains("explo") || n.Contains("blast") || n.Contains("sink") || n.Contains("dead")) return Kind.Explosion;
        if (n.Contains("splash") || n.Contains("water") || n.Contains("miss")) return Kind.Splash;
        if (n.Contains("hit") || n.Contains("crack") || n.Contains("damage")) return Kind.Hit;
        if (n.Contains("pick") || n.Contains("coin") || n.Contains("chime") || n.Contains("collect") || n.Contains("barrel")) return Kind.Pickup;
        if (n.Contains("cannon") || n.Contains("fire") || n.Contains("shot") || n.Contains("shoot") || n.Contains("boom")) return Kind.Cannon;
        return Kind.Click;
    }

    public static short[] Make(Kind kind)
    {
        var rng = new Random(1234 + (int)kind);
        float[] s = kind switch
        {
            Kind.Cannon => Boom(rng, 0.55f, 90f, 38f, 0.55f),
            Kind.Explosion => Boom(rng, 1.3f, 70f, 28f, 0.8f),
            Kind.Splash => Splash(rng),
            Kind.Hit => Crack(rng),
            Kind.Pickup => Notes(new[] { 1318.5f, 1760f }, 0.09f, 0.35f, 0.5f),
            Kind.LevelUp => Notes(new[] { 523.3f, 659.3f, 784f, 1046.5f }, 0.12f, 0.45f, 0.45f),
            _ => Click(),
        };
        var o = new short[s.Length];
        for (int i = 0; i < s.Length; i++) o[i] = (short)(Math.Clamp(s[i], -1f, 1f) * 30000f);
        return o;
    }

    private static float[] Boom(Random rng, float seconds, float f0, float f1, float noiseMix)
    {
        int n = (int)(Rate * seconds);
        var s = new float[n];
        float lp = 0f, phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate, u = t / seconds;
            float env = MathF.Exp(-t * 7f / seconds) * MathF.Min(1f, t * 400f);
            lp += (float)(rng.NextDouble() * 2 - 1 - lp) * 0.08f;
            phase += MathF.Tau * (f0 + (f1 - f0) * u) / Rate;
            s[i] = (MathF.Sin(phase) * (1f - noiseMix) + lp * 3f * noiseMix) * env;
        }
        return s;
    }

    private static float[] Splash(Random rng)
    {
        int n = (int)(Rate * 0.6f);
        var s = new float[n];
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t * 30f) * MathF.Exp(-t * 6f);
            float x = (float)(rng.NextDouble() * 2 - 1);
            lp += (x - lp) * 0.35f;
            s[i] = (x - lp) * 0.7f * env;
        }
        return s;
    }

    private static float[] Crack(Random rng)
    {
        int n = (int)(Rate * 0.25f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            s[i] = ((float)(rng.NextDouble() * 2 - 1) * 0.8f + MathF.Sin(MathF.Tau * 180f * t) * 0.4f) * MathF.Exp(-t * 28f);
        }
        return s;
    }

    private static float[] Notes(float[] freqs, float step, float tail, float gain)
    {
        int n = (int)(Rate * (step * freqs.Length + tail));
        var s = new float[n];
        for (int k = 0; k < freqs.Length; k++)
        {
            int start = (int)(Rate * step * k);
            for (int i = start; i < n; i++)
            {
                float t = (i - start) / (float)Rate;
                float env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 5f);
                float ph = MathF.Tau * freqs[k] * t;
                s[i] += (MathF.Sin(ph) + 0.3f * MathF.Sin(2f * ph)) * env * gain / 1.3f;
            }
        }
        return s;
    }

    private static float[] Click()
    {
        int n = (int)(Rate * 0.05f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            s[i] = MathF.Sin(MathF.Tau * 1500f * t) * MathF.Exp(-t * 90f) * 0.6f;
        }
        return s;
    }
}
