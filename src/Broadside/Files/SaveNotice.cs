using System.Numerics;
using Broadside.Desktop.Rendering;
using Broadside.Desktop.Windowing;
using Broadside.Localization;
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
    /// <summary>How long the notice of a damaged file set aside stays up after the start.</summary>
    public const float DamagedSeconds = 12f;

    private static readonly RColor Back = new(18, 22, 32, 215);
    private static readonly RColor Edge = new(236, 180, 64, 255);
    private static readonly RColor Ink = new(255, 236, 200, 255);

    /// <summary>The string-table entry to show now, or none; a salvaged file's entry takes the count of values kept.</summary>
    public static TextKey? TextFor(SaveProblem problem, bool damagedAside, float secondsSinceStart, bool salvaged = false) => problem switch
    {
        SaveProblem.DiskFull => GameStrings.SaveDiskFull,
        SaveProblem.Busy => GameStrings.SaveBusy,
        SaveProblem.WriteFailed => GameStrings.SaveWriteFailed,
        SaveProblem.ReadOnly => GameStrings.SaveReadOnly,
        SaveProblem.NotStored => GameStrings.SaveNotStored,
        SaveProblem.AlreadyRunning => GameStrings.AlreadyRunning,
        SaveProblem.NotAFile => GameStrings.SaveNotAFile,
        _ when secondsSinceStart >= DamagedSeconds => null,
        _ => salvaged ? GameStrings.SaveSalvaged : damagedAside ? GameStrings.SaveDamaged : null,
    };

    // The text last made, so a notice that stays up allocates nothing per frame.
    private TextKey? shownKey;
    private Language shownLanguage;
    private string? shownText;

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
    public void Note(FontSet fonts, Localizer strings, float secondsSinceStart)
    {
        if (Current(strings, secondsSinceStart) is { } text) fonts.Note(text);
    }

    /// <summary>The text to show now in the language, or null.</summary>
    public string? Current(Localizer strings, float secondsSinceStart)
    {
        var key = Shown is { } shown ? TextFor(shown, damagedAside: true, 0f)
            : store == null ? null : TextFor(store.Problem, store.DamagedCopy != null, secondsSinceStart, store.SalvagedValues != null);
        if (key is not { } k) return null;
        if (shownText == null || shownKey != k || shownLanguage != strings.Language)
        {
            shownText = k == GameStrings.SaveSalvaged ? strings.Format(k, store?.SalvagedValues ?? 0) : strings[k];
            shownKey = k;
            shownLanguage = strings.Language;
        }
        return shownText;
    }

    /// <summary>Draws the banner over everything else of the frame, in the player's language.</summary>
    public void Draw(FontSet fonts, Localizer strings, float secondsSinceStart)
    {
        if (Current(strings, secondsSinceStart) is not { } text) return;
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
    public static void ShowAlone(string folder, int? frames, Localizer strings)
    {
        string reason = strings[GameStrings.AlreadyRunning], hint = strings[GameStrings.AlreadyRunningHint];
        if (!GameWindow.DisplayAvailable()) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(760, 220, "Broadside");
        if (!Raylib.IsWindowReady()) return;
        Raylib.SetTargetFPS(30);
        var fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        fonts.Note(reason + hint + folder);
        fonts.Flush();
        int limit = frames ?? 30 * 8;
        for (int f = 0; f < limit && !Raylib.WindowShouldClose(); f++)
        {
            if (f > 15 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
            float w = Raylib.GetScreenWidth();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(24, 30, 44, 255));
            DrawCentred(fonts, reason, w, 52f, 30f, Ink);
            DrawCentred(fonts, hint, w, 104f, 22f, new RColor(200, 210, 225, 255));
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
