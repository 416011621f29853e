using Backroads.Engine.Localization;

namespace Backroads.Shell.Settings;

/// <summary>
/// Keeps the quest package's text column with the game's language: at start from the stored "LanguageCode"
/// (else the selected locale), and again on every change of the selected locale.
/// </summary>
public sealed class QuestLanguageSync : Component
{
    public const string LanguagePrefKey = "LanguageCode";

    public bool debugLogs;

    Action<Locale>? _onLocale;

    protected override void OnEnable()
    {
        _onLocale ??= OnLocaleChanged;
        LocalizationSettings.SelectedLocaleChanged += _onLocale;
    }

    protected override void OnDisable()
    {
        if (_onLocale != null) LocalizationSettings.SelectedLocaleChanged -= _onLocale;
    }

    protected override void Start()
    {
        var code = Prefs.HasKey(LanguagePrefKey) ? Prefs.GetString(LanguagePrefKey) : LocalizationSettings.SelectedLocale.Identifier.Code;
        Apply(code);
    }

    void OnLocaleChanged(Locale locale) => Apply(locale.Identifier.Code);

    void Apply(string code)
    {
        var column = QuestPackageLink.ColumnFor(code);
        if (debugLogs) Log.Info($"[Localization] quest column for '{code}': {column}");
        StartCoroutine(QuestPackageLink.SetColumnRoutine(column, debugLogs));
        QuestPackageLink.RefreshJournals(debugLogs);
    }
}
