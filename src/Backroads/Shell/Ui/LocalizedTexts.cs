using Backroads.Engine.Localization;

namespace Backroads.Shell.Ui;

/// <summary>
/// Keeps texts that code writes (a caption before a number, hint lists, the words of a value label) in the selected
/// language: each entry looks its key up when enabled and after every locale change and hands the answer to its
/// setter; <see cref="Changed"/> runs after each answer so the owner can show the texts again. Until the table
/// answers, the fallback (the Russian text it was built with) stands.
/// </summary>
public sealed class LocalizedTexts : Component
{
    public string table = "UI";
    readonly List<(string Key, string Fallback, Action<string> Set)> _entries = new();
    int _request;

    /// <summary>Runs after each text arrives.</summary>
    public Action? Changed;

    public LocalizedTexts Add(string key, string fallback, Action<string> set)
    {
        _entries.Add((key, fallback, set));
        return this;
    }

    protected override void OnEnable()
    {
        LocalizationSettings.SelectedLocaleChanged += OnLocaleChanged;
        Refresh();
    }

    protected override void OnDisable() => LocalizationSettings.SelectedLocaleChanged -= OnLocaleChanged;

    void OnLocaleChanged(Locale _) => Refresh();

    public void Refresh()
    {
        var request = ++_request;
        foreach (var (key, fallback, set) in _entries)
        {
            new LocalizedString(table, key) { Fallback = fallback }.GetLocalizedStringAsync().Completed += op =>
            {
                if (request != _request || IsDestroyed) return;
                set(op.Result ?? fallback);
                Changed?.Invoke();
            };
        }
    }
}
