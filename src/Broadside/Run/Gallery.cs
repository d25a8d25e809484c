using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Broadside.Desktop.Files;
using Broadside.Desktop.Rendering;
using Broadside.Localization;
using Broadside.Platform;
using Broadside.Scenes;
using Broadside.SceneUtils;

namespace Broadside.Desktop.Run;

/// <summary>
/// The gallery: a run of the game in a window of each size asked for, along <see cref="GalleryScript"/>,
/// with a PNG of every screen and a layout audit of it (<see cref="LayoutAudit"/>) in DIR/audit.json.
/// </summary>
public sealed class Gallery
{
    public static readonly (int w, int h)[] DefaultSizes = { (1280, 720), (800, 600), (1920, 1080), (2560, 1080) };

    /// <summary>A picture taken, with the Chinese characters drawn on it apart from the player's name and the Chinese language button.</summary>
    public sealed record Screen(string Name, string Size, string File, int CjkGlyphs = 0);
    public sealed record Finding(string Screen, string Size, string Kind, string A, string B);

    public readonly List<Screen> Screens = new();
    public readonly List<Finding> Findings = new();
    public readonly List<(Finding finding, string reason)> Excused = new();
    public readonly List<string> Problems = new();
    /// <summary>The language of the texts pictured ("zh" or "en").</summary>
    public string Language = "zh";

    /// <summary>Runs the game once per size; writes the pictures and audit.json. 0 when every screen was reached.</summary>
    public static int Run(Options o, Func<Runtime, GalleryDriver, int> runWindow, TextWriter err)
    {
        var dir = Path.GetFullPath(o.Gallery!);
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            err.WriteLine($"broadside: cannot write the gallery into '{dir}': {e.Message}");
            return 2;
        }
        var gallery = new Gallery();
        int code = 0;
        foreach (var (w, h) in o.GallerySizes ?? DefaultSizes)
        {
            // A fixed seed unless one is asked for: the same screens each time, so the pictures can be compared.
            var rt = new Runtime(o.Seed ?? 1);
            var driver = new GalleryDriver(rt, gallery, dir, w, h);
            gallery.Language = Languages.Code(o.Lang ?? Broadside.Localization.Language.Chinese);
            int c = runWindow(rt, driver);
            if (c != 0) code = c;
            // A window that did not open will not open at the next size either.
            if (c != 0 && !gallery.Screens.Any(s => s.Size == driver.Size)) { gallery.Problems.Add($"{driver.Size}: no window"); break; }
            if (!driver.Finished) gallery.Problems.Add($"{w}x{h}: the gallery stopped before its last screen");
            if (rt.ExceptionCount > 0) gallery.Problems.Add($"{w}x{h}: {rt.ExceptionCount} errors in the game's code (see the log)");
        }
        gallery.Write(Path.Combine(dir, "audit.json"));
        foreach (var p in gallery.Problems) err.WriteLine("broadside: gallery: " + p);
        Console.WriteLine($"gallery: {gallery.Screens.Count} screens, {gallery.Findings.Count} findings ({gallery.Excused.Count} excused) in {dir}");
        foreach (var size in gallery.Screens.GroupBy(s => s.Size))
            Console.WriteLine($"  {size.Key}: {size.Count()} screens, {gallery.Findings.Count(f => f.Size == size.Key)} findings, {size.Sum(s => s.CjkGlyphs)} Chinese characters");
        return code != 0 ? code : gallery.Problems.Count > 0 ? 1 : 0;
    }

    public void Write(string path)
    {
        var root = new JsonObject
        {
            ["findings"] = new JsonArray(Findings.Select(f => (JsonNode)new JsonObject
            {
                ["screen"] = f.Screen, ["size"] = f.Size, ["kind"] = f.Kind, ["a"] = f.A, ["b"] = f.B,
            }).ToArray()),
            ["excused"] = new JsonArray(Excused.Select(x => (JsonNode)new JsonObject
            {
                ["screen"] = x.finding.Screen, ["size"] = x.finding.Size, ["kind"] = x.finding.Kind, ["a"] = x.finding.A, ["b"] = x.finding.B, ["reason"] = x.reason,
            }).ToArray()),
            ["language"] = Language,
            ["screens"] = new JsonArray(Screens.Select(s => (JsonNode)new JsonObject { ["name"] = s.Name, ["size"] = s.Size, ["file"] = s.File, ["cjk_glyphs"] = s.CjkGlyphs }).ToArray()),
            ["problems"] = new JsonArray(Problems.Select(p => (JsonNode)JsonValue.Create(p)!).ToArray()),
        };
        File.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }

    /// <summary>Audits one screen from what was just drawn, and notes its findings.</summary>
    public void Audit(string screen, string size, List<AuditItem> items, float w, float h)
    {
        foreach (var f in LayoutAudit.Check(items, w, h).Distinct())
        {
            var found = new Finding(screen, size, f.Kind, f.A, f.B);
            var excuse = LayoutAudit.Excused.FirstOrDefault(e => e.Covers(f));
            if (excuse.Kind != null) Excused.Add((found, excuse.Reason));
            else Findings.Add(found);
        }
    }
}

