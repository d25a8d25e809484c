/*
 * Feeds fake key and gamepad presses through DesktopInput.Keys and checks what reaches the game,
 * with default and with changed bindings. The big theory takes its rows from EveryAction; for each
 * one Drive presses, steps the game and releases, while State turns the effect into text to
 * compare. The smaller tests call Keys once and read the runtime's input directly, without
 * stepping a frame. The last test needs no game at all and checks that the name tables used by
 * bindings agree with the window library's codes.
 */
using System.Globalization;
using System.Numerics;
using Broadside.Battle;
using Broadside.Desktop.Windowing;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Scenes;
using Broadside.Tests.Scenes;
using Raylib_cs;
using Xunit;

namespace Broadside.Tests.Desktop;

public class RebindingTests
{
    /// <summary>
    /// Gives two rows per action, false for the keyboard and true for the gamepad. An action added
    /// to KeyBindings.Actions joins the theory by itself, but State then needs an arm for it or
    /// throws.
    /// </summary>
    public static TheoryData<BoundAction, bool> EveryAction()
    {
        var d = new TheoryData<BoundAction, bool>();
        foreach (var a in KeyBindings.Actions) { d.Add(a, false); d.Add(a, true); }
        return d;
    }

    /// <summary>What the action changes, read as text so one comparison serves every action.</summary>
    private static string State(BoundAction a, KeyRig k, DesktopInput di) => a switch
    {
        BoundAction.SteerUp or BoundAction.SteerDown or BoundAction.SteerLeft or BoundAction.SteerRight =>
            string.Create(CultureInfo.InvariantCulture, $"{k.Rt.Input.Horizontal:0.##},{k.Rt.Input.Vertical:0.##}"),
        // A volley starts the reload over.
        BoundAction.Fire => (Ship(k).atkDelayTemp < Ship(k).attackDelay).ToString(),
        BoundAction.AutoFire => Ship(k).AutoAttack.ToString(),
        BoundAction.Pause => k.Obj("PrefabCanvas").GetComponent<PrefabCanvas>()!.IsOpen.ToString(),
        BoundAction.Card1 or BoundAction.Card2 or BoundAction.Card3 => k.Rt.Stats.CurrentSkills.Count.ToString(CultureInfo.InvariantCulture),
        BoundAction.Overlay => k.Rt.FindObjectOfType<ControlsOverlay>()!.Shown.ToString(),
        BoundAction.Screenshot => di.TakeScreenshot().ToString(),
        BoundAction.Fullscreen => di.TakeFullscreen().ToString(),
        _ => throw new ArgumentOutOfRangeException(nameof(a)),
    };

    /// <summary>
    /// Looked up afresh on each call. In a scene without a GameManager or a character this fails
    /// with a null reference, so it suits battle scenes only.
    /// </summary>
    private static Controll Ship(KeyRig k) => k.Obj("GameManager").GetComponent<GameManager>()!.Character!.GetComponent<Controll>()!;

    /// <summary>One press of a key or button through the mapping and a frame of the game; the state while it is held.</summary>
    private static string Drive(BoundAction a, KeyRig k, DesktopInput di, FakeKeys src, Action press)
    {
        press();
        di.Keys(k.Rt, src, autoplay: false, mouseDown: false, Vector2.Zero);
        k.Host.Step(2); // a frame shorter than the fixed step hands its keys on to the next one
        // Read before the release, so that a value lasting only while the key is down, such as a
        // steering axis, can still be seen.
        string s = State(a, k, di);
        src.ReleaseAll();
        // A second pass with nothing held lets the mapping see the release, so the next Drive in
        // the same test starts from a new press.
        di.Keys(k.Rt, src, autoplay: false, mouseDown: false, Vector2.Zero);
        k.Host.Step(2);
        return s;
    }

    [Theory]
    [MemberData(nameof(EveryAction))]
    public void Every_action_follows_its_new_key_or_button_and_the_old_one_does_nothing(BoundAction a, bool pad)
    {
        var k = new KeyRig("1");
        var gm = k.Obj("GameManager").GetComponent<GameManager>()!;
        var di = new DesktopInput();
        var src = new FakeKeys { PadAvailable = pad };
        // The card actions are judged by the number of skills, so the experience that brings a
        // choice of cards must be granted and stepped before the starting state is read.
        if (a is BoundAction.Card1 or BoundAction.Card2 or BoundAction.Card3) { gm.GetExp(100f); k.Host.Step(2); }
        // Out of the first battle's own showing of the overlay, which would hide the change.
        k.Rt.FindObjectOfType<ControlsOverlay>()!.Hide();
        var b = k.Rt.Settings.Bindings;
        string oldName = pad ? KeyBindings.DefaultPad(a) : KeyBindings.DefaultKey(a);
        // K and RS must be accepted outright; with any other outcome the comparisons below would
        // not be testing the new binding.
        Assert.Equal(KeyBindings.Outcome.Set, (pad ? b.SetPad(a, "RS") : b.SetKey(a, "K")).Outcome);

        string before = State(a, k, di);
        // An action may have no default button on the gamepad, and then there is no old one to
        // try.
        if (oldName.Length > 0)
        {
            string afterOld = Drive(a, k, di, src, () =>
            {
                if (pad) src.Press(DeviceNames.Pad(oldName)!.Value);
                else src.Press(DeviceNames.Key(oldName));
            });
            Assert.Equal(before, afterOld);
            // The gamepad's B, free of the third card, goes back; that is its own meaning, not the card's.
            var pause = k.Obj("PrefabCanvas").GetComponent<PrefabCanvas>()!;
            // An open pause menu could hide what the new button does, so Escape closes it. For
            // Pause itself the open menu is the very thing compared, so it is left alone.
            if (pause.IsOpen && a != BoundAction.Pause) k.Press(Key.Escape);
        }
        string afterNew = Drive(a, k, di, src, () =>
        {
            if (pad) src.Press(GamepadButton.RightThumb);
            else src.Press(KeyboardKey.K);
        });
        Assert.NotEqual(before, afterNew);
        // A frame can change the state as expected and still have thrown on the way.
        Assert.Equal(0, k.Rt.ExceptionCount);
    }

