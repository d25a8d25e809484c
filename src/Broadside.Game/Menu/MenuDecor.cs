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

/// <summary>Escape (the back key) closes the topmost window of the menu, or goes back to the main screen.</summary>
public sealed class MenuBackKey : Behaviour
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        var mm = Find("MenuManager")?.GetComponent<MenuManager>();
        if (mm == null || Find("MiniTutor") != null) return; // a match is loading
        if (Find("UpgradeWindow")?.GetComponent<UpgradeWindow>() is { } w) { w.CancelButton(0); return; }
        if (Find("SettingsPanel")?.GetComponent<SettingsPanel>() is { } s) { s.Close(); return; }
        if (mm.yinsiPanel.IsAlive() && mm.yinsiPanel.activeInHierarchy) { mm.CloseYinsi(); return; }
        if (mm.shilingPanel.IsAlive() && mm.shilingPanel.activeInHierarchy) { mm.CloseShiling(); return; }
        if (mm.kefuPanel.IsAlive() && mm.kefuPanel.activeInHierarchy) { mm.CloseKeFu(); return; }
        if (mm.curMode != "Main") mm.ButtonMenu("Menu");
    }
}
