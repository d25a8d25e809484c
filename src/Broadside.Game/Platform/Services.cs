using System.Numerics;

namespace Broadside.Platform;

/// <summary>Frame and fixed-step clocks. During a fixed step <see cref="deltaTime"/> is the step length.</summary>
public sealed class GameTime
{
    public float fixedDeltaTime = 0.02f;
    /// <summary>Most scaled time one frame may advance, and most fixed-step time run per frame.</summary>
    public float maximumDeltaTime = 0.3333f;
    public float timeScale = 1f;
    internal float frameDelta;
    internal bool inFixedStep;
    public float unscaledDeltaTime { get; internal set; }
    public float time { get; internal set; }
    public float unscaledTime { get; internal set; }
    public float fixedTime { get; internal set; }
    public int frameCount { get; internal set; }
    public float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;
}

/// <summary>Seeded random draws U and R of the game.</summary>
public sealed class GameRandom
{
    private Random rng;
    public GameRandom(int seed) => rng = new Random(seed);
    public void Reseed(int seed) => rng = new Random(seed);

    /// <summary>Uniform float between x and y inclusive, in either order.</summary>
    public float U(float x, float y)
    {
        // NextDouble is [0,1); scaling by 1+ulp reaches y itself now and then.
        float t = (float)(rng.NextDouble() * (1.0 + 1e-7));
        if (t > 1f) t = 1f;
        float v = x + (y - x) * t;
        // Rounding of (y - x) may step just past an end; the draw stays inside [min, max].
        return x <= y ? Math.Clamp(v, x, y) : Math.Clamp(v, y, x);
    }

    /// <summary>Uniform whole number from x up to but not including y; x when y is not above x.</summary>
    public int R(int x, int y) => y <= x ? x : rng.Next(x, y);

    /// <summary>U(0, 1).</summary>
    public float value => U(0f, 1f);
}

/// <summary>
/// The debug log: lines kept for the host to print and for tests to read. The progress writer logs from
/// its own thread, so lines may come from any thread; <see cref="Line"/> handlers run one at a time on
/// the thread that logged.
/// </summary>
public sealed class GameLog
{
    // Room for every line kept from the start: a list that doubles as lines come costs an array in play.
    private readonly List<string> lines = new(2000);
    private readonly object gate = new();
    public event Action<string>? Line;
    /// <summary>A copy of the lines kept so far.</summary>
    public IReadOnlyList<string> Lines { get { lock (gate) return lines.ToArray(); } }
    public int MaxKept = 2000;

    public void Debug(string text)
    {
        lock (gate)
        {
            if (lines.Count >= MaxKept) lines.RemoveRange(0, MaxKept / 2);
            lines.Add(text);
            Line?.Invoke(text);
        }
    }

