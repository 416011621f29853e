using Backroads.Engine.Core;

namespace Backroads.Engine.Localization;

/// <summary>Static face of the current world's localisation.</summary>
public static class LocalizationSettings
{
    static LocalizationSystem S => World.Current.GetSubsystem<LocalizationSystem>();

    public static LocalizationSystem Instance => S;
    public static AvailableLocales AvailableLocales => S.AvailableLocales;
    public static Locale ProjectLocale => S.ProjectLocale;

    public static Locale SelectedLocale
    {
        get => S.SelectedLocale;
        set => S.SelectedLocale = value;
    }

    /// <summary>Raised once per change of the selected locale, with the new one.</summary>
    public static event Action<Locale>? SelectedLocaleChanged
    {
        add => S.SelectedLocaleChanged += value;
        remove
        {
            if (World.HasCurrent) S.SelectedLocaleChanged -= value;
        }
    }

    /// <summary>Done once the tables are read (on the first frame after localisation was first used).</summary>
    public static LocalizationOperation<LocalizationSystem> InitializationOperation => S.InitializationOperation;

    public static LocalizationSystem StringDatabase => S;
}
