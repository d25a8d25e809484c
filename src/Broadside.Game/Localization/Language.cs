namespace Broadside.Localization;

/// <summary>The languages the game's texts come in. The Chinese texts are the game's own; English stands beside them.</summary>
public enum Language { Chinese, English }

/// <summary>Codes of the languages as the settings file and the command line write them, and the start-up rule.</summary>
public static class Languages
{
    public static readonly Language[] All = { Language.Chinese, Language.English };

    public static string Code(Language l) => l == Language.English ? "en" : "zh";

    /// <summary>"zh" or "en", exactly; anything else is no language.</summary>
    public static bool TryParse(string? code, out Language language)
    {
        switch (code)
        {
            case "zh": language = Language.Chinese; return true;
            case "en": language = Language.English; return true;
            default: language = Language.Chinese; return false;
        }
    }

    /// <summary>Without a choice of the player's: English on an English system, Chinese on any other.</summary>
    public static Language OfSystem(string systemLanguage) => systemLanguage == "English" ? Language.English : Language.Chinese;
}
