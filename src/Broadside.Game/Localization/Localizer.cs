using System.Globalization;
using System.Resources;
using Broadside.Platform;

namespace Broadside.Localization;

/// <summary>
/// The texts of the current language, from the string table. Each runtime has its own, so runs side by
/// side in one process can play in different languages. An entry missing in English shows the Chinese
/// text and is logged once; a key missing in both shows its name.
/// </summary>
public sealed class Localizer
{
    private static readonly CultureInfo EnglishCulture = CultureInfo.GetCultureInfo("en");
    private readonly GameLog log;
    private readonly ResourceManager table;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private ResourceSet? chinese, english;
    private bool englishLooked;

    /// <param name="language">The language to start in; a runtime's own changes through <c>Runtime.SetLanguage</c>.</param>
    public Localizer(GameLog log, Language language = Language.Chinese, ResourceManager? table = null)
    {
        this.log = log;
        Language = language;
        this.table = table ?? GameStrings.Table;
    }

    public Language Language { get; private set; }

    /// <summary>Raised after the language changed; the runtime has already refreshed every keyed text.</summary>
    public event Action? Changed;

    public string this[TextKey key] => Get(key, Language);

    /// <summary>The key's text in the language, falling back to the Chinese one.</summary>
    public string Get(TextKey key, Language language)
    {
        if (language == Language.English && English()?.GetString(key.Name) is { } en) return en;
        string? zh = Chinese()?.GetString(key.Name);
        if (language == Language.English) Report(key.Name, zh == null ? "no text at all" : "no English text; the Chinese one shows");
        else if (zh == null) Report(key.Name, "no text at all");
        return zh ?? key.Name;
    }

    /// <summary>Whether the table has the key's own text in the language (no fallback).</summary>
    public bool Has(TextKey key, Language language)
        => (language == Language.English ? English() : Chinese())?.GetString(key.Name) != null;

    /// <summary>The key's text with its {0}, {1}... filled in, numbers written the same in every language.</summary>
    public string Format(TextKey key, params object?[] args) => string.Format(CultureInfo.InvariantCulture, this[key], args);

    /// <summary>A place as the results show it beside the words around it: "1" in Chinese (第 1 名), "1st" in English.</summary>
    public string Place(int n)
    {
        int tens = Math.Abs(n) % 100, ones = Math.Abs(n) % 10;
        var form = tens is >= 11 and <= 13 ? GameStrings.PlaceTh
            : ones switch { 1 => GameStrings.PlaceSt, 2 => GameStrings.PlaceNd, 3 => GameStrings.PlaceRd, _ => GameStrings.PlaceTh };
        return Format(form, n);
    }

    /// <summary>
    /// A stored nickname as shown: a default one ("玩家" and five digits) reads "Player" and the digits
    /// in English; any other name is the player's own and stays as typed.
    /// </summary>
    public string ShownName(string stored)
    {
        if (Language == Language.Chinese || !IsDefaultName(stored)) return stored;
        // Asked at every sinking: the last answer is kept (in one piece, for a reader on another thread).
        if (lastShown is { } last && last.Language == Language && string.Equals(last.Stored, stored, StringComparison.Ordinal)) return last.Shown;
        string shown = this[GameStrings.NicknameDefaultPrefix] + stored[Progress.ProgressKeys.NicknamePrefix.Length..];
        lastShown = new ShownNameKept(stored, Language, shown);
        return shown;
    }

    private sealed record ShownNameKept(string Stored, Language Language, string Shown);
    private ShownNameKept? lastShown;

    /// <summary>"玩家" followed by exactly five ASCII digits: the form the game gives a new player.</summary>
    public static bool IsDefaultName(string? name)
    {
        const string prefix = Progress.ProgressKeys.NicknamePrefix;
        if (name == null || name.Length != prefix.Length + 5 || !name.StartsWith(prefix, StringComparison.Ordinal)) return false;
        for (int i = prefix.Length; i < name.Length; i++) if (name[i] is < '0' or > '9') return false;
        return true;
    }

    /// <summary>Switches the language; false when it already was the one asked for. Runtime.SetLanguage also refreshes the screen.</summary>
    internal bool Set(Language language)
    {
        if (language == Language) return false;
        Language = language;
        return true;
    }

    internal void RaiseChanged() => Changed?.Invoke();

    private ResourceSet? Chinese() => chinese ??= Load(CultureInfo.InvariantCulture);

    private ResourceSet? English()
    {
        if (englishLooked) return english;
        englishLooked = true;
        english = Load(EnglishCulture);
        if (english == null) log.Debug("strings: the English table is missing; every text shows in Chinese");
        return english;
    }

    private ResourceSet? Load(CultureInfo culture)
    {
        try { return table.GetResourceSet(culture, createIfNotExists: true, tryParents: false); }
        catch (MissingManifestResourceException) { return null; }
    }

    private void Report(string key, string what)
    {
        if (reported.Add(key)) log.Debug($"strings: '{key}' has {what}");
    }
}
