using Backroads.Engine.Localization;

namespace Backroads.Shell.Settings;

/// <summary>How a stored language code finds a locale, an option of the panel's list and a quest text column.</summary>
public static class LanguageMatching
{
    /// <summary>
    /// A locale matches a code when its code equals it, or its culture's two-letter language is it, or its code
    /// starts with it and a "-", all ignoring case; the first match in the list wins.
    /// </summary>
    public static bool Matches(Locale locale, string code)
    {
        if (string.IsNullOrEmpty(code)) return false;
        var id = locale.Identifier.Code ?? "";
        if (string.Equals(id, code, StringComparison.OrdinalIgnoreCase)) return true;
        var iso = locale.Identifier.CultureInfo?.TwoLetterISOLanguageName;
        if (!string.IsNullOrEmpty(iso) && string.Equals(iso, code, StringComparison.OrdinalIgnoreCase)) return true;
        return id.Length > 0 && id.StartsWith(code + "-", StringComparison.OrdinalIgnoreCase);
    }

    public static Locale? FindLocale(string code)
    {
        foreach (var l in LocalizationSettings.AvailableLocales.Locales)
            if (Matches(l, code)) return l;
        return null;
    }

    /// <summary>The option whose code is <paramref name="code"/> (lower-cased) or starts with it and a "-"; −1 for none.</summary>
    public static int IndexOfCode(IReadOnlyList<string>? optionCodes, string? code)
    {
        if (string.IsNullOrEmpty(code) || optionCodes == null) return -1;
        var c = code.ToLowerInvariant();
        for (int i = 0; i < optionCodes.Count; i++)
        {
            var o = (optionCodes[i] ?? "").ToLowerInvariant();
            if (o == c || (o.Length > 0 && o.StartsWith(c + "-", StringComparison.Ordinal))) return i;
        }
        return -1;
    }

    /// <summary>The quest package's text column for a code: "EN", "HI", or "Default" (Russian and the rest).</summary>
    public static string QuestColumn(string? code)
    {
        if (string.IsNullOrEmpty(code)) return "Default";
        return code.Replace('_', '-').ToLowerInvariant() switch
        {
            "en" or "en-gb" or "en-us" => "EN",
            "hi" or "hi-in" => "HI",
            _ => "Default",
        };
    }

    /// <summary>Every localized text in the loaded scenes, shown or not, looks itself up again.</summary>
    public static void RefreshAllLocalizedStrings()
    {
        foreach (var e in EngineObject.FindObjectsOfType<LocalizeStringEvent>(includeInactive: true)) e.RefreshString();
    }
}
