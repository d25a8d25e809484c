namespace Broadside.Desktop.Audio;

/// <summary>Small building blocks of the synthesiser.</summary>
public static class Dsp
{
    public static float Noise(Random rng) => (float)(rng.NextDouble() * 2 - 1);

    /// <summary>A naive saw from a phase in radians; the filters after it take the edge off.</summary>
    public static float Saw(float phase) => phase / MathF.PI % 2f - 1f;

    public static float Square(float phase, float duty) => phase / MathF.Tau % 1f < duty ? 1f : -1f;

    /// <summary>Gentle saturation that keeps peaks below 1.</summary>
    public static float Soft(float x) => MathF.Tanh(x);

    /// <summary>A smooth hump from <paramref name="from"/> to <paramref name="to"/>, zero outside.</summary>
    public static float Bump(float t, float from, float to)
    {
        if (t <= from || t >= to) return 0f;
        return MathF.Sin(MathF.PI * (t - from) / (to - from));
    }

    /// <summary>Attack, decay to a sustain level held until <paramref name="hold"/>, then a release.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float hold, float release)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        float level = t < attack + decay ? 1f - (1f - sustain) * (t - attack) / decay : sustain;
        if (t < hold) return level;
        float r = (t - hold) / release;
        return r >= 1f ? 0f : (hold < attack + decay ? level : sustain) * (1f - r);
    }

    public struct OnePole
    {
        private float y;
        public float Low(float x, float cutoff, int rate)
        {
            // w / (1 + w) follows 1 - exp(-w) closely enough for these sounds, and costs no exp per sample.
            float w = MathF.Tau * cutoff / rate, a = w / (1f + w);
            y += (x - y) * a;
            return y;
        }
    }

    /// <summary>A biquad band-pass filter (constant peak gain).</summary>
    public struct Biquad
    {
        private float b0, b2, a1, a2, x1, x2, y1, y2;
        public void BandPass(float freq, float q, int rate)
        {
            float w = MathF.Tau * MathF.Min(freq, rate * 0.45f) / rate, alpha = MathF.Sin(w) / (2f * q), a0 = 1f + alpha;
            b0 = alpha / a0; b2 = -alpha / a0; a1 = -2f * MathF.Cos(w) / a0; a2 = (1f - alpha) / a0;
        }
        public float Run(float x)
        {
            float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }

    public static void Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-6f) return;
        float g = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    /// <summary>Short ramps at both ends so a clip neither starts nor stops with a click.</summary>
    public static void FadeEdges(float[] s, int rate, float fadeIn, float fadeOut)
    {
        int a = Math.Min(s.Length, (int)(rate * fadeIn)), b = Math.Min(s.Length, (int)(rate * fadeOut));
        for (int i = 0; i < a; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= i / (float)b;
    }

    public static short[] ToPcm(float[] s)
    {
        var o = new short[s.Length];
        for (int i = 0; i < s.Length; i++) o[i] = (short)MathF.Round(Math.Clamp(s[i], -1f, 1f) * 32767f);
        return o;
    }
}
