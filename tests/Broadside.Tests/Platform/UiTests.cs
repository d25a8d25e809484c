/*
 * Checks how the UI layer turns anchored rectangles into pixels and pointer or key input into
 * clicks, focus and text. Tests build a small scene through Screen and Rect, then either call
 * Layout directly and compare ScreenRect, or set fields on the runtime's Input and let
 * GameHost.Step run a frame that reads them. Input must be set before the step that is to see it,
 * and a click may spread over two steps, one for the press and one for the release. Offsets count
 * upwards from the anchor, while ScreenRect and the pointer count down from the top left, so an
 * offset of -50 becomes pixel 50.
 */
using System.Numerics;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Platform;

public class UiTests
{
    /// <summary>
    /// Builds a canvas that fills the screen and scales with it. At the default 1280 x 720 one
    /// layout unit is one pixel, so the tests can write pixel values straight down; at 2560 x 1440
    /// each unit becomes two pixels.
    /// </summary>
    private static (Runtime rt, GameObject canvas) Screen(int w = 1280, int h = 720)
    {
        var rt = new Runtime(1);
        rt.Device.ScreenWidth = w;
        rt.Device.ScreenHeight = h;
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<RectTransform>().Stretch();
        return (rt, canvas);
    }

    /// <summary>
    /// Both anchors are set to the same point, so the size is the rectangle's full size and does
    /// not depend on the parent's. The pivot is the spot of the rectangle that lands on anchor plus
    /// offset; it is nullable because a parameter default cannot be a built Vector2, and null means
    /// the centre.
    /// </summary>
    private static RectTransform Rect(Runtime rt, string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = rt.CreateObject(name, parent);
        var r = go.AddComponent<RectTransform>();
        r.anchorMin = r.anchorMax = anchor;
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        r.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return r;
    }

    [Theory]
    // screen, anchor, offset, size, pivot -> pixel rectangle (x, y from the top left)
    [InlineData(1280, 720, 0f, 1f, 20f, -20f, 100f, 50f, 0f, 1f, 20f, 20f, 100f, 50f)]    // top left corner
    [InlineData(1280, 720, 1f, 0f, -10f, 10f, 200f, 100f, 1f, 0f, 1070f, 610f, 200f, 100f)] // bottom right
    [InlineData(1280, 720, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 0.5f, 0.5f, 590f, 310f, 100f, 100f)]
    [InlineData(2560, 1440, 0f, 1f, 20f, -20f, 100f, 50f, 0f, 1f, 40f, 40f, 200f, 100f)]   // scaled up twice
    public void Rectangles_lay_out_from_anchors_offsets_size_and_pivot_through_the_scaler(
        int w, int h, float ax, float ay, float px, float py, float sw, float sh, float pvx, float pvy,
        float ex, float ey, float ew, float eh)
    {
        // The bottom right row traced: the pivot lands at x = 1280 - 10 = 1270 and y = 720 - 10 =
        // 710. It is the rectangle's own bottom right corner, so the top left is 1270 - 200 = 1070
        // and 710 - 100 = 610.
        var (rt, canvas) = Screen(w, h);
        var r = Rect(rt, "box", canvas.transform, new Vector2(ax, ay), new Vector2(px, py), new Vector2(sw, sh), new Vector2(pvx, pvy));
        rt.Ui.Layout();
        Assert.Equal(new UiRect(ex, ey, ew, eh), r.ScreenRect);
    }

