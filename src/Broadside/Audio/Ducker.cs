namespace Broadside.Desktop.Audio;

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
