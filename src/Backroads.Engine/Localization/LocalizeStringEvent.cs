using Backroads.Engine.Core;

namespace Backroads.Engine.Localization;

/// <summary>
/// Keeps a text in the selected language: looks its string up when enabled and after every locale change, and
/// hands the answer to <see cref="UpdateString"/> (a label sets its text from it).
/// </summary>
public sealed class LocalizeStringEvent : Component
{
    public LocalizedString StringReference { get; set; } = new();

    /// <summary>Called with the text each time a lookup answers.</summary>
    public event Action<string>? UpdateString;

    /// <summary>The last text delivered; empty until the first answer.</summary>
    public string CurrentText { get; private set; } = "";

    int _request;

    protected internal override void OnEnable()
    {
        LocalizationSettings.SelectedLocaleChanged += OnLocaleChanged;
        RefreshString();
    }

    protected internal override void OnDisable() => LocalizationSettings.SelectedLocaleChanged -= OnLocaleChanged;

    void OnLocaleChanged(Locale _) => RefreshString();

    /// <summary>Looks the text up again; an answer to an older request is dropped.</summary>
    public void RefreshString()
    {
        if (StringReference.IsEmpty) return;
        var request = ++_request;
        StringReference.GetLocalizedStringAsync().Completed += op =>
        {
            if (request != _request || IsDestroyed) return;
            CurrentText = op.Result ?? "";
            UpdateString?.Invoke(CurrentText);
        };
    }
}
