using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Broadside.Localization;

namespace Broadside.Platform;

/// <summary>
/// The player's settings (volumes, window, overlays, UI scale, key bindings, language and the developer code prefix), apart from saved
/// progress, in one small JSON file. Every change is written at once through a temporary file and a
/// rename, so a crash leaves either the old file or the new one. A field the file lacks or holds in a
/// wrong form takes its default (one log line names them all); members this build does not know are
/// kept and written back, so an older build does not throw away a newer one's settings.
/// Without a path the settings live in memory only (tests, headless runs).
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    public const string DefaultCodePrefix = "8126";
    public const int MaxCodePrefixLength = 32;
    /// <summary>Largest file read; the game writes well under a kilobyte.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly string? path;
    private readonly GameLog log;
    private readonly JsonObject unknown = new();
    private bool writeFailed;
    // The path holds something that is not ours to replace (a FIFO, a device, a dangling link).
    private bool keepInMemory;

    private float masterVolume = 1f;
    private float effectsVolume = 1f;
    private float musicVolume = 1f;
    private bool fullscreen;
    private bool vsync = true;
    private bool showFps;
    private bool controlsShown;
    private bool pauseOnFocusLoss = true;
    private string codePrefix = DefaultCodePrefix;
    private WindowBounds? window;
    private float uiScale = 1f;
    private Language? language;

    /// <summary>Raised after any setting changed (and was saved).</summary>
    public event Action? Changed;

    /// <summary>Settings kept in memory only.</summary>
    public GameSettings(GameLog log) : this(null, log) { }

    private GameSettings(string? path, GameLog log)
    {
        this.path = path;
        this.log = log;
        Bindings.Changed += () => { Save(); Changed?.Invoke(); };
    }

    /// <summary>The keys and gamepad buttons of the player's actions; a change is saved at once.</summary>
    public KeyBindings Bindings { get; } = new();

    /// <summary>The language the player chose in the settings, or none yet: then the system language decides.</summary>
    public Language? Language { get => language; set => Set(ref language, value); }

    public const float MinUiScale = 0.8f, MaxUiScale = 1.5f;

    /// <summary>Size of every panel, button and text against the layout's own, 0.8 to 1.5 in tenths.</summary>
    public float UiScale { get => uiScale; set => Set(ref uiScale, Scale(value)); }

    private static float Scale(float v) => float.IsFinite(v) ? Math.Clamp(MathF.Round(v * 10f) / 10f, MinUiScale, MaxUiScale) : 1f;

    /// <summary>Reads the settings file at <paramref name="filePath"/>; a missing file means the defaults.</summary>
    public static GameSettings Open(string filePath, GameLog log)
    {
        var s = new GameSettings(filePath, log);
        s.Load();
        return s;
    }

    /// <summary>Where the file lives, or none for settings in memory.</summary>
    public string? FilePath => path;

    /// <summary>0 to 1, all sound.</summary>
    public float MasterVolume { get => masterVolume; set => Set(ref masterVolume, Volume(value)); }
    /// <summary>0 to 1, the sound effects (shots, splashes, clicks).</summary>
    public float EffectsVolume { get => effectsVolume; set => Set(ref effectsVolume, Volume(value)); }
    /// <summary>0 to 1, the background music.</summary>
    public float MusicVolume { get => musicVolume; set => Set(ref musicVolume, Volume(value)); }
    /// <summary>Borderless window at the desktop's size.</summary>
    public bool Fullscreen { get => fullscreen; set => Set(ref fullscreen, value); }
    public bool VSync { get => vsync; set => Set(ref vsync, value); }
    /// <summary>Frame-rate figure in a corner of the window.</summary>
    public bool ShowFps { get => showFps; set => Set(ref showFps, value); }
    /// <summary>The controls overlay has shown itself at a first battle; after that only F1 opens it.</summary>
    public bool ControlsShown { get => controlsShown; set => Set(ref controlsShown, value); }
    /// <summary>The game stops while the window is in the background.</summary>
    public bool PauseOnFocusLoss { get => pauseOnFocusLoss; set => Set(ref pauseOnFocusLoss, value); }

    /// <summary>Where the window was when the game last closed (desktop coordinates), or none yet.</summary>
    public WindowBounds? Window { get => window; set => Set(ref window, value); }

    /// <summary>Prefix of the nickname field's developer codes; empty turns the codes off.</summary>
    public string CodePrefix
    {
        get => codePrefix;
        set => Set(ref codePrefix, ValidPrefix(value) ? value : codePrefix);
    }

    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    private static bool ValidPrefix(string? v)
    {
        if (v == null || v.Length > MaxCodePrefixLength) return false;
        foreach (char c in v) if (char.IsControl(c) || char.IsSurrogate(c)) return false;
        return true;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Save();
        Changed?.Invoke();
    }

    private void Load()
    {
        if (path == null) return;
        switch (RegularFile.TryRead(path, MaxFileBytes, out var bytes, out var why))
        {
            case ReadStatus.Missing:
                return;
            case ReadStatus.NotRegular when RegularFile.KindOf(path) == FileKind.Directory:
                return; // nothing to read; a write says that it fails
            case ReadStatus.NotRegular:
                // A FIFO, a device or a dangling link is someone else's: read nothing, write nothing over it.
                keepInMemory = true;
                log.Debug($"settings: \"{path}\" is left as it is ({why}); the defaults are used and changes are kept in memory this run");
                return;
            case ReadStatus.TooLarge:
                log.Debug($"settings: \"{path}\" is too large to be a settings file ({why}); using the defaults (it is rewritten at the next change)");
                return;
            case ReadStatus.Failed:
                log.Debug($"settings: cannot read \"{path}\" ({why}); using the defaults");
                return;
        }
        JsonDocument? doc = null;
        try { doc = JsonDocument.Parse(RegularFile.Text(bytes)); }
        catch (JsonException) { }
        using (doc)
        {
            if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Debug($"settings: \"{path}\" is not a settings file; using the defaults (it is rewritten at the next change)");
                return;
            }
            Read(doc.RootElement);
        }
    }

    private void Read(JsonElement rootElement)
    {
        var fallback = new List<string>();
        var twice = new List<string>();
        var root = Members(rootElement, "", twice, fallback);

        float ReadVolume(string key, float def)
        {
            if (root.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && d >= 0 && d <= 1) return (float)d;
            if (root.ContainsKey(key)) fallback.Add(key);
            return def;
        }
        bool ReadBool(string key, bool def)
        {
            if (root.TryGetValue(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            if (root.ContainsKey(key)) fallback.Add(key);
            return def;
        }
        masterVolume = ReadVolume(Keys.MasterVolume, masterVolume);
        effectsVolume = ReadVolume(Keys.EffectsVolume, effectsVolume);
        musicVolume = ReadVolume(Keys.MusicVolume, musicVolume);
        fullscreen = ReadBool(Keys.Fullscreen, fullscreen);
        vsync = ReadBool(Keys.VSync, vsync);
        showFps = ReadBool(Keys.ShowFps, showFps);
        controlsShown = ReadBool(Keys.ControlsShown, controlsShown);
        pauseOnFocusLoss = ReadBool(Keys.PauseOnFocusLoss, pauseOnFocusLoss);
        if (root.TryGetValue(Keys.Window, out var w) && w.ValueKind == JsonValueKind.Object
            && WindowBounds.From(Members(w, Keys.Window + ".", twice, fallback)) is { } bounds) window = bounds;
        else if (root.ContainsKey(Keys.Window)) fallback.Add(Keys.Window);
        if (root.TryGetValue(Keys.UiScale, out var sv) && sv.ValueKind == JsonValueKind.Number && sv.TryGetDouble(out double sc)
            && double.IsFinite(sc) && sc >= MinUiScale - 1e-6 && sc <= MaxUiScale + 1e-6) uiScale = Scale((float)sc);
        else if (root.ContainsKey(Keys.UiScale)) fallback.Add(Keys.UiScale);
        if (root.TryGetValue(Keys.Bindings, out var bv)) Bindings.Load(NodeOf(bv, Keys.Bindings + ".", twice, fallback), path ?? "settings", log);
        if (root.TryGetValue(Keys.Language, out var lv) && TextOf(lv) is { } code && Languages.TryParse(code, out var lang)) language = lang;
        else if (root.ContainsKey(Keys.Language)) fallback.Add(Keys.Language);
        if (root.TryGetValue(Keys.CodePrefix, out var pv) && TextOf(pv) is { } p && ValidPrefix(p)) codePrefix = p;
        else if (root.ContainsKey(Keys.CodePrefix)) fallback.Add(Keys.CodePrefix);

        foreach (var (k, v) in root)
        {
            if (Keys.All.Contains(k)) continue;
            // Kept only when it can be written back as it was read.
            if (Sound(v)) unknown[k] = JsonNode.Parse(v.GetRawText());
            else fallback.Add(k);
        }
        if (twice.Count > 0)
            log.Debug($"settings: {Names(twice)} named more than once in \"{path}\"; the last one is used");
        if (fallback.Count > 0)
            log.Debug($"settings: {Names(fallback)} in \"{path}\" could not be read; defaults used{(fallback.Contains(Keys.Language) ? ", the language follows the system's" : "")} (the file is rewritten at the next change)");
    }

    private static string Names(List<string> names)
        => string.Join(", ", names.Distinct(StringComparer.Ordinal).Take(12).Select(n => TextClip.Quote(n))) + (names.Count > 12 ? ", ..." : "");

    /// <summary>
    /// An object's members by name, the last one winning where a name comes twice (as most JSON readers
    /// do); a name that is not valid text (half a surrogate pair) is a member that cannot be read.
    /// </summary>
    private static Dictionary<string, JsonElement> Members(JsonElement o, string prefix, List<string> twice, List<string> unreadable)
    {
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var m in o.EnumerateObject())
        {
            string name;
            try { name = m.Name; }
            catch (InvalidOperationException) { unreadable.Add(prefix + "(a name that is not valid text)"); continue; }
            if (members.ContainsKey(name)) twice.Add(prefix + name);
            members[name] = m.Value;
        }
        return members;
    }

    /// <summary>
    /// A value as a node for the bindings to read, built member by member as <see cref="Members"/> reads
    /// them: a name given twice keeps its last value, a text with half a surrogate pair is left out.
    /// </summary>
    private static JsonNode? NodeOf(JsonElement v, string prefix, List<string> twice, List<string> unreadable)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (var (name, m) in Members(v, prefix, twice, unreadable)) o[name] = NodeOf(m, prefix + name + ".", twice, unreadable);
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (var item in v.EnumerateArray()) a.Add(NodeOf(item, prefix, twice, unreadable));
                return a;
            case JsonValueKind.String:
                if (TextOf(v) is { } s) return JsonValue.Create(s);
                unreadable.Add(prefix.TrimEnd('.'));
                return null;
            case JsonValueKind.Number:
                return v.TryGetDouble(out double d) ? JsonValue.Create(d) : null;
            case JsonValueKind.True or JsonValueKind.False:
                return JsonValue.Create(v.GetBoolean());
            default:
                return null;
        }
    }

    /// <summary>The text of a string value, or none for another kind or a text with half a surrogate pair.</summary>
    internal static string? TextOf(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.String) return null;
        try { return v.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    // Every name once and every text valid, all the way down.
    private static bool Sound(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.String: return TextOf(v) != null;
            case JsonValueKind.Array:
                foreach (var item in v.EnumerateArray()) if (!Sound(item)) return false;
                return true;
            case JsonValueKind.Object:
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var m in v.EnumerateObject())
                {
                    try { if (!names.Add(m.Name)) return false; }
                    catch (InvalidOperationException) { return false; }
                    if (!Sound(m.Value)) return false;
                }
                return true;
            default: return true;
        }
    }

    // Shared: options built afresh on every save (each slider step) would be thrown away each time.
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>The whole file as this build writes it.</summary>
    public string ToJson()
    {
        var o = new JsonObject
        {
            [Keys.MasterVolume] = Math.Round(masterVolume, 3),
            [Keys.EffectsVolume] = Math.Round(effectsVolume, 3),
            [Keys.MusicVolume] = Math.Round(musicVolume, 3),
            [Keys.Fullscreen] = fullscreen,
            [Keys.VSync] = vsync,
            [Keys.ShowFps] = showFps,
            [Keys.ControlsShown] = controlsShown,
            [Keys.PauseOnFocusLoss] = pauseOnFocusLoss,
            [Keys.CodePrefix] = codePrefix,
            [Keys.UiScale] = Math.Round(uiScale, 2),
            [Keys.Bindings] = Bindings.ToJson(),
        };
        if (window is { } w) o[Keys.Window] = w.ToJson();
        if (language is { } l) o[Keys.Language] = Languages.Code(l);
        foreach (var (k, v) in unknown) o[k] = v?.DeepClone();
        return o.ToJsonString(Indented);
    }

    private void Save()
    {
        if (path == null || keepInMemory) return;
        string tmp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // A leftover under the temporary name that is no file of ours (a FIFO would block the write) goes first.
            if (RegularFile.KindOf(tmp) is not (FileKind.Missing or FileKind.Regular)) File.Delete(tmp);
            File.WriteAllText(tmp, ToJson(), new UTF8Encoding(false));
            File.Move(tmp, path, overwrite: true);
            writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Once per failing spell: a read-only folder would otherwise log every slider step.
            if (!writeFailed) log.Debug($"settings: cannot write \"{path}\" ({e.Message}); the change holds until the game closes");
            writeFailed = true;
            try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The user's configuration folder for the game.</summary>
    public static string DefaultDir()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "";
        if (OperatingSystem.IsWindows())
        {
            string roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(roaming.Length > 0 ? roaming : home, SqlitePreferenceStore.AppFolder);
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Preferences", SqlitePreferenceStore.AppFolder);
        return UnixDir(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), home);
    }

    internal static string UnixDir(string? xdgConfigHome, string home)
    {
        // A relative XDG_CONFIG_HOME is invalid and must be ignored.
        string root = !string.IsNullOrEmpty(xdgConfigHome) && Path.IsPathRooted(xdgConfigHome)
            ? xdgConfigHome
            : Path.Combine(home, ".config");
        return Path.Combine(root, SqlitePreferenceStore.AppFolder);
    }

    /// <summary>Member names in the file.</summary>
    public static class Keys
    {
        public const string MasterVolume = "masterVolume";
        public const string EffectsVolume = "effectsVolume";
        public const string MusicVolume = "musicVolume";
        public const string Fullscreen = "fullscreen";
        public const string VSync = "vsync";
        public const string ShowFps = "showFps";
        public const string ControlsShown = "controlsShown";
        public const string PauseOnFocusLoss = "pauseOnFocusLoss";
        public const string CodePrefix = "codePrefix";
        public const string Window = "window";
        public const string UiScale = "uiScale";
        public const string Bindings = "bindings";
        public const string Language = "language";
        public static readonly HashSet<string> All = new(StringComparer.Ordinal)
            { MasterVolume, EffectsVolume, MusicVolume, Fullscreen, VSync, ShowFps, ControlsShown, PauseOnFocusLoss, CodePrefix, Window, UiScale, Bindings, Language };
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"settings {path ?? "(memory)"}");
}

/// <summary>A window's position and size in desktop coordinates, and whether it was maximised.</summary>
public sealed record WindowBounds(int X, int Y, int Width, int Height, bool Maximized)
{
    /// <summary>Sizes beyond this are not a real window; such a record is read as none.</summary>
    public const int MaxSize = 32768;

    internal JsonObject ToJson() => new() { ["x"] = X, ["y"] = Y, ["width"] = Width, ["height"] = Height, ["maximized"] = Maximized };

    internal static WindowBounds? From(IReadOnlyDictionary<string, JsonElement> o)
    {
        int? Int(string name) => o.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null;
        if (Int("x") is not { } x || Int("y") is not { } y || Int("width") is not { } w || Int("height") is not { } h) return null;
        if (w <= 0 || h <= 0 || w > MaxSize || h > MaxSize || Math.Abs((long)x) > MaxSize * 4L || Math.Abs((long)y) > MaxSize * 4L) return null;
        bool max = o.TryGetValue("maximized", out var m) && m.ValueKind == JsonValueKind.True;
        return new WindowBounds(x, y, w, h, max);
    }
}
