/*
 * Builds the samples of a sound from a kind, with no state kept between calls. Make seeds a Random
 * from the kind, lets the builder for that kind fill a float buffer, then levels it, eases its
 * edges and converts it to 16-bit. Builders work in seconds, with t as the sample index over Rate;
 * their filters and running phases are locals. KindFor is a separate step that turns clip names
 * into kinds: SoundDirector uses it for scene requests, while Wav.DumpAll goes straight to Make
 * for all kinds.
 */
namespace Broadside.Desktop.Audio;

/// <summary>
/// The game's sound effects, made from noise, oscillators, filters and envelopes: short mono 16-bit
/// clips, each from its own fixed seed so every start sounds the same.
/// </summary>
public static class Synth
{
    public const int Rate = 22050;
    /// <summary>
    /// The order counts: a kind's number goes into its noise seed and indexes SoundDirector's
    /// per-frame counters, an array as long as this list. Reordering changes how the sounds come
    /// out, and a number past the count would overrun that array. The names, lowered, become file
    /// names.
    /// </summary>
    public enum Kind { Cannon, Splash, Hit, Pickup, Explosion, Click, LevelUp, Select, Coins, Step }

    /// <summary>The sound for a clip name; unknown names get the click.</summary>
    public static Kind KindFor(string name)
    {
        var n = name.ToLowerInvariant();
        // The first match wins, so the order of these tests decides names that hold several words:
        // "cannon_hit" is a Hit and "sink_splash" an Explosion. An empty name matches none and
        // ends as Click.
        if (n.Contains("level") || n.Contains("fanfare") || n.Contains("win") || n.Contains("upgrade")) return Kind.LevelUp;
        if (n.Contains("coin") || n.Contains("gold") || n.Contains("buy")) return Kind.Coins;
        if (n.Contains("select") || n.Contains("card") || n.Contains("skill")) return Kind.Select;
        if (n.Contains("step") || n.Contains("tutor") || n.Contains("notice")) return Kind.Step;
        if (n.Contains("explo") || n.Contains("blast") || n.Contains("sink") || n.Contains("dead")) return Kind.Explosion;
        if (n.Contains("splash") || n.Contains("water") || n.Contains("miss")) return Kind.Splash;
        if (n.Contains("hit") || n.Contains("crack") || n.Contains("damage")) return Kind.Hit;
        if (n.Contains("pick") || n.Contains("chime") || n.Contains("collect") || n.Contains("barrel")) return Kind.Pickup;
        if (n.Contains("cannon") || n.Contains("fire") || n.Contains("shot") || n.Contains("shoot") || n.Contains("boom")) return Kind.Cannon;
        return Kind.Click;
    }

    /// <summary>File name of a sound when it is written out: its kind in lower case.</summary>
    public static string FileName(Kind kind) => kind.ToString().ToLowerInvariant();

    public static short[] Make(Kind kind)
    {
        // Seeds run from 1234 for Cannon to 1243 for Step. Builders must also draw in a fixed
        // order: one extra draw shifts all the noise after it.
        var rng = new Random(1234 + (int)kind);
        // The second value is the peak given to Normalise, so loudness between kinds is set here,
        // while gains inside a builder set the balance of its parts. The last arm takes Click and
        // any number outside the enum.
        var (s, peak) = kind switch
        {
            Kind.Cannon => (Cannon(rng), 0.9f),
            Kind.Explosion => (Explosion(rng), 0.95f),
            Kind.Splash => (Splash(rng), 0.7f),
            Kind.Hit => (Hit(rng), 0.85f),
            Kind.Pickup => (Bells(new[] { 1318.5f, 1760f }, 0.085f, 0.45f), 0.6f),
            Kind.LevelUp => (Fanfare(), 0.7f),
            Kind.Select => (Select(rng), 0.6f),
            Kind.Coins => (Coins(rng), 0.65f),
            Kind.Step => (Bells(new[] { 784f, 1046.5f }, 0.12f, 0.5f), 0.5f),
            _ => (Click(rng), 0.5f),
        };
        Dsp.Normalise(s, peak);
        // Some buffers begin at full strength, as Hit's burst does at t = 0, and a hard edge is
        // heard as a click. The times are seconds: about 33 and 132 samples.
        Dsp.FadeEdges(s, Rate, 0.0015f, 0.006f);
        return Dsp.ToPcm(s);
    }

