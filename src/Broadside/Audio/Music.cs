namespace Broadside.Desktop.Audio;

/// <summary>
/// The background music: a calm tune for the menu and a driving one for battle, written as notes and
/// rendered by a small sequencer. Every note that rings past the loop's end is folded back onto its
/// start, so the rendered loop is periodic and repeats without a click.
/// </summary>
public static class Music
{
    public const int Rate = 44100;
    public enum Theme { Menu, Battle }

    public static string FileName(Theme theme) => "music-" + theme.ToString().ToLowerInvariant();

    /// <summary>The theme a scene plays: the menu's in the menu and on the results screen, none at start-up, else battle.</summary>
    public static Theme? For(string scene) => scene switch
    {
        "" or "firstScene" => null,
        "Menu" or "Reward" => Theme.Menu,
        _ => Theme.Battle,
    };

    public enum Voice { Pluck, Pad, Bass, Flute, Brass, Kick, Snare, Hat, Drum }

    public readonly record struct Note(float Beat, float Beats, int Midi, Voice Voice, float Velocity = 1f);

    public static short[] Make(Theme theme)
    {
        var (notes, bpm, beats) = theme == Theme.Menu ? MenuTune() : BattleTune();
        var s = Render(notes, bpm, beats, Rate, 77 + (int)theme);
        Dsp.Normalise(s, 0.8f);
        return Dsp.ToPcm(s);
    }

    /// <summary>Samples in a loop of <paramref name="beats"/> beats; notes wrap around its end.</summary>
    public static int LoopLength(float bpm, float beats, int rate) => (int)MathF.Round(beats * 60f / bpm * rate);

    public static float[] Render(IReadOnlyList<Note> notes, float bpm, float beats, int rate, int seed)
    {
        int n = LoopLength(bpm, beats, rate);
        var mix = new float[n];
        float spb = 60f / bpm;
        var rng = new Random(seed);
        foreach (var note in notes)
        {
            var v = Voices.Render(note, spb, rate, rng);
            int start = (int)MathF.Round(note.Beat * spb * rate);
            // A note longer than the loop would overlap itself; none of ours are.
            int len = Math.Min(v.Length, n);
            for (int i = 0; i < len; i++) mix[(start + i) % n] += v[i];
        }
        for (int i = 0; i < n; i++) mix[i] = Dsp.Soft(mix[i] * 0.9f);
        return mix;
    }

