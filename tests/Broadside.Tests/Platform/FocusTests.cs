/*
 * Steps a small screen of buttons through key and pointer input and checks which control holds the
 * focus, which buttons were clicked and which keys are left for the game. FocusRig owns one
 * runtime, its host and a canvas; a test adds buttons, settles the layout with a step, then sends
 * keys with Press, one frame each. Clicks and runtime lookups both go by object name, so a name
 * should be used once per rig. Most tests call Shown before their first key, since otherwise that
 * key would be spent on revealing the focus ring.
 */
using System.Numerics;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Platform;

/// <summary>A screen of buttons in canvas units (1280x720, y up) and keys stepped through the input state.</summary>
internal sealed class FocusRig
{
    public readonly Runtime Rt = new(1);
    public readonly GameHost Host;
    public readonly GameObject Canvas;
    /// <summary>
    /// Clicks per button name. A second button of the same name would set the entry back to 0 and
    /// then share it.
    /// </summary>
    public readonly Dictionary<string, int> Clicks = new();

    public FocusRig()
    {
        Host = new GameHost(Rt);
        Canvas = Rt.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<CanvasScaler>();
        Canvas.AddComponent<RectTransform>().Stretch();
    }

    /// <summary>
    /// Both anchors sit on one point, so sizeDelta is the plain size of the rectangle and pos is an
    /// offset from that point. With the default anchor, (0, -200) is 200 units below the middle of
    /// the parent.
    /// </summary>
    public static GameObject Rect(Runtime rt, string name, GameObject parent, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var go = rt.CreateObject(name, parent.transform);
        var r = go.AddComponent<RectTransform>();
        r.anchorMin = r.anchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        return go;
    }

    /// <summary>
    /// The listener does two jobs: it counts the clicks, and it makes this a button that does
    /// something, which it must be to take the focus.
    /// </summary>
    public Button Button(string name, float x, float y, GameObject? parent = null, float w = 100, float h = 60)
    {
        var go = Rect(Rt, name, parent ?? Canvas, new Vector2(x, y), new Vector2(w, h));
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        Clicks[name] = 0;
        b.AddListener(() => Clicks[name]++);
        return b;
    }

    /// <summary>A veil over the whole screen with a box of its own buttons, as the game's modal panels are built.</summary>
    public GameObject Veil(string name)
    {
        // The veil's own button gets no listener here; a test that wants a tap outside to close
        // the panel adds one. Buttons of the panel are made afterwards with the veil as their
        // parent.
        var v = Rt.CreateObject(name, Canvas.transform);
        v.AddComponent<RectTransform>().Stretch();
        v.AddComponent<Image>();
        v.AddComponent<Button>();
        return v;
    }

    /// <summary>
    /// Null when nothing holds the focus.
    /// </summary>
    public string? Focus => Rt.Ui.Focus?.name;

    /// <summary>
    /// The key goes in before the step so that this frame sees it as newly down. Two calls are two
    /// frames, never two keys in one.
    /// </summary>
    public void Press(Key k)
    {
        Rt.Input.SetKeyDown(k);
        Host.Step(1);
    }

    /// <summary>Shows the ring first, as a player's first key does.</summary>
    public FocusRig Shown()
    {
        // The step comes first so that the UI has picked its starting focus before the ring is
        // switched on. With the ring hidden, the first Press of a test would merely show it and
        // move nothing.
        Host.Step(1);
        Rt.Ui.FocusVisible = true;
        return this;
    }
}

public class FocusTests
{
    // A three by three grid, 200 apart; the focus starts in the middle.
    private static FocusRig Grid()
    {
        var g = new FocusRig();
        string[] names = { "nw", "n", "ne", "w", "c", "e", "sw", "s", "se" };
        // The column is i % 3 - 1 and the row 1 - i / 3, with y up. For i = 5, "e", that gives
        // (200, 0); for i = 6, "sw", it gives (-200, -200).
        for (int i = 0; i < 9; i++) g.Button(names[i], (i % 3 - 1) * 200, (1 - i / 3) * 200);
        g.Shown();
        g.Rt.Ui.SetFocus(g.Rt.Find("c")!.GetComponent<Button>());
        return g;
    }

