/*
 * Checks the rebinding of keys and gamepad buttons on the menu's controls panel, and that the help
 * texts name the keys in force. Open walks the real menu to the panel, Choose on a row starts its
 * wait, and Type feeds one raw key or button and steps the host. While a row waits, panel and
 * input both report capturing; the outcome is read from the bindings and the status line. The last
 * test needs no menu and builds its bindings and localizers directly.
 */
using Broadside.Localization;
using Broadside.Menu;
using Broadside.Platform;
using Broadside.Scenes;
using Broadside.Tests.Scenes;
using Xunit;

namespace Broadside.Tests.Menu;

public class ControlsPanelTests
{
    private static (KeyRig k, ControlsPanel cp) Open()
    {
        var k = new KeyRig("Menu");
        k.Choose("ButtonSettings");
        k.Choose("ButtonControls");
        var cp = k.Rt.FindObjectOfType<ControlsPanel>()!;
        Assert.True(cp.gameObject.activeInHierarchy);
        return (k, cp);
    }

    /// <summary>
    /// Feeds one key or one gamepad button, then takes two steps so the panel has handled it before
    /// the test reads any state.
    /// </summary>
    private static void Type(KeyRig k, string key = "", string pad = "")
    {
        k.Rt.Input.RawKey = key;
        k.Rt.Input.RawPad = pad;
        k.Host.Step(2);
    }

    [Fact]
    public void A_row_waits_for_the_next_key_binds_it_and_says_what_it_swapped()
    {
        var (k, cp) = Open();
        // Rows carry the action's number: key4 is the key of Fire, pad7 the gamepad button of
        // Card1.
        k.Choose("key4"); // fire
        Assert.Equal(BoundAction.Fire, cp.Capturing);
        Assert.True(k.Rt.Input.Capturing);
        Assert.Equal(ControlsPanel.Waiting, cp.keyTexts[(int)BoundAction.Fire]!.text);
        Type(k, key: "Escape");
        Assert.Null(cp.Capturing);
        Assert.Equal("已取消", cp.status!.text);
        Assert.Equal("Space", k.Rt.Settings.Bindings.Key(BoundAction.Fire));
        Assert.True(cp.gameObject.activeInHierarchy); // Escape ended the wait, not the panel

        k.Choose("key4");
        // W belongs to SteerUp. Fire takes it and SteerUp gets Space, Fire's former key, so
        // neither action is left without a key and no key serves both.
        Type(k, key: "W");
        Assert.False(k.Rt.Input.Capturing);
        Assert.Equal("W", k.Rt.Settings.Bindings.Key(BoundAction.Fire));
        Assert.Equal("Space", k.Rt.Settings.Bindings.Key(BoundAction.SteerUp));
        Assert.Equal("「W」原属「向上掌舵」，两者已交换", cp.status!.text);
        Assert.Equal("空格", cp.keyTexts[(int)BoundAction.SteerUp]!.text);

        k.Choose("pad7"); // card 1
        Type(k, key: "K"); // a key is not a button: still waiting
        Assert.Equal(BoundAction.Card1, cp.Capturing);
        Type(k, pad: "LT");
        Assert.Equal("LT", k.Rt.Settings.Bindings.Pad(BoundAction.Card1));

        k.Choose("key5");
        Type(k, key: "Tab");
        // A refused key leaves the old binding E in place, and the status line gives the reason.
        Assert.Equal("E", k.Rt.Settings.Bindings.Key(BoundAction.AutoFire));
        Assert.Contains("不能绑定", cp.status!.text);

        k.Choose("ButtonReset");
        Assert.True(k.Rt.Settings.Bindings.IsDefault);
        Assert.Equal("已恢复默认按键", cp.status!.text);
        Assert.Equal(0, k.Rt.ExceptionCount);
    }

    [Fact]
    public void Closing_the_panel_while_it_waits_lets_the_keys_act_again()
    {
        var (k, cp) = Open();
        k.Choose("key0");
        Assert.True(k.Rt.Input.Capturing);
        // Closed in the middle of a wait. If the input went on capturing, keys would stay without
        // effect in the menu; the bindings must be untouched as well.
        cp.Close();
        k.Host.Step(1);
        Assert.False(k.Rt.Input.Capturing);
        Assert.True(k.Rt.Settings.Bindings.IsDefault);
    }

    [Fact]
    public void The_overlay_and_the_tutorial_name_the_bound_keys()
    {
        var b = new KeyBindings();
        b.SetKey(BoundAction.Fire, "K");
        b.SetKey(BoundAction.SteerUp, "I");
        b.SetKey(BoundAction.Overlay, "F2");
        var zh = new Localizer(new GameLog());
        var en = new Localizer(new GameLog(), Language.English);
        var battle = ControlsOverlay.BattleLines(b, zh);
        Assert.Contains(battle, l => l.Action == "开火" && l.Keyboard == "K");
        Assert.Contains(battle, l => l.Action == "掌舵" && l.Keyboard.StartsWith("IASD", StringComparison.Ordinal));
        Assert.Contains(ControlsOverlay.BattleLines(b, en), l => l.Action == "Fire" && l.Keyboard == "K");
        Assert.StartsWith("F2 ", ControlsOverlay.HintLine(b, zh));
        Assert.StartsWith("F2 or the gamepad's Back", ControlsOverlay.HintLine(b, en));
        var step2 = TutorialScene.WithKeys(TutorialScene.Panels[1], b, zh);
        Assert.Contains("K键", step2.Body);
        Assert.DoesNotContain("空格", step2.Body);
        // The key is put into the stored translations too, not only into the body of the language
        // in use.
        Assert.Contains("a tecla K", step2.Translations[3]);
        Assert.Contains("or K for", TutorialScene.WithKeys(TutorialScene.Panels[1], b, en).Body);
        Assert.Contains("IASD", TutorialScene.WithKeys(TutorialScene.Panels[0], b, zh).Body);
        // The defaults read as before.
        Assert.Equal(TutorialScene.Panels[1].Body, TutorialScene.WithKeys(TutorialScene.Panels[1], new KeyBindings(), zh).Translations);
        Assert.Equal(zh[TutorialScene.Panels[1].BodyKey], TutorialScene.WithKeys(TutorialScene.Panels[1], new KeyBindings(), zh).Body);
    }
}
