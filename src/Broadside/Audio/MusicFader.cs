namespace Broadside.Desktop.Audio;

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