    /// <summary>
    /// Each case builds a fresh grid and sets the focus directly, so the one key under test
    /// accounts for the whole move.
    /// </summary>
    [Theory]
    [InlineData("c", Key.Up, "n")]
    [InlineData("c", Key.Down, "s")]
    [InlineData("c", Key.Left, "w")]
    [InlineData("c", Key.Right, "e")]
    [InlineData("ne", Key.Down, "e")]
    [InlineData("sw", Key.Right, "s")]
    // Past the edge the focus wraps round to the far side of the same column or row.
    [InlineData("n", Key.Up, "s")]
    [InlineData("e", Key.Right, "w")]
    [InlineData("se", Key.Down, "ne")]
    [InlineData("nw", Key.Left, "ne")]
    public void Arrows_move_to_the_nearest_button_that_way_and_wrap_past_the_edge(string from, Key key, string to)
    {
        var g = Grid();
        g.Rt.Ui.SetFocus(g.Rt.Find(from)!.GetComponent<Button>());
        g.Press(key);
        Assert.Equal(to, g.Focus);
    }

    /// <summary>
    /// Sorted strictly by height, "b" at 200 would come before "a" at 190. Taken as one row they
    /// run left to right, so the order is a, b, c, d, e, and d and e share the bottom row in the
    /// same way.
    /// </summary>
    [Fact]
    public void Tab_goes_round_in_reading_order_and_shift_tab_back_with_rows_that_are_not_quite_level()
    {
        var g = new FocusRig();
        g.Button("b", 100, 200);
        g.Button("a", -300, 190); // a little lower, the same row
        g.Button("c", 0, 0);
        g.Button("d", -200, -200);
        g.Button("e", 300, -210);
        g.Shown();
        g.Rt.Ui.SetFocus(g.Rt.Find("a")!.GetComponent<Button>());
        var seen = new List<string?>();
        // Five tabs over five buttons come back to the start, which also shows that Tab wraps from
        // "e" to "a".
        for (int i = 0; i < 5; i++) { g.Press(Key.Tab); seen.Add(g.Focus); }
        Assert.Equal(new[] { "b", "c", "d", "e", "a" }, seen);
        g.Press(Key.BackTab);
        Assert.Equal("e", g.Focus);
    }

    [Fact]
    public void The_first_key_only_shows_the_ring_enter_then_presses_and_the_mouse_hides_it_again()
    {
        var g = new FocusRig();
        g.Button("small", -300, 0);
        g.Button("start", 0, -200, w: 300, h: 100);
        // Steps without Shown, because the hidden ring is what is being tested. By area "start"
        // has 300 x 100 = 30000 against 6000 for "small".
        g.Host.Step(1);
        // Nothing pressed yet: the largest button, the screen's main action, holds the focus unseen.
        Assert.Equal("start", g.Focus);
        Assert.False(g.Rt.Ui.FocusVisible);
        // This Enter is used up by showing the ring, so the click count stays 0 until the next
        // one.
        g.Press(Key.Enter);
        Assert.True(g.Rt.Ui.FocusVisible);
        Assert.Equal(0, g.Clicks["start"]);
        g.Press(Key.Enter);
        Assert.Equal(1, g.Clicks["start"]);
        Assert.True(g.Rt.Ui.Focus is Button { hovered: true });
        // Moving the pointer is enough to hide the ring; no mouse button is involved.
        g.Rt.Input.PointerPosition = new Vector2(5, 5);
        g.Host.Step(1);
        Assert.False(g.Rt.Ui.FocusVisible);
        // A mouse press moves the focus to what it pressed, so keys go on from there.
        var small = g.Rt.Find("small")!.GetComponent<RectTransform>()!.ScreenRect;
        g.Rt.Input.PointerPosition = new Vector2(small.x + 5, small.y + 5);
        // Pressed and released in the same frame make a whole click at a point 5 units inside the
        // corner of "small".
        g.Rt.Input.PointerPressed = g.Rt.Input.PointerReleased = true;
        g.Host.Step(1);
        Assert.Equal(1, g.Clicks["small"]);
        Assert.Equal("small", g.Focus);
    }