    public bool Contains(string part)
    {
        lock (gate)
            foreach (var l in lines) if (l.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>Keys the game reads. New keys go at the end: recordings store keys by their number.</summary>
/// <remarks>
/// Space, Escape, One to Three, F1, F11, F12 and AutoFire stand for the player's bound actions (fire,
/// pause or back, the cards, the overlay, fullscreen, screenshot, auto-fire), whichever key or button
/// the player put them on; the others are fixed keys.
/// </remarks>
public enum Key { Space, Escape, Backspace, Enter, F11, F12, Left, Right, Delete, Home, End, Up, Down, Tab, BackTab, One, Two, Three, F1, SelectAll, AutoFire }

/// <summary>
/// Input for one frame, filled by the host before <c>Tick</c>. "Pressed" and "released" and key downs
/// are edges of this frame; the first fixed step of the frame sees them and later steps do not. A frame
/// too short to run a fixed step hands its edges on to the next frame's first step, so none is lost.
/// </summary>
public sealed class InputState
{
    public float Horizontal;
    public float Vertical;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vector2 PointerPosition;
    private readonly bool[] keysDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] heldKeys = new bool[Enum.GetValues<Key>().Length];
    private bool heldReleased;
    /// <summary>Characters typed this frame, for input fields.</summary>
    public readonly System.Text.StringBuilder Typed = new();
    internal bool stepEdgesUsed;
    /// <summary>
    /// Set by a screen waiting for a new key: the host then passes only the name of the key or button
    /// pressed (<see cref="RawKey"/>, <see cref="RawPad"/>) and no actions, so the key does not also act.
    /// </summary>
    public bool Capturing;
    /// <summary>While capturing: the key pressed this frame by its <see cref="KeyNames"/> name, or empty.</summary>
    public string RawKey = "";
    /// <summary>While capturing: the gamepad button pressed this frame by its name, or empty.</summary>
    public string RawPad = "";

    public float GetAxis(string axis) => axis switch
    {
        "Horizontal" => Horizontal,
        "Vertical" => Vertical,
        _ => 0f,
    };

    public bool GetKeyDown(Key k) => keysDown[(int)k];
    public void SetKeyDown(Key k, bool down = true) => keysDown[(int)k] = down;

    /// <summary>Pressed, released and key edges as seen by the current fixed step.</summary>
    public bool StepPointerReleased => (PointerReleased || heldReleased) && !stepEdgesUsed;
    public bool StepKeyDown(Key k) => (keysDown[(int)k] || heldKeys[(int)k]) && !stepEdgesUsed;

    /// <summary>
    /// Clears the edges of the frame (the runtime calls it as the frame ends); axes and held state stay as
    /// the host set them.
    /// </summary>
    internal void EndFrame(bool stepRan, bool paused)
    {
        if (stepRan || paused)
        {
            // Seen by a step (or dropped while the game is paused, so nothing fires on resume).
            heldReleased = false;
            Array.Clear(heldKeys);
        }
        else
        {
            heldReleased |= PointerReleased;
            for (int i = 0; i < keysDown.Length; i++) heldKeys[i] |= keysDown[i];
        }
        PointerPressed = false;
        PointerReleased = false;
        Array.Clear(keysDown);
        Typed.Clear();
        RawKey = RawPad = "";
        stepEdgesUsed = false;
    }
}

/// <summary>Device information; on the desktop there is no Android host.</summary>
public sealed class DeviceInfo
{
    public bool IsAndroid;
    /// <summary>The system language by its English name ("ChineseSimplified", "French", ...), "Unknown" when none.</summary>
    public string SystemLanguage = "ChineseSimplified";
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;

    /// <summary>The language name for a culture name such as "fr-CA" or "zh-Hant-TW".</summary>
    public static string LanguageOf(string cultureName)
    {
        var parts = (cultureName ?? "").Split('-', '_');
        string lang = parts[0].ToLowerInvariant();
        if (lang == "zh")
        {
            bool traditional = parts.Any(p => p.Equals("Hant", StringComparison.OrdinalIgnoreCase) || p.Equals("TW", StringComparison.OrdinalIgnoreCase)
                || p.Equals("HK", StringComparison.OrdinalIgnoreCase) || p.Equals("MO", StringComparison.OrdinalIgnoreCase));
            return traditional ? "ChineseTraditional" : "ChineseSimplified";
        }
        return lang switch
        {
            "ru" => "Russian",
            "ar" => "Arabic",
            "fr" => "French",
            "vi" => "Vietnamese",
            "pt" => "Portuguese",
            "en" => "English",
            "de" => "German",
            "es" => "Spanish",
            "ja" => "Japanese",
            "ko" => "Korean",
            "it" => "Italian",
            "tr" => "Turkish",
            _ => "Unknown",
        };
    }
}

/// <summary>The preference store of saved progress: integers and strings by case-sensitive key.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int fallback = 0);
    void SetInt(string key, int value);
    string GetString(string key, string fallback = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    /// <summary>Every stored key with its value (int or string), for reports.</summary>
    IReadOnlyDictionary<string, object> Snapshot();
}

/// <summary>An in-memory store for tests and headless runs without a data folder.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    public void SetInt(string key, int value) => values[key] = value;
    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    public void SetString(string key, string value) => values[key] = value ?? "";
    public bool HasKey(string key) => values.ContainsKey(key);
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(values, StringComparer.Ordinal);
}
