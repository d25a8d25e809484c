using Broadside.Desktop.Rendering;
using Broadside.Platform;
using Broadside.Tests.Menu;
using Xunit;

namespace Broadside.Tests.Desktop;

/// <summary>What the window leaves undrawn because there is nothing of it to see.</summary>
public class FoldedUiTests
{
    [Fact]
    public void The_menus_message_strip_is_drawn_while_open_and_not_at_all_once_folded_away()
    {
        var f = new MenuFixture();
        var strip = f.Obj("InfoText");
        var parts = new List<Graphic>();
        strip.GetComponentsInChildren(parts);
        Assert.Equal(2, parts.Count);
        bool Drawn() => parts.Any(g => f.Rt.Ui.DrawList.Contains(g) && UiDrawer.Shows(g.GetComponent<RectTransform>()!.ScreenRect));

        f.Host.Step(2);
        Assert.False(Drawn());
        f.Mm.InfoText("金币不足", 0);
        f.Host.StepSeconds(0.5f);
        Assert.True(Drawn());
        // The message stays about 1.4 s, then the strip folds to nothing; its last text must not linger
        // as a speck in the middle of the screen, over whatever window opens there.
        f.Host.StepSeconds(2.5f);
        Assert.Equal("金币不足", f.TextOf("t_info"));
        Assert.False(Drawn());
    }
}