    [Fact]
    public void Buttons_that_are_hidden_switched_off_squashed_or_do_nothing_never_take_the_focus()
    {
        var g = new FocusRig();
        g.Button("shown", 0, 0);
        // Moved after it was laid out, so it is active and enabled but far outside the screen.
        g.Button("far", 0, 0).transform.localPosition = new Vector3(0, 9999, 0);
        // A y scale of 0 leaves no height to see or hit.
        g.Button("flat", 200, 0).transform.localScale = new Vector3(1, 0, 1);
        g.Button("off", -200, 0).interactable = false;
        g.Button("inactive", 0, 200).gameObject.SetActive(false);
        // Made without the rig's Button helper, so it has no listener and pressing it would do
        // nothing.
        FocusRig.Rect(g.Rt, "blocker", g.Canvas, new Vector2(0, -200), new Vector2(100, 60)).AddComponent<Button>();
        g.Shown();
        Assert.Equal(new[] { "shown" }, g.Rt.Ui.Focusable.Select(c => c.name));
        // With a single candidate both Tab and an arrow have to come back to it rather than drop
        // the focus.
        g.Press(Key.Tab);
        g.Press(Key.Right);
        Assert.Equal("shown", g.Focus);
    }

    [Fact]
    public void A_veil_keeps_the_focus_on_its_own_buttons_with_its_way_back_first_and_closing_it_gives_the_focus_back()
    {
        var g = new FocusRig();
        var opener = g.Button("opener", -300, 0);
        g.Button("start", 0, -200, w: 300, h: 100);
        var veil = g.Veil("veil");
        // Twice as wide as "cancel", so the largest-button rule would choose this one. That
        // "cancel" gets the focus below comes from its Escape shortcut.
        g.Button("ok", -100, 0, veil, w: 200);
        var cancel = g.Button("cancel", 100, 0, veil);
        cancel.shortcut = Key.Escape;
        // Closed before the first step, so the screen starts without a panel and "opener" can be
        // given the focus.
        veil.SetActive(false);
        g.Shown();
        g.Rt.Ui.SetFocus(opener);
        g.Host.Step(1);
        Assert.False(g.Rt.Ui.FocusPanel.IsAlive());

        veil.SetActive(true);
        g.Host.Step(1);
        Assert.Same(veil, g.Rt.Ui.FocusPanel);
        Assert.Equal("cancel", g.Focus);
        // Some of these keys have no button in their direction on the veil. They may wrap or stay,
        // but must not reach "opener" or "start" underneath.
        foreach (var k in new[] { Key.Left, Key.Tab, Key.Up, Key.Down })
        {
            g.Press(k);
            Assert.Contains(g.Focus, new[] { "ok", "cancel" });
        }
        // The shortcut clicks "cancel", whose listener just counts, so the test has to close the
        // veil itself.
        g.Press(Key.Escape);
        Assert.Equal(1, g.Clicks["cancel"]);
        veil.SetActive(false);
        g.Host.Step(1);
        // The focus goes back to where it was before the veil, although "start" is the larger
        // button.
        Assert.Equal("opener", g.Focus);
    }

    [Fact]
    public void Without_a_way_back_of_its_own_a_dialog_that_closes_on_a_tap_outside_closes_on_escape()
    {
        var g = new FocusRig();
        g.Button("under", 0, -200);
        var veil = g.Veil("veil");
        // A tap outside the box lands on the veil's own button, which closes it. Escape must take
        // this same path, as no button on the panel bears that shortcut.
        veil.GetComponent<Button>()!.AddListener(() => veil.SetActive(false));
        g.Button("ok", 0, 0, veil);
        var seen = false;
        // Reads the key from an Update, as game code would. The |= keeps a true from any frame, so
        // later frames cannot hide it.
        g.Rt.CreateObject("reader").AddComponent<Probe>().onUpdate = _ => seen |= g.Rt.Input.GetKeyDown(Key.Escape);
        g.Shown();
        Assert.Equal("ok", g.Focus);
        g.Press(Key.Escape);
        Assert.False(veil.ActiveSelf);
        Assert.Equal(0, g.Clicks["ok"]);
        // Used up: the game's own back key (the quit question) does not hear it as well.
        Assert.False(seen);
    }