    [Fact]
    public void A_minimised_window_lays_out_nothing_and_clicks_nothing()
    {
        var (rt, canvas) = Screen(0, 0);
        var r = Rect(rt, "fire", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var b = r.gameObject.AddComponent<Button>();
        r.gameObject.AddComponent<Image>();
        // Press and release in one frame make a full click on a screen of normal size, so the zero
        // count below comes from the empty screen and not from missing input.
        rt.Input.PointerPressed = rt.Input.PointerReleased = true;
        new GameHost(rt).Step(1);
        Assert.Equal(0, b.ClickCount);
        Assert.Empty(rt.Ui.DrawList);
        // The host must get through the frame without any exception counted, even though width and
        // height are both zero.
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void A_panels_scale_shrinks_its_children_about_its_pivot()
    {
        var (rt, canvas) = Screen();
        var panel = Rect(rt, "panel", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        // The centre pivot sits at pixel (640, 360) and stays there, so 400 x 200 at half scale
        // becomes 200 x 100 starting at (540, 310).
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var icon = Rect(rt, "icon", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(40, 40));
        // The local position adds to the anchored offset, and the parent's scale applies to the
        // sum: (100 + 20) * 0.5 = 60 pixels right of the centre. The 40 unit icon shrinks to 20,
        // so its left edge lies another 10 pixels back.
        icon.transform.localPosition = new Vector3(20, 0, 0);
        rt.Ui.Layout();
        Assert.Equal(new UiRect(540, 310, 200, 100), panel.ScreenRect);
        Assert.Equal(new UiRect(640 + 60 - 10, 350, 20, 20), icon.ScreenRect);
        Assert.Equal(0.5f, icon.ScreenScale);
    }

    [Fact]
    public void A_grid_lays_its_active_children_row_by_row_from_the_top_left()
    {
        var (rt, canvas) = Screen();
        var grid = Rect(rt, "grid", canvas.transform, new Vector2(0, 1), Vector2.Zero, new Vector2(400, 400), new Vector2(0, 1));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        // Columns start at 8, 8 + 110 = 118 and 118 + 110 = 228; the second row starts at 4 + 50 +
        // 5 = 59.
        g.cellSize = new Vector2(100, 50); g.spacing = new Vector2(10, 5); g.padding = new Vector2(8, 4); g.constraintCount = 3;
        // The cells are created in index order, which is the order the grid fills. Their own size
        // of one unit must give way to the grid's cell size.
        var cells = Enumerable.Range(0, 5).Select(i => Rect(rt, "c" + i, grid.transform, Vector2.Zero, Vector2.Zero, Vector2.One)).ToArray();
        // A hidden child takes no slot: c2 moves up into the second column and c3 into the third,
        // which leaves c4 alone at the start of the next row.
        cells[1].gameObject.SetActive(false);
        rt.Ui.Layout();
        Assert.Equal(new UiRect(8, 4, 100, 50), cells[0].ScreenRect);
        Assert.Equal(new UiRect(118, 4, 100, 50), cells[2].ScreenRect);
        Assert.Equal(new UiRect(228, 4, 100, 50), cells[3].ScreenRect);
        Assert.Equal(new UiRect(8, 59, 100, 50), cells[4].ScreenRect);
    }

    [Theory]
    [InlineData(50f, 50f, 50f, 50f, 1)]  // press and release on the button
    [InlineData(50f, 50f, 900f, 500f, 0)]  // released elsewhere
    [InlineData(900f, 500f, 50f, 50f, 0)]  // pressed elsewhere
    public void A_button_clicks_when_pressed_and_released_on_it(float pressX, float pressY, float releaseX, float releaseY, int clicks)
    {
        var (rt, canvas) = Screen();
        // The centre pivot lands on pixel (50, 50), so the button covers 0 to 100 both ways and
        // (900, 500) is well clear of it.
        var r = Rect(rt, "fire", canvas.transform, new Vector2(0, 1), new Vector2(50, -50), new Vector2(100, 100));
        var button = r.gameObject.AddComponent<Button>();
        button.gameObject.AddComponent<Image>();
        int heard = 0;
        button.onClick.Add(() => heard++);
        var host = new GameHost(rt);
        var input = rt.Input;
        input.PointerPosition = new Vector2(pressX, pressY);
        input.PointerPressed = input.PointerHeld = true;
        host.Step(1);
        // Only the press points 50 and 900 occur, so the comparison with 200 just tells whether
        // the press was on the button. The button must show as pressed before any release arrives.
        Assert.Equal(pressX < 200, button.pressed);
        input.PointerPosition = new Vector2(releaseX, releaseY);
        input.PointerHeld = false;
        // PointerPressed is not lowered here, so the step before must have done it. Were it still
        // set, the row pressed elsewhere would see a press and a release on the button in this
        // frame and count a click.
        input.PointerReleased = true;
        host.Step(1);
        Assert.Equal(clicks, heard);
        Assert.Equal(clicks, button.ClickCount);
        // The pressed state ends with the release wherever the pointer is, also when no click came
        // of it.
        Assert.False(button.pressed);
    }

    [Theory]
    [InlineData(0, 0, "second")] // equal orders: the later canvas lies on top
    [InlineData(5, 0, "first")]
    [InlineData(0, 5, "second")]
    public void Overlapping_canvases_hit_test_in_drawing_order(int firstOrder, int secondOrder, string winner)
    {
        var rt = new Runtime(1);
        var clicked = new List<string>();
        // The canvases are created in this order, which is what settles the row with equal sorting
        // orders. Each covers the whole screen with its button, so the pointer is over both.
        foreach (var (name, order) in new[] { ("first", firstOrder), ("second", secondOrder) })
        {
            var cv = rt.CreateObject(name);
            cv.AddComponent<Canvas>().sortingOrder = order;
            cv.AddComponent<RectTransform>().Stretch();
            var b = rt.CreateObject(name + " button", cv.transform);
            b.AddComponent<RectTransform>().Stretch();
            b.AddComponent<Button>().onClick.Add(() => clicked.Add(name));
        }
        var host = new GameHost(rt);
        // Three clicks in a row show that the winner stays the same from frame to frame. The flags
        // are raised anew each time because a step uses them up.
        for (int i = 0; i < 3; i++)
        {
            rt.Input.PointerPosition = new Vector2(640, 360);
            rt.Input.PointerPressed = rt.Input.PointerReleased = true;
            host.Step(1);
        }
        // The list holds the clicks of both buttons, so equality also proves that the lower button
        // heard none.
        Assert.Equal(new[] { winner, winner, winner }, clicked);
    }

    [Theory]
    [InlineData("panel", 0)]             // a panel over the button takes the click
    [InlineData("see-through panel", 1)] // an image that catches no clicks lets it through
    [InlineData("icon", 1)]              // an icon inside the button presses the button
    [InlineData("disabled button", 0)]   // a button that cannot be pressed still covers what is beneath
    [InlineData("nothing", 1)]
    public void Clicks_go_to_the_topmost_thing_that_catches_them(string cover, int clicks)
    {
        var (rt, canvas) = Screen();
        var r = Rect(rt, "button", canvas.transform, new Vector2(0, 1), new Vector2(50, -50), new Vector2(100, 100));
        r.gameObject.AddComponent<Image>();
        var button = r.gameObject.AddComponent<Button>();
        switch (cover)
        {
            case "panel":
            case "see-through panel":
                // The panel covers pixels 0 to 400 both ways and is created after the button under
                // the same parent, so it lies on top of it.
                var panel = Rect(rt, "panel", canvas.transform, new Vector2(0, 1), new Vector2(0, 0), new Vector2(400, 400), new Vector2(0, 1));
                panel.gameObject.AddComponent<Image>().raycastTarget = cover == "panel";
                break;
            case "icon":
                // The icon is a child of the button and lies over its middle, so it is what the
                // pointer meets first; the click has to pass up to the parent.
                Rect(rt, "icon", r.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60)).gameObject.AddComponent<Image>();
                break;
            case "disabled button":
                var over = Rect(rt, "over", canvas.transform, new Vector2(0, 1), new Vector2(50, -50), new Vector2(100, 100));
                over.gameObject.AddComponent<Image>();
                over.gameObject.AddComponent<Button>().interactable = false;
                break;
        }
        var host = new GameHost(rt);
        var at = new Vector2(50, 50);
        rt.Input.PointerPosition = at;
        rt.Input.PointerPressed = rt.Input.PointerHeld = true;
        host.Step(1);
        rt.Input.PointerHeld = false;
        rt.Input.PointerReleased = true;
        host.Step(1);
        Assert.Equal(clicks, button.ClickCount);
        // The query must agree with the click: it is false under the panel and under the disabled
        // button, although a working button lies beneath both.
        Assert.Equal(clicks == 1, rt.Ui.IsOverInteractable(at));
        Assert.True(rt.Ui.IsOverUi(at)); // the stick never starts under the button or its cover
        // The stretched canvas spans this point as well, but with nothing drawn or clickable there
        // it does not count as UI.
        Assert.False(rt.Ui.IsOverUi(new Vector2(900, 600)));
    }

    [Fact]
    public void An_input_field_takes_typing_and_tells_its_listeners_when_the_edit_ends()
    {
        var (rt, canvas) = Screen();
        var r = Rect(rt, "name", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60));
        var field = r.gameObject.AddComponent<InputField>();
        field.text = "Cap";
        field.characterLimit = 6;
        var ended = new List<string>();
        field.onEndEdit.Add(ended.Add);
        var host = new GameHost(rt);
        var input = rt.Input;
        input.PointerPosition = new Vector2(640, 360);
        // The press alone gives focus; no release is needed. The field is centred and spans 490 to
        // 790 by 330 to 390, so the pointer is inside.
        input.PointerPressed = true;
        host.Step(1);
        Assert.True(field.isFocused);

        // Typing goes on at the end of the existing text. "Cap" has three of the six characters
        // allowed, so only "tai" is taken and the rest is dropped.
        input.Typed.Append("tain Hook");
        host.Step(1);
        Assert.Equal("Captai", field.text);
        input.SetKeyDown(Key.Backspace);
        host.Step(1);
        Assert.Equal("Capta", field.text);
        // Changing the text must not call the listeners; only the end of the edit does.
        Assert.Empty(ended);
        input.SetKeyDown(Key.Enter);
        host.Step(1);
        Assert.Equal(new[] { "Capta" }, ended);
        Assert.False(field.isFocused);

        // A tap elsewhere ends an edit too.
        input.PointerPosition = new Vector2(640, 360); input.PointerPressed = true; host.Step(1);
        // The text did not change during this second edit, yet its end is still reported, so the
        // count reaches two.
        input.PointerPosition = new Vector2(10, 10); input.PointerPressed = true; host.Step(1);
        Assert.Equal(2, ended.Count);
    }
}
