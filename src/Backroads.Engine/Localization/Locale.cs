using System.Globalization;

namespace Backroads.Engine.Localization;

/// <summary>A locale code ("ru", "en", "hi") and, when the system knows it, its culture.</summary>
public readonly record struct LocaleIdentifier(string Code)
{
    public CultureInfo? CultureInfo
    {
        get
        {
            if (string.IsNullOrEmpty(Code)) return null;
            try { return CultureInfo.GetCultureInfo(Code); }
            catch (CultureNotFoundException) { return null; }
        }
    }

    public override string ToString() => Code;
}

/// <summary>A language the game's texts come in.</summary>
public sealed class Locale
{
    public Locale(string code, string name)
    {
        Identifier = new LocaleIdentifier(code);
        LocaleName = name;
    }

    public LocaleIdentifier Identifier { get; }
    public string LocaleName { get; }
    /// <summary>The culture numbers and dates of this language are formatted with (invariant when unknown).</summary>
    public CultureInfo Formatter => Identifier.CultureInfo ?? CultureInfo.InvariantCulture;

    public override string ToString() => $"{LocaleName} ({Identifier.Code})";
}

/// <summary>The locales the game offers, in menu order.</summary>
public sealed class AvailableLocales
{
    readonly List<Locale> _locales = new();

    internal AvailableLocales(IEnumerable<Locale> locales) => _locales.AddRange(locales);

    public IReadOnlyList<Locale> Locales => _locales;

    /// <summary>The locale whose code is <paramref name="code"/> (any case), or null.</summary>
    public Locale? GetLocale(string code)
    {
        foreach (var l in _locales)
            if (string.Equals(l.Identifier.Code, code, StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    public Locale? GetLocale(LocaleIdentifier id) => GetLocale(id.Code);
}
