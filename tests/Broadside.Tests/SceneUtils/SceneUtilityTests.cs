/*
 * Runs small scene components in a runtime that holds one empty scene and checks the text, draw
 * order, rotation and size they leave behind. Empty builds the runtime and its host. A test then
 * adds components to a live object, or goes through Spawn when their fields must be set before
 * creation code runs, and reads the result at once or after stepping the host. The naming of the
 * system language from a culture code is checked without a scene.
 */
using System.Numerics;
using Broadside.Platform;
using Broadside.SceneUtils;
using Xunit;

namespace Broadside.Tests.SceneUtils;

public class SceneUtilityTests
{
    private static (Runtime rt, GameHost host) Empty(string language = "ChineseSimplified")
    {
        var rt = new Runtime(1);
        // Set before a test creates objects, because a component may read the language as it is
        // created.
        rt.Device.SystemLanguage = language;
        rt.Scenes.Register("s", static _ => { });
        rt.LoadSceneNow("s");
        return (rt, new GameHost(rt));
    }

    /// <summary>Scene data is in place before creation runs: built on a template, then copied in.</summary>
    private static GameObject Spawn(Runtime rt, Action<GameObject> build)
    {
        var t = rt.CreateTemplate("t");
        build(t);
        return rt.Instantiate(t);
    }

    /// <summary>
    /// Two marks break a line: an asterisk, and a backslash followed by n typed as two characters.
    /// Thus a*b\nc becomes three lines, while a lone backslash stays as it is.
    /// </summary>
    [Theory]
    [InlineData("左舷*右舷", "左舷\n右舷")]
    [InlineData("左舷\\n右舷", "左舷\n右舷")]
    [InlineData("a*b\\nc", "a\nb\nc")]
    [InlineData("no breaks", "no breaks")]
    [InlineData("\\", "\\")]
    public void New_line_text_breaks_lines_on_its_first_frame_and_then_removes_itself(string authored, string shown)
    {
        var (rt, host) = Empty();
        var go = rt.CreateObject("t");
        var text = go.AddComponent<Text>();
        text.text = authored;
        var b = go.AddComponent<newLineText>();
        host.Step(1);
        Assert.Equal(shown, text.text);
        Assert.False(b.IsAlive());
    }

    /// <summary>
    /// The authored text stays when the translation is empty or the language has none here, as with
    /// English and Unknown. The canvas flag picks which of the two text components is changed.
    /// </summary>
    [Theory]
    [InlineData("French", "Bonjour*le monde", true, "Bonjour\nle monde")]
    [InlineData("Russian", "", true, "航行")]
    [InlineData("French", "", true, "航行")]
    [InlineData("ChineseSimplified", "Bonjour", true, "航行")]
    [InlineData("English", "Bonjour", false, "航行")]
    [InlineData("Unknown", "Bonjour", true, "航行")]
    [InlineData("Vietnamese", "Xin\\nchào", false, "Xin\nchào")]
    public void Translate_languages_picks_the_text_of_the_system_language_or_keeps_the_authored_one(string language, string translated, bool canvas, string shown)
    {
        var (rt, _) = Empty(language);
        var go = Spawn(rt, t =>
        {
            t.AddComponent<Text>().text = "航行";
            t.AddComponent<TextMesh>().text = "航行";
            var tr = t.AddComponent<translateLanguages>();
            tr.canvass = canvas;
            // Every language field gets the same text, so a row need not know which field its
            // language uses.
            tr.France = tr.Vietnam = tr.rus = tr.Oman = tr.Brazil = translated;
        });
        var ui = go.GetComponent<Text>()!;
        var mesh = go.GetComponent<TextMesh>()!;
        Assert.Equal(shown, canvas ? ui.text : mesh.text);
        // The component the flag did not pick must keep its authored text.
        Assert.Equal("航行", canvas ? mesh.text : ui.text);
    }

    /// <summary>
    /// The region is dropped, so fr-CA is French, but Chinese is split in two: zh-CN is simplified
    /// and zh-Hant-TW traditional. An unknown code gives Unknown and does not throw.
    /// </summary>
    [Theory]
    [InlineData("fr-CA", "French")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("ru", "Russian")]
    [InlineData("ar-EG", "Arabic")]
    [InlineData("vi-VN", "Vietnamese")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hant-TW", "ChineseTraditional")]
    [InlineData("", "Unknown")]
    [InlineData("xx-YY", "Unknown")]
    public void The_system_language_is_named_from_the_culture(string culture, string language)
        => Assert.Equal(language, DeviceInfo.LanguageOf(culture));

    /// <summary>
    /// An order of 0 is replaced by 600; other values pass through, negative ones included.
    /// </summary>
    [Theory]
    [InlineData(0, 600)]
    [InlineData(3, 3)]
    [InlineData(-2, -2)]
    public void On_text_layer_gives_its_draw_order_and_never_zero(int order, int drawn)
    {
        var (rt, _) = Empty();
        var go = Spawn(rt, t =>
        {
            t.AddComponent<MeshRenderer>();
            t.AddComponent<TextMesh>();
            t.AddComponent<OnTextLayer>().Order = order;
        });
        var r = go.GetComponent<MeshRenderer>()!;
        var tm = go.GetComponent<TextMesh>()!;
        // Read without stepping a frame, so the order must already be applied during Instantiate.
        Assert.Equal(drawn, r.sortingOrder);
        Assert.Equal(drawn, tm.sortingOrder);
    }

    [Fact]
    public void Remove_render_hides_the_mesh_but_keeps_the_object()
    {
        var (rt, host) = Empty();
        var go = rt.CreateObject("t");
        var r = go.AddComponent<MeshRenderer>();
        go.AddComponent<removeRender>();
        host.Step(2);
        Assert.False(r.enabled);
        Assert.Same(go, rt.Find("t"));
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axes_and_tile_move_grows_without_end()
    {
        var (rt, host) = Empty();
        var go = rt.CreateObject("t");
        go.transform.localRotation = MathUtil.Euler(90, 0, 0);
        go.AddComponent<Rotate>().RotVector3 = new Vector3(0, 0, 45);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.size = new Vector2(2, 1);
        go.AddComponent<TileMove>();
        // 120 frames of 1/60 second make two seconds, so 45 degrees a second gives the 90 degrees
        // expected below.
        host.Step(120, 1f / 60f);
        // 90 degrees about its own z after two seconds, on top of the tilt it started with.
        var expected = MathUtil.Euler(90, 0, 0) * MathUtil.Euler(0, 0, 90);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, go.transform.localRotation)) > 0.9999f);
        Assert.Equal(2f, sprite.size.X);
        // Height grows by one unit a second: 1 + 2 = 3 here, and ten more seconds give 13. The
        // later check is looser because rounding adds up over 720 frames.
        Assert.Equal(3f, sprite.size.Y, 3);
        host.Step(600, 1f / 60f);
        Assert.Equal(13f, sprite.size.Y, 2);
    }
}
