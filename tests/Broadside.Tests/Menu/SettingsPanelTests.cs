/*
 * Clicks through the settings panel and checks that each click changes the runtime's settings and
 * the panel's text together, with no separate apply step. The number in a button's name picks the
 * setting it acts on.
 */
using Broadside.Menu;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Menu;

public class SettingsPanelTests
{
    [Fact]
    public void The_settings_panel_opens_from_the_main_screen_and_changes_the_settings_at_once()
    {
        var f = new MenuFixture();
        f.Get<Button>("ButtonSettings").Click();
        var panel = f.Get<SettingsPanel>("SettingsPanel");
        var s = f.Rt.Settings;
        Assert.Equal(("100%", "开", "关"), (panel.masterText!.text, panel.pauseText!.text, panel.fpsText!.text));
        for (int i = 0; i < 3; i++) f.Get<Button>("down0").Click();
        f.Get<Button>("up1").Click();
        f.Get<Button>("toggle4").Click();
        f.Get<Button>("toggle5").Click();
        f.Get<Button>("toggle2").Click();
        // The volumes are compared exactly. Subtracting 0.1f three times from 1f does not give
        // 0.7f in float arithmetic, so the stored steps must not build up error. The click on
        // "up1" at 100% must leave 1.
        Assert.Equal((0.7f, 1f, true, false, true), (s.MasterVolume, s.EffectsVolume, s.ShowFps, s.PauseOnFocusLoss, s.Fullscreen));
        Assert.Equal(("70%", "100%", "开", "关"), (panel.masterText.text, panel.effectsText!.text, panel.fpsText.text, panel.pauseText.text));
        // Twelve clicks are two more than the way from 100% to 0 needs, so the value has to stop
        // at zero.
        for (int i = 0; i < 12; i++) f.Get<Button>("down1").Click();
        Assert.Equal(0f, s.EffectsVolume);
        for (int i = 0; i < 4; i++) f.Get<Button>("down6").Click();
        Assert.Equal((0.6f, "60%"), (s.MusicVolume, panel.musicText!.text));
        f.Get<Button>("ButtonClose").Click();
        Assert.False(panel.gameObject.ActiveSelf);
    }
}