    [Fact]
    public void A_field_being_typed_into_takes_a_letter_bound_to_an_action_but_the_function_keys_still_act()
    {
        var k = new KeyRig("Menu");
        var di = new DesktopInput();
        var src = new FakeKeys { PadAvailable = false };
        // Pause is put on a letter so that the same press could be either typing or an action.
        k.Rt.Settings.Bindings.SetKey(BoundAction.Pause, "P");
        k.Ui.FocusVisible = true;
        k.Ui.SetFocus(k.Obj("InputField").GetComponent<InputField>());
        k.Press(Key.Enter);
        Assert.NotNull(k.Ui.Focused);
        src.Press(KeyboardKey.P);
        src.Press(KeyboardKey.F1);
        di.Keys(k.Rt, src, false, false, Vector2.Zero);
        // Pause reaches the game as Escape, whatever key it is bound to, so Escape is what a
        // leaked P would show up as.
        Assert.False(k.Rt.Input.GetKeyDown(Key.Escape));
        Assert.True(k.Rt.Input.GetKeyDown(Key.F1));
    }

    [Theory]
    [InlineData(false, KeyboardKey.Kp2, true)]  // on the digits, the keypad's pick the cards too
    [InlineData(true, KeyboardKey.Kp2, false)]  // moved off the digits, the keypad's follow them off
    [InlineData(true, KeyboardKey.J, true)]
    public void The_keypad_digits_pick_the_cards_only_while_the_cards_are_on_the_digits(bool rebound, KeyboardKey press, bool picks)
    {
        var k = new KeyRig("1");
        var di = new DesktopInput();
        var src = new FakeKeys { PadAvailable = false };
        // With Card2 on J, the second row expects nothing from keypad 2, and the third expects J
        // to arrive as Key.Two.
        if (rebound) k.Rt.Settings.Bindings.SetKey(BoundAction.Card2, "J");
        src.Press(press);
        di.Keys(k.Rt, src, false, false, Vector2.Zero);
        Assert.Equal(picks, k.Rt.Input.GetKeyDown(Key.Two));
    }

    [Fact]
    public void While_a_screen_waits_for_a_key_only_its_name_passes_and_no_action()
    {
        var k = new KeyRig("1");
        var di = new DesktopInput();
        var src = new FakeKeys();
        // Set before Keys is called, since that call decides whether presses become actions or
        // names.
        k.Rt.Input.Capturing = true;
        src.Press(KeyboardKey.Space);
        src.Press(KeyboardKey.W);
        src.Press(GamepadButton.RightTrigger1);
        di.Keys(k.Rt, src, false, false, Vector2.Zero);
        Assert.Equal("Space", k.Rt.Input.RawKey);
        Assert.Equal("RB", k.Rt.Input.RawPad);
        Assert.False(k.Rt.Input.GetKeyDown(Key.Space));
        // W would normally steer, so a zero axis shows that held directions are kept back as well
        // as single presses.
        Assert.Equal(0f, k.Rt.Input.Vertical);
    }

    [Fact]
    public void Every_key_and_button_name_the_game_knows_is_one_the_window_can_read()
    {
        // Each name must turn into a code and back into the same name; two names sharing one code
        // would fail here.
        foreach (var n in KeyNames.Keys.Concat(KeyNames.FixedKeys))
        {
            var code = DeviceNames.Key(n);
            Assert.True(code != KeyboardKey.Null, n);
            Assert.Equal(n, DeviceNames.KeyName(code));
        }
        foreach (var n in KeyNames.Pads.Concat(KeyNames.FixedPads)) Assert.NotNull(DeviceNames.Pad(n));
        foreach (var a in KeyBindings.Actions)
        {
            // A default key must be among the names a player can bind, not merely among the fixed
            // ones. Only a gamepad default may be empty.
            Assert.Contains(KeyBindings.DefaultKey(a), KeyNames.Keys);
            string p = KeyBindings.DefaultPad(a);
            Assert.True(p.Length == 0 || KeyNames.Pads.Contains(p), p);
        }
        // .NET's enum parsing accepts digits, and 65 is the code of the A key, so a plain parse
        // would let this through.
        Assert.Equal(KeyboardKey.Null, DeviceNames.Key("65")); // a number is not a name
    }
}