/// <summary>Drives one window of the gallery: its size, the script's steps, the pictures and their audit.</summary>
public sealed class GalleryDriver
{
    private readonly Runtime rt;
    private readonly Gallery gallery;
    private readonly string dir;
    public readonly int Width, Height;
    private readonly IEnumerator<GalleryScript.Step> steps;
    private readonly GalleryScript script;
    private int sizeFrames;
    private GalleryScript.Step? pending;
    public bool Finished { get; private set; }
    public const float Dt = 1f / 60f;

    public GalleryDriver(Runtime rt, Gallery gallery, string dir, int w, int h)
    {
        this.rt = rt; this.gallery = gallery; this.dir = dir;
        Width = w; Height = h;
        script = new GalleryScript(rt);
        steps = script.Steps().GetEnumerator();
    }

    public string Size => Width.ToString(CultureInfo.InvariantCulture) + "x" + Height.ToString(CultureInfo.InvariantCulture);

    public HostHooks Hooks => new() { BeforeFrame = (_, _) => { Before(); return Dt; } };

    /// <summary>The picture to take after this frame is drawn, if any.</summary>
    public string? ShotDue => pending?.Shot;

    public SaveProblem? Notice => script.Notice;

    private void Before()
    {
        if (Finished || pending != null) return;
        // The window takes its size over a frame or two.
        if (rt.Device.ScreenWidth != Width || rt.Device.ScreenHeight != Height)
        {
            if (++sizeFrames > 120) { gallery.Problems.Add($"{Size}: the window did not take that size"); Finished = true; }
            return;
        }
        while (steps.MoveNext())
        {
            var s = steps.Current;
            if (s.Shot != null) { pending = s; return; }
            for (int i = 0, n = (int)MathF.Round(s.Wait / Dt); i < n; i++)
            {
                rt.Tick(Dt);
                rt.Audio.Clear();
            }
        }
        if (script.Problem != null) gallery.Problems.Add($"{Size}: {script.Problem}");
        Finished = true;
    }

    /// <summary>Saves the frame just drawn and audits it.</summary>
    public void Take(Func<string, bool> save, List<AuditItem> items)
    {
        if (pending is not { Shot: { } name }) return;
        pending = null;
        var file = $"{name}-{Size}.png";
        if (save(Path.Combine(dir, file))) gallery.Screens.Add(new Gallery.Screen(name, Size, file, TextAudit.CjkGlyphs(rt)));
        else gallery.Problems.Add($"{Size}: the picture of {name} could not be saved");
        gallery.Audit(name, Size, items, rt.Device.ScreenWidth, rt.Device.ScreenHeight);
    }
}
