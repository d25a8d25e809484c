using System.Numerics;
using Broadside.Platform;

namespace Broadside.Menu;

/// <summary>Turns the preview slowly about its own up axis, as on a turntable.</summary>
public sealed class PreviewSpin : Behaviour
{
    public float degreesPerSecond = 18f;
    [NonCopied] private float angle;

    protected override void Update()
    {
        angle = MathUtil.Repeat360(angle + degreesPerSecond * Time.deltaTime);
        transform.localRotation = MathUtil.Euler(0, angle, 0);
    }
}

/// <summary>An affordability arrow's look: unseen for the menu's first half second, then a gentle pulse.</summary>
public sealed class ArrowPulse : Behaviour
{
    public float delay = MenuManager.ArrowDelay;
    [NonCopied] private float age;

    protected override void Update()
    {
        age += Time.deltaTime;
        float s = age <= delay ? 0f : 1f + 0.12f * MathF.Sin((age - delay) * 6f);
        transform.localScale = new Vector3(s, s, 1f);
    }
}
