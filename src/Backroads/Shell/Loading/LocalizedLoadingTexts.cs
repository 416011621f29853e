using Backroads.Engine.Localization;

namespace Backroads.Shell.Loading;

/// <summary>
/// Keeps the loader's hint texts and download note in the selected language: looked up when enabled and again on
/// every locale change; until an answer arrives the texts the loader was built with stand.
/// </summary>
public sealed class LocalizedLoadingTexts : Component
{
    public SceneLoader? loader;
    public string table = "UI";
    public string[] hintKeys = Array.Empty<string>();
    public string downloadKey = "";

    int _request;

    protected override void OnEnable()
    {
        LocalizationSettings.SelectedLocaleChanged += OnLocaleChanged;
        Refresh();
    }

    protected override void OnDisable() => LocalizationSettings.SelectedLocaleChanged -= OnLocaleChanged;

    void OnLocaleChanged(Locale _) => Refresh();

    public void Refresh()
    {
        if (loader == null) return;
        var request = ++_request;
        var texts = (string[])loader.loadingTexts.Clone();
        if (texts.Length != hintKeys.Length) texts = new string[hintKeys.Length];
        for (int i = 0; i < hintKeys.Length; i++)
        {
            int index = i;
            var fallback = texts[i] ?? "";
            new LocalizedString(table, hintKeys[i]) { Fallback = fallback }.GetLocalizedStringAsync().Completed += op =>
            {
                if (request != _request || IsDestroyed || loader == null) return;
                texts[index] = op.Result ?? fallback;
                loader.loadingTexts = texts;
            };
        }
        if (string.IsNullOrEmpty(downloadKey)) return;
        var fallbackExtra = loader.downloadExtraText.Trim();
        new LocalizedString(table, downloadKey) { Fallback = fallbackExtra }.GetLocalizedStringAsync().Completed += op =>
        {
            if (request != _request || IsDestroyed || loader == null) return;
            loader.downloadExtraText = " (" + (op.Result ?? fallbackExtra).Trim('(', ')', ' ') + ") ";
        };
    }
}