    private static float[] Cannon(Random rng)
    {
        int n = (int)(Rate * 1.1f);
        var s = new float[n];
        // Filters carry state from sample to sample, so each signal needs its own. Subtracting
        // crack's low-passed noise from the noise itself leaves the highs.
        var rumble = new Dsp.OnePole(); var crack = new Dsp.OnePole();
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = Dsp.Noise(rng);
            // The report: a short bright crack, then a falling thump and a rolling low rumble.
            float c = (x - crack.Low(x, 5000f, Rate)) * MathF.Exp(-t * 90f);
            // The pitch falls from 133 Hz towards 38, so phase is summed step by step; multiplying
            // the current frequency by t would bend the pitch wrongly.
            phase += MathF.Tau * (38f + 95f * MathF.Exp(-t * 14f)) / Rate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t * 7f);
            float roll = rumble.Low(x, 260f, Rate) * 4.5f * MathF.Exp(-t * 3.6f) * MathF.Min(1f, t * 300f);
            s[i] = Dsp.Soft(c * 0.7f + thump * 0.8f + roll);
        }
        return s;
    }

    private static float[] Explosion(Random rng)
    {
        int n = (int)(Rate * 2.2f);
        var s = new float[n];
        var low = new Dsp.OnePole(); var groanLp = new Dsp.OnePole();
        float phase = 0f, groan = 0f;
        // Bubbles rise in the second half, as the wreck goes down.
        var bubbles = new (float at, float f)[14];
        // Starts lie between 0.55 and 2.0 s and a bubble lasts 0.06 s, so the last ends within the
        // 2.2 s clip.
        for (int k = 0; k < bubbles.Length; k++) bubbles[k] = (0.55f + (float)rng.NextDouble() * 1.45f, 260f + (float)rng.NextDouble() * 520f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = Dsp.Noise(rng);
            phase += MathF.Tau * (26f + 70f * MathF.Exp(-t * 6f)) / Rate;
            float boom = MathF.Sin(phase) * MathF.Exp(-t * 3.2f);
            float roar = low.Low(x, 420f * MathF.Exp(-t * 1.2f) + 90f, Rate) * 5f * MathF.Exp(-t * 2.1f) * MathF.Min(1f, t * 250f);
            // A draw is made for every sample, hit or not. The odds give about 265 crackles a
            // second at first and about 5 after one second.
            float crackle = rng.NextDouble() < 0.012 * MathF.Exp(-t * 4f) ? x * 0.8f : 0f;
            groan += MathF.Tau * (52f + 6f * MathF.Sin(t * 3.1f)) / Rate;
            float body = groanLp.Low(Dsp.Saw(groan), 300f, Rate) * 0.35f * Dsp.Bump(t, 0.35f, 1.9f);
            float b = 0f;
            foreach (var (at, f) in bubbles)
            {
                float u = t - at;
                // Outside its window the half-sine envelope below would swing on and repeat the
                // bubble. Inside, it is zero at both ends, while the pitch climbs as f * (1 +
                // 28u), from 260 Hz to about 697.
                if (u is < 0f or > 0.06f) continue;
                b += MathF.Sin(MathF.Tau * f * u * (1f + u * 14f)) * MathF.Sin(MathF.PI * u / 0.06f) * 0.22f;
            }
            s[i] = Dsp.Soft(boom * 0.9f + roar + crackle + body + b);
        }
        return s;
    }

    private static float[] Splash(Random rng)
    {
        int n = (int)(Rate * 0.75f);
        var s = new float[n];
        var bp = new Dsp.Biquad();
        float plop = 0f;
        var drops = new (float at, float f)[5];
        for (int k = 0; k < drops.Length; k++) drops[k] = (0.12f + (float)rng.NextDouble() * 0.45f, 900f + (float)rng.NextDouble() * 900f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The water's rush, its colour falling as the column collapses.
            bp.BandPass(1900f * MathF.Exp(-t * 2.5f) + 350f, 0.9f, Rate);
            // The ramp takes 1/60 s, so the rush swells in instead of cracking.
            float rush = bp.Run(Dsp.Noise(rng)) * MathF.Min(1f, t * 60f) * MathF.Exp(-t * 5f) * 1.6f;
            plop += MathF.Tau * (170f * MathF.Exp(-t * 9f) + 70f) / Rate;
            float p = MathF.Sin(plop) * MathF.Exp(-t * 22f) * 0.6f;
            float d = 0f;
            foreach (var (at, f) in drops)
            {
                float u = t - at;
                if (u is < 0f or > 0.035f) continue;
                d += MathF.Sin(MathF.Tau * f * u * (1f + u * 25f)) * MathF.Sin(MathF.PI * u / 0.035f) * 0.25f;
            }
            s[i] = rush + p + d;
        }
        return s;
    }

    private static float[] Hit(Random rng)
    {
        int n = (int)(Rate * 0.4f);
        var s = new float[n];
        var wood = new Dsp.Biquad(); var hp = new Dsp.OnePole();
        wood.BandPass(820f, 5f, Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = Dsp.Noise(rng);
            // Splintering planks: a sharp burst that rings in the hull's wood, and a dull knock under it.
            float burst = x * MathF.Exp(-t * 70f);
            float ring = wood.Run(burst) * 3f * MathF.Exp(-t * 18f);
            // The pitch heard is the slope of the phase, 150 - 120t, so it falls from 150 Hz to
            // 102 over the clip, twice as fast as the 60 suggests.
            float knock = MathF.Sin(MathF.Tau * (150f - 60f * t) * t) * MathF.Exp(-t * 20f) * 0.8f;
            // The test on t comes first, so draws stop after 0.14 s; moving that limit changes the
            // noise that follows.
            float splinter = t < 0.14f && rng.NextDouble() < 0.02 ? (x - hp.Low(x, 3000f, Rate)) * 1.3f : 0f;
            s[i] = Dsp.Soft(burst * 0.6f + ring + knock + splinter);
        }
        return s;
    }

    /// <summary>Bell-like notes one after another: a sine with a few inharmonic partials.</summary>
    private static float[] Bells(float[] freqs, float step, float tail)
    {
        // One step per note plus the tail: two notes at 0.085 with a 0.45 tail last 0.62 s. Notes
        // are added together and ring to the end.
        int n = (int)(Rate * (step * freqs.Length + tail));
        var s = new float[n];
        for (int k = 0; k < freqs.Length; k++)
        {
            int start = (int)(Rate * step * k);
            for (int i = start; i < n; i++)
            {
                float t = (i - start) / (float)Rate;
                float ph = MathF.Tau * freqs[k] * t;
                float env = MathF.Min(1f, t * 400f);
                // Higher partials die sooner, so the strike is bright and the tail almost a pure
                // tone.
                s[i] += env * (MathF.Sin(ph) * MathF.Exp(-t * 5f) + 0.35f * MathF.Sin(ph * 2.01f) * MathF.Exp(-t * 9f) + 0.12f * MathF.Sin(ph * 3.9f) * MathF.Exp(-t * 16f));
            }
        }
        return s;
    }

    private static float[] Fanfare()
    {
        // A rising major arpeggio that lands on a held chord with a little vibrato.
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        const float step = 0.09f;
        int n = (int)(Rate * 1.1f);
        var s = new float[n];
        for (int k = 0; k < notes.Length; k++)
        {
            float start = step * k, hold = k == notes.Length - 1 ? 0.75f : 0.5f;
            // Filter and phase start fresh for each note, as the notes overlap in the buffer.
            var lp = new Dsp.OnePole();
            float ph = 0f;
            for (int i = (int)(start * Rate); i < n; i++)
            {
                float t = i / (float)Rate - start;
                // Vibrato deepens over a third of a second to 0.6 percent, about 6 Hz on the top
                // note.
                float vib = 1f + 0.006f * MathF.Sin(MathF.Tau * 5.5f * t) * MathF.Min(1f, t * 3f);
                ph += MathF.Tau * notes[k] * vib / Rate;
                float env = Dsp.Adsr(t, 0.01f, 0.08f, 0.55f, hold, 0.25f);
                s[i] += lp.Low(Dsp.Square(ph, 0.3f), 2600f, Rate) * env * 0.35f;
            }
        }
        return s;
    }

    private static float[] Select(Random rng)
    {
        int n = (int)(Rate * 0.5f);
        var s = new float[n];
        float ph = 0f;
        var hp = new Dsp.OnePole();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // A quick upward sweep with a sparkle, then a clear ding.
            ph += MathF.Tau * (520f + 1400f * MathF.Min(1f, t / 0.16f)) / Rate;
            float sweep = MathF.Sin(ph) * Dsp.Bump(t, 0f, 0.2f) * 0.5f;
            float x = Dsp.Noise(rng);
            float sparkle = (x - hp.Low(x, 4000f, Rate)) * Dsp.Bump(t, 0.02f, 0.22f) * 0.25f;
            float u = t - 0.15f;
            // Before the ding starts u is negative and the ramp would reach -60 at t = 0, swamping
            // the clip, hence the zero.
            float ding = u < 0f ? 0f : MathF.Sin(MathF.Tau * 1975.5f * u) * MathF.Exp(-u * 9f) * MathF.Min(1f, u * 400f) * 0.6f;
            s[i] = sweep + sparkle + ding;
        }
        return s;
    }

    private static float[] Coins(Random rng)
    {
        int n = (int)(Rate * 0.85f);
        var s = new float[n];
        float at = 0f;
        for (int k = 0; k < 6; k++)
        {
            float f = 2300f + (float)rng.NextDouble() * 900f, gain = 0.55f + (float)rng.NextDouble() * 0.45f;
            for (int i = (int)(at * Rate); i < n; i++)
            {
                // The start index is cut to a whole sample, so t can begin a hair below zero; the
                // ramp keeps that sample near silence.
                float t = i / (float)Rate - at;
                float ph = MathF.Tau * f * t;
                // Metal rings with partials that are not whole multiples of the note.
                s[i] += gain * MathF.Min(1f, t * 800f) * (MathF.Sin(ph) * MathF.Exp(-t * 14f) + 0.5f * MathF.Sin(ph * 2.76f) * MathF.Exp(-t * 22f) + 0.25f * MathF.Sin(ph * 5.4f) * MathF.Exp(-t * 35f));
            }
            // Gaps of 0.06 to 0.11 s put the sixth coin at 0.55 s at the latest, leaving 0.3 s to
            // ring.
            at += 0.06f + (float)rng.NextDouble() * 0.05f;
        }
        return s;
    }

    private static float[] Click(Random rng)
    {
        int n = (int)(Rate * 0.07f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The noise is gone within about 10 ms and gives only the tick; the two tones last
            // most of the 0.07 s.
            s[i] = (MathF.Sin(MathF.Tau * 1100f * t) + 0.4f * MathF.Sin(MathF.Tau * 2650f * t)) * MathF.Exp(-t * 80f) + Dsp.Noise(rng) * 0.3f * MathF.Exp(-t * 400f);
        }
        return s;
    }
}
