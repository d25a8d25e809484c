using System.Numerics;
using Broadside.Desktop.Rendering;
using Broadside.Desktop.Windowing;
using Broadside.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Broadside.Desktop.Files;

/// <summary>
/// Tells the player, in the window, when progress is not reaching the disk: a banner at the top
/// centre, below the menu's title and clear of the battle's counters and buttons, shown while the problem lasts.
/// </summary>
public sealed class SaveNotice(SqlitePreferenceStore? store)
{
    public const string DiskFull = "进度未保存：磁盘已满";
    public const string Busy = "进度暂未保存：存档正被其他程序占用";
    public const string WriteFailed = "进度未保存：无法写入存档";
    public const string ReadOnly = "存档为只读：本次游戏进度不会保存";
    public const string NotStored = "无法使用存档：本次游戏进度不会保存";
    public const string Damaged = "存档已损坏：已另存备份，进度从头开始";
    /// <summary>A damaged file of which some values could be read; {0} is how many were kept.</summary>
    public const string Salvaged = "存档已损坏：已救回 {0} 项进度，原文件已另存备份";
    public const string NotAFile = "存档不是普通文件：本次游戏进度不会保存";
    public const string AlreadyRunning = "游戏已在运行：同一存档只能由一个游戏使用";
    public const string AlreadyRunningHint = "此窗口即将关闭，不会写入任何进度";
    /// <summary>Every character a notice can show, for the font coverage check.</summary>
    public const string AllTexts = DiskFull + Busy + WriteFailed + ReadOnly + NotStored + Damaged + Salvaged + NotAFile + AlreadyRunning + AlreadyRunningHint + "0123456789";

    /// <summary>How long the notice of a damaged file set aside stays up after the start.</summary>
    public const float DamagedSeconds = 12f;

    private static readonly RColor Back = new(18, 22, 32, 215);
    private static readonly RColor Edge = new(236, 180, 64, 255);
    private static readonly RColor Ink = new(255, 236, 200, 255);

    // Made once: the count of kept values does not change after the start.
    private readonly string? salvagedText = store?.SalvagedValues is int kept
        ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Salvaged, kept)
        : null;

    /// <summary>The text to show now, or null; no allocation.</summary>
    public static string? TextFor(SaveProblem problem, bool damagedAside, float secondsSinceStart, string? salvagedText = null) => problem switch
    {
        SaveProblem.DiskFull => DiskFull,
        SaveProblem.Busy => Busy,
        SaveProblem.WriteFailed => WriteFailed,
        SaveProblem.ReadOnly => ReadOnly,
        SaveProblem.NotStored => NotStored,
        SaveProblem.AlreadyRunning => AlreadyRunning,
        SaveProblem.NotAFile => NotAFile,
        _ when secondsSinceStart >= DamagedSeconds => null,
        _ => salvagedText ?? (damagedAside ? Damaged : null),
    };

    public string? Current(float secondsSinceStart) =>
        Shown is { } shown ? TextFor(shown, damagedAside: true, 0f)
        : store == null ? null : TextFor(store.Problem, store.DamagedCopy != null, secondsSinceStart, salvagedText);

    /// <summary>A problem shown whatever the store says, for looking at each notice (None shows the damaged file's); null follows the store.</summary>
    public SaveProblem? Shown { get; set; }

    /// <summary>The banner's rectangle for a text on a screen of w by h pixels.</summary>
    public static Rectangle Box(FontSet fonts, string text, float w, float h, out float size, out float padX, out float padY)
    {
        size = Math.Clamp(h * 0.03f, 14f, 30f);
        float tw = fonts.Measure(text, size);
        padX = size * 0.9f; padY = size * 0.45f;
        return new Rectangle((w - tw) / 2f - padX, h * 0.155f, tw + 2f * padX, fonts.LineHeight(size) + 2f * padY);
    }

    /// <summary>Adds the notice's characters to the fonts' next rebuild, before the frame is drawn.</summary>
    public void Note(FontSet fonts, float secondsSinceStart)
    {
        if (Current(secondsSinceStart) is { } text) fonts.Note(text);
    }

    /// <summary>Draws the banner over everything else of the frame.</summary>
    public void Draw(FontSet fonts, float secondsSinceStart)
    {
        var text = Current(secondsSinceStart);
        if (text == null) return;
        fonts.Note(text);
        fonts.Flush();
        var box = Box(fonts, text, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), out float size, out float padX, out float padY);
        Raylib.DrawRectangleRounded(box, 0.35f, 8, Back);
        Raylib.DrawRectangleRoundedLinesEx(box, 0.35f, 8, MathF.Max(1.5f, size * 0.08f), Edge);
        fonts.Draw(text, new Vector2(box.X + padX, box.Y + padY), size, Ink);
    }

    /// <summary>
    /// A copy that must not play (the folder is in use): a small window with the reason, up for a few
    /// seconds or until a key, a click or the close button; <paramref name="frames"/> caps it for automation.
    /// </summary>
    public static void ShowAlone(string folder, int? frames)
    {
        if (!GameWindow.DisplayAvailable()) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(760, 220, "Broadside");
        if (!Raylib.IsWindowReady()) return;
        Raylib.SetTargetFPS(30);
        var fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        fonts.Note(AlreadyRunning + AlreadyRunningHint + folder);
        fonts.Flush();
        int limit = frames ?? 30 * 8;
        for (int f = 0; f < limit && !Raylib.WindowShouldClose(); f++)
        {
            if (f > 15 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
            float w = Raylib.GetScreenWidth();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(24, 30, 44, 255));
            DrawCentred(fonts, AlreadyRunning, w, 52f, 30f, Ink);
            DrawCentred(fonts, AlreadyRunningHint, w, 104f, 22f, new RColor(200, 210, 225, 255));
            DrawCentred(fonts, folder, w, 150f, 16f, new RColor(150, 160, 180, 255));
            Raylib.EndDrawing();
        }
        fonts.Dispose();
        Raylib.CloseWindow();
    }

    private static void DrawCentred(FontSet fonts, string text, float width, float y, float size, RColor color)
    {
        float tw = fonts.Measure(text, size);
        fonts.Draw(text, new Vector2(MathF.Max(8f, (width - tw) / 2f), y), size, color);
    }
}
