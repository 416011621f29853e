using Backroads.Engine.Localization;

namespace Backroads.Shell.Settings;

/// <summary>
/// Keeps the words the settings panel writes into its quality and texture labels ("Низкие", "Средние", "Высокие",
/// "Пользовательские") in the selected language, and shows the labels again when they change.
/// </summary>
public sealed class PanelWordsLocalizer : Component
{
    public SettingsPanelTabsSingle? panel;
    public string table = "UI";

    int _request;

    protected override void OnEnable()
    {
        LocalizationSettings.SelectedLocaleChanged += OnLocaleChanged;
        Refresh();
    }

    protected override void OnDisable() => LocalizationSettings.SelectedLocaleChanged -= OnLocaleChanged;

    void OnLocaleChanged(Locale _) => Refresh();

    void Refresh()
    {
        if (panel == null) return;
        var request = ++_request;
        Lookup("level_low", panel.textLow, v => panel.textLow = v, request);
        Lookup("level_medium", panel.textMedium, v => panel.textMedium = v, request);
        Lookup("level_high", panel.textHigh, v => panel.textHigh = v, request);
        Lookup("level_custom", panel.textCustom, v => panel.textCustom = v, request);
    }

    void Lookup(string key, string fallback, Action<string> set, int request)
    {
        new LocalizedString(table, key) { Fallback = fallback }.GetLocalizedStringAsync().Completed += op =>
        {
            if (request != _request || IsDestroyed || panel == null) return;
            set(op.Result ?? fallback);
            panel.RefreshValueTexts();
        };
    }
}