    // Scale steps from the key's root to each degree; degree 0 is the root, 7 the octave above.
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };

    private static int Degree(int root, int[] scale, int d)
    {
        int oct = (int)Math.Floor(d / 7.0);
        return root + 12 * oct + scale[d - 7 * oct];
    }

    private static (List<Note>, float bpm, float beats) MenuTune()
    {
        // D major, 84 beats a minute, 8 bars of 4: a harbour at dawn.
        const int root = 62;
        var notes = new List<Note>();
        int[] chords = { 0, 5, 3, 4, 0, 3, 4, 0 }; // I vi IV V I IV V I
        for (int bar = 0; bar < 8; bar++)
        {
            float b0 = bar * 4;
            int c = chords[bar];
            int r = Degree(root, Major, c), third = Degree(root, Major, c + 2), fifth = Degree(root, Major, c + 4);
            foreach (int m in new[] { r - 12, third - 12, fifth - 12 }) notes.Add(new Note(b0, 4f, m, Voice.Pad, 0.5f));
            notes.Add(new Note(b0, 1.8f, r - 24, Voice.Bass, 0.8f));
            notes.Add(new Note(b0 + 2, 1.8f, fifth - 24, Voice.Bass, 0.6f));
            int[] arp = { r, fifth, r + 12, third + 12, fifth + 12, third + 12, r + 12, fifth };
            for (int k = 0; k < 8; k++) notes.Add(new Note(b0 + k * 0.5f, 1.2f, arp[k], Voice.Pluck, k % 2 == 0 ? 0.55f : 0.4f));
        }
        // The tune: (degree, beats) per bar, sung by a soft flute from the third bar on.
        (int d, float len)[][] tune =
        {
            new[] { (-99, 4f) },
            new[] { (-99, 4f) },
            new[] { (4, 1.5f), (5, 0.5f), (4, 1f), (2, 1f) },
            new[] { (3, 1.5f), (2, 0.5f), (1, 2f) },
            new[] { (2, 1f), (4, 1f), (7, 1.5f), (6, 0.5f) },
            new[] { (5, 1f), (4, 1f), (3, 2f) },
            new[] { (4, 1.5f), (3, 0.5f), (2, 1f), (1, 1f) },
            new[] { (0, 3f), (-99, 1f) },
        };
        AddTune(notes, tune, root + 12, Major, Voice.Flute, 0.7f);
        return (notes, 84f, 32f);
    }

    private static (List<Note>, float bpm, float beats) BattleTune()
    {
        // D minor, 132 beats a minute, 16 bars of 4: a chase across open water.
        const int root = 62;
        var notes = new List<Note>();
        int[] chords = { 0, 0, 5, 6, 0, 0, 5, 4, 3, 0, 5, 4, 0, 6, 5, 4 }; // i i VI VII i i VI v iv i VI v i VII VI v
        for (int bar = 0; bar < 16; bar++)
        {
            float b0 = bar * 4;
            int c = chords[bar];
            int r = Degree(root, Minor, c), fifth = Degree(root, Minor, c + 4);
            int third = Degree(root, Minor, c + 2);
            foreach (int m in new[] { r - 12, third - 12, fifth - 12 }) notes.Add(new Note(b0, 4f, m, Voice.Pad, 0.35f));
            // Galloping bass: root, root, octave, root on the eighths.
            int[] bass = { r - 24, r - 24, r - 12, r - 24, fifth - 24, r - 24, r - 12, fifth - 24 };
            for (int k = 0; k < 8; k++) notes.Add(new Note(b0 + k * 0.5f, 0.42f, bass[k], Voice.Bass, k % 2 == 0 ? 0.9f : 0.6f));
            notes.Add(new Note(b0, 0.5f, 0, Voice.Drum, 1f));
            notes.Add(new Note(b0 + 1.5f, 0.5f, 0, Voice.Drum, 0.6f));
            notes.Add(new Note(b0 + 2, 0.5f, 0, Voice.Drum, 0.9f));
            notes.Add(new Note(b0 + 1, 0.25f, 0, Voice.Snare, 0.8f));
            notes.Add(new Note(b0 + 3, 0.25f, 0, Voice.Snare, 0.8f));
            if (bar % 4 == 3) notes.Add(new Note(b0 + 3.5f, 0.25f, 0, Voice.Snare, 0.5f));
            for (int k = 0; k < 8; k++) notes.Add(new Note(b0 + k * 0.5f, 0.1f, 0, Voice.Hat, k % 2 == 0 ? 0.5f : 0.3f));
        }
        (int d, float len)[][] phrase =
        {
            new[] { (0, 0.5f), (2, 0.5f), (4, 1f), (4, 0.5f), (5, 0.5f), (4, 1f) },
            new[] { (3, 0.5f), (2, 0.5f), (1, 1f), (0, 2f) },
            new[] { (5, 1f), (7, 1f), (5, 0.5f), (4, 0.5f), (2, 1f) },
            new[] { (6, 1.5f), (5, 0.5f), (4, 2f) },
            new[] { (0, 0.5f), (2, 0.5f), (4, 1f), (4, 0.5f), (5, 0.5f), (7, 1f) },
            new[] { (8, 0.5f), (7, 0.5f), (5, 1f), (4, 2f) },
            new[] { (5, 1f), (4, 0.5f), (2, 0.5f), (3, 1f), (1, 1f) },
            new[] { (4, 3f), (-99, 1f) },
        };
        // Brass states the tune, then answers itself an octave lower over the second half.
        AddTune(notes, phrase, root + 12, Minor, Voice.Brass, 0.6f, 0);
        AddTune(notes, phrase, root, Minor, Voice.Brass, 0.55f, 32);
        return (notes, 132f, 64f);
    }

    private static void AddTune(List<Note> notes, (int d, float len)[][] bars, int root, int[] scale, Voice voice, float vel, float offset = 0f)
    {
        for (int bar = 0; bar < bars.Length; bar++)
        {
            float at = offset + bar * 4;
            foreach (var (d, len) in bars[bar])
            {
                if (d != -99) notes.Add(new Note(at, len * 0.92f, Degree(root, scale, d), voice, vel));
                at += len;
            }
        }
    }

    /// <summary>One rendered note per voice; each ends on silence.</summary>
    private static class Voices
    {
        public static float[] Render(Note note, float spb, int rate, Random rng)
        {
            float len = note.Beats * spb, f = 440f * MathF.Pow(2f, (note.Midi - 69) / 12f), v = note.Velocity;
            return note.Voice switch
            {
                Voice.Pluck => Pluck(f, len + 0.6f, rate, rng, v * 0.45f),
                Voice.Pad => Pad(f, len, rate, v * 0.12f),
                Voice.Bass => Bass(f, len, rate, v * 0.5f),
                Voice.Flute => Flute(f, len, rate, rng, v * 0.3f),
                Voice.Brass => Brass(f, len, rate, v * 0.28f),
                Voice.Kick or Voice.Drum => Drum(rate, rng, v * (note.Voice == Voice.Drum ? 0.7f : 0.6f)),
                Voice.Snare => Snare(rate, rng, v * 0.35f),
                _ => Hat(rate, rng, v * 0.12f),
            };
        }

        /// <summary>
        /// A plucked string (Karplus-Strong): a burst of noise circulating in a delay line, tuned to the
        /// exact pitch by an all-pass filter for the fraction of a sample the line cannot hold.
        /// </summary>
        private static float[] Pluck(float f, float seconds, int rate, Random rng, float gain)
        {
            // Averaging a sample with the one after it shortens the loop by half a sample.
            float loop = rate / f + 0.5f;
            int period = Math.Max(2, (int)loop);
            float frac = loop - period;
            if (frac < 0.1f && period > 2) { period--; frac += 1f; }
            float c = (1f - frac) / (1f + frac), x1 = 0f, y1 = 0f;
            var line = new float[period];
            var lp = new Dsp.OnePole();
            for (int i = 0; i < period; i++) line[i] = lp.Low(Dsp.Noise(rng), 3500f, rate);
            int n = (int)(seconds * rate);
            var s = new float[n];
            int p = 0;
            for (int i = 0; i < n; i++)
            {
                int q = (p + 1) % period;
                float y = line[p];
                float avg = (line[p] + line[q]) * 0.5f * 0.996f;
                float ap = c * avg + x1 - c * y1;
                x1 = avg; y1 = ap;
                line[p] = ap;
                p = q;
                s[i] = y * gain;
            }
            Dsp.FadeEdges(s, rate, 0.002f, 0.15f);
            return s;
        }

        private static float[] Pad(float f, float seconds, int rate, float gain)
        {
            const float release = 0.9f;
            int n = (int)((seconds + release) * rate);
            var s = new float[n];
            float p1 = 0f, p2 = 0f, p3 = 0f;
            var lp = new Dsp.OnePole(); var lp2 = new Dsp.OnePole();
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)rate;
                p1 = Wrap(p1 + MathF.Tau * f * 0.997f / rate);
                p2 = Wrap(p2 + MathF.Tau * f * 1.003f / rate);
                p3 = Wrap(p3 + MathF.Tau * f * 0.5f / rate);
                float x = Dsp.Saw(p1) + Dsp.Saw(p2) + 0.6f * MathF.Sin(p3);
                float env = Dsp.Adsr(t, 0.45f, 0.3f, 0.8f, seconds, release);
                s[i] = lp2.Low(lp.Low(x, 1100f, rate), 1600f, rate) * env * gain;
            }
            return s;
        }

        private static float[] Bass(float f, float seconds, int rate, float gain)
        {
            const float release = 0.08f;
            int n = (int)((seconds + release) * rate);
            var s = new float[n];
            float ph = 0f;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)rate;
                ph = Wrap(ph + MathF.Tau * f / rate);
                float env = Dsp.Adsr(t, 0.006f, 0.15f, 0.6f, seconds, release);
                s[i] = Dsp.Soft((MathF.Sin(ph) + 0.35f * MathF.Sin(2f * ph) + 0.12f * MathF.Sin(3f * ph)) * 1.3f) * env * gain;
            }
            return s;
        }

        private static float[] Flute(float f, float seconds, int rate, Random rng, float gain)
        {
            const float release = 0.18f;
            int n = (int)((seconds + release) * rate);
            var s = new float[n];
            float ph = 0f;
            var breath = new Dsp.OnePole();
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)rate;
                float vib = 1f + 0.005f * MathF.Sin(MathF.Tau * 5f * t) * MathF.Min(1f, MathF.Max(0f, t - 0.2f) * 3f);
                ph = Wrap(ph + MathF.Tau * f * vib / rate);
                float env = Dsp.Adsr(t, 0.06f, 0.1f, 0.85f, seconds, release);
                // A puff of breath at the start of the note, and only a trace of it after.
                float air = breath.Low(Dsp.Noise(rng), 1800f, rate) * (0.02f + 0.12f * MathF.Exp(-t * 14f));
                s[i] = (MathF.Sin(ph) + 0.18f * MathF.Sin(2f * ph) + air) * env * gain;
            }
            return s;
        }

        private static float[] Brass(float f, float seconds, int rate, float gain)
        {
            const float release = 0.12f;
            int n = (int)((seconds + release) * rate);
            var s = new float[n];
            float ph = 0f;
            var lp = new Dsp.OnePole();
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)rate;
                float env = Dsp.Adsr(t, 0.03f, 0.12f, 0.7f, seconds, release);
                float vib = 1f + 0.004f * MathF.Sin(MathF.Tau * 5.5f * t);
                ph = Wrap(ph + MathF.Tau * f * vib / rate);
                // The filter opens with the note's swell, as a horn brightens when blown harder.
                s[i] = lp.Low(Dsp.Saw(ph), 700f + 2200f * env, rate) * env * gain;
            }
            return s;
        }

        private static float[] Drum(int rate, Random rng, float gain)
        {
            int n = (int)(0.45f * rate);
            var s = new float[n];
            float ph = 0f;
            var lp = new Dsp.OnePole();
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)rate;
                ph += MathF.Tau * (55f + 70f * MathF.Exp(-t * 30f)) / rate;
                s[i] = (MathF.Sin(ph) * MathF.Exp(-t * 8f) + lp.Low(Dsp.Noise(rng), 600f, rate) * MathF.Exp(-t * 25f) * 1.5f) * gain;
            }
            Dsp.FadeEdges(s, rate, 0.001f, 0.02f);
            return s;
        }

        private static float[] Snare(int rate, Random rng, float gain)
        {
            int n = (int)(0.22f * rate);
            var s = new float[n];
            var lp = new Dsp.OnePole();
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)rate;
                float x = Dsp.Noise(rng);
                s[i] = ((x - lp.Low(x, 1200f, rate)) * MathF.Exp(-t * 16f) + MathF.Sin(MathF.Tau * 185f * t) * MathF.Exp(-t * 30f) * 0.6f) * gain;
            }
            Dsp.FadeEdges(s, rate, 0.001f, 0.02f);
            return s;
        }

        private static float[] Hat(int rate, Random rng, float gain)
        {
            int n = (int)(0.06f * rate);
            var s = new float[n];
            var lp = new Dsp.OnePole();
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)rate;
                float x = Dsp.Noise(rng);
                s[i] = (x - lp.Low(x, 6000f, rate)) * MathF.Exp(-t * 70f) * gain;
            }
            Dsp.FadeEdges(s, rate, 0.0005f, 0.01f);
            return s;
        }

        private static float Wrap(float ph) => ph >= MathF.Tau ? ph - MathF.Tau : ph;
    }
}