    [Fact]
    public void A_backdrop_under_the_buttons_blocks_nothing_and_a_marked_panel_holds_the_focus_without_a_veil()
    {
        var g = new FocusRig();
        // Made before the buttons, so it lies under them. Had it been made last it would cover
        // them as a veil does.
        var back = g.Rt.CreateObject("backdrop", g.Canvas.transform);
        back.AddComponent<RectTransform>().Stretch();
        back.AddComponent<Image>();
        g.Button("a", -200, 0);
        g.Button("b", 200, 0);
        var panel = FocusRig.Rect(g.Rt, "panel", g.Canvas, new Vector2(0, 200), new Vector2(400, 200));
        panel.AddComponent<Image>();
        // The panel is 400 x 200 and leaves "a" and "b" uncovered, so it is this component that
        // takes them out of the focusable list.
        panel.AddComponent<FocusScope>();
        g.Button("inside", 0, 0, panel);
        panel.SetActive(false);
        g.Shown();
        Assert.Equal(new[] { "a", "b" }, g.Rt.Ui.Focusable.Select(c => c.name));
        panel.SetActive(true);
        g.Host.Step(1);
        Assert.Equal(new[] { "inside" }, g.Rt.Ui.Focusable.Select(c => c.name));
        Assert.Equal("inside", g.Focus);
    }

    [Fact]
    public void A_shortcut_presses_the_topmost_button_that_bears_it_and_a_key_nobody_takes_stays_for_the_game()
    {
        var g = new FocusRig();
        // Both buttons have the same place and the same shortcut; "new" is made later and so lies
        // on top and gets the key.
        g.Button("old", 300, 0).shortcut = Key.One;
        g.Button("new", 300, 0).shortcut = Key.One;
        g.Host.Step(1);
        g.Press(Key.One);
        Assert.Equal((0, 1), (g.Clicks["old"], g.Clicks["new"]));
        Assert.False(g.Rt.Ui.HasShortcut(Key.Escape));
        var seen = false;
        // No button bears Escape here, so the key has to reach the game's own Update.
        g.Rt.CreateObject("reader").AddComponent<Probe>().onUpdate = _ => seen |= g.Rt.Input.GetKeyDown(Key.Escape);
        g.Press(Key.Escape);
        Assert.True(seen);
    }

    [Fact]
    public void Enter_opens_a_field_for_typing_where_arrows_and_backspace_edit_and_escape_or_tab_end_it()
    {
        var g = new FocusRig();
        var fieldGo = FocusRig.Rect(g.Rt, "field", g.Canvas, new Vector2(0, 200), new Vector2(400, 200));
        var field = fieldGo.AddComponent<InputField>();
        field.text = "ab";
        var ended = new List<string>();
        field.onEndEdit.Add(ended.Add);
        var back = g.Button("back", 0, -200);
        back.shortcut = Key.Escape;
        g.Shown();
        // The field, at 400 x 200, wins over the smaller "back", even though that one bears
        // Escape.
        Assert.Equal("field", g.Focus);
        g.Press(Key.Enter);
        Assert.Same(field, g.Rt.Ui.Focused);
        // The letter makes "abc", Left puts the caret between b and c, and Backspace removes the
        // b, which leaves "ac". Down changes neither the text nor the focus while the field is
        // edited.
        g.Rt.Input.Typed.Append('c');
        g.Press(Key.Left);
        g.Press(Key.Backspace);
        g.Press(Key.Down);
        Assert.Equal("ac", field.text);
        Assert.Equal("field", g.Focus);
        // Escape ends the edit and goes no further back.
        g.Press(Key.Escape);
        // Focused is the field being typed in, while Focus is the control the keys stand on.
        // Ending the edit clears the first and keeps the second.
        Assert.Null(g.Rt.Ui.Focused);
        Assert.Equal(new[] { "ac" }, ended);
        Assert.Equal(0, g.Clicks["back"]);
        g.Press(Key.Enter);
        // Tab does two things in one frame: it ends the edit, which calls onEndEdit a second time,
        // and moves the focus on to "back".
        g.Press(Key.Tab);
        Assert.Null(g.Rt.Ui.Focused);
        Assert.Equal("back", g.Focus);
        Assert.Equal(2, ended.Count);

        // At a focused field, Backspace deletes instead of going back.
        g.Press(Key.BackTab);
        // Takes the last letter off "ac" without an Enter before it, and the field is in editing
        // afterwards.
        g.Press(Key.Backspace);
        Assert.Equal("a", field.text);
        Assert.Same(field, g.Rt.Ui.Focused);
        Assert.Equal(0, g.Clicks["back"]);
    }
}
