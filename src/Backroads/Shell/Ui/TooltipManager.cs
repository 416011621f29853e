using Backroads.Engine.Input;
using Backroads.Engine.Localization;
using Backroads.Engine.UI;

namespace Backroads.Shell.Ui;

/// <summary>
/// Walks a new player through the hint panels one at a time with a Next button. Each hint's text follows the
/// selected language. Once the last hint is dismissed the sequence never shows again on this installation; a run
/// that stops midway starts over next time.
/// </summary>
public sealed class TooltipManager : Component
{
    public const string TooltipsShownKey = "TooltipsShown";

    /// <summary>One hint: its panel (holding a label somewhere below it) and the text to show on it.</summary>
    public sealed class TooltipData
    {
        public GameObject? tooltipObject;
        /// <summary>Unset or empty: the panel keeps the text it was built with.</summary>
        public LocalizedString? localizedText;
    }

    public List<TooltipData> tooltips = new();
    public Button? nextButton;
    public int currentTooltipIndex;

    LocalizedString? activeLocalized;
    int _request;
    bool _listening;

    /// <summary>The hint on screen, or null while none is.</summary>
    public TooltipData? Current => nextButton != null && nextButton.GameObject.ActiveSelf && currentTooltipIndex < tooltips.Count ? tooltips[currentTooltipIndex] : null;

    protected override void Start()
    {
        nextButton?.OnClick.AddListener(ShowNextTooltip);
        if (Prefs.GetInt(TooltipsShownKey, 0) != 0) HideTooltip();
        else ShowTooltip();
    }

    // The Next button also answers Enter, so the hints can be read through without freeing the mouse.
    protected override void Update()
    {
        if (Current == null || Time.TimeScale == 0) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) nextButton?.Press();
    }

    void ShowTooltip()
    {
        if (currentTooltipIndex >= tooltips.Count)
        {
            HideTooltip();
            return;
        }
        var hint = tooltips[currentTooltipIndex];
        hint?.tooltipObject?.SetActive(true);
        nextButton?.GameObject.SetActive(true);
        // The previous hint's text must not follow a language change onto this one, even if this one keeps its own.
        StopListening();
        if (hint?.tooltipObject?.GetComponentInChildren<Label>() == null) return;
        if (hint.localizedText == null || hint.localizedText.IsEmpty) return;
        activeLocalized = hint.localizedText;
        LocalizationSettings.SelectedLocaleChanged += OnLocaleChanged;
        _listening = true;
        Refresh();
    }

    void OnLocaleChanged(Locale _) => Refresh();

    // Asks for the current text; an answer to an older request (a hint since moved on) is dropped.
    void Refresh()
    {
        var reference = activeLocalized;
        if (reference == null) return;
        var request = ++_request;
        reference.GetLocalizedStringAsync().Completed += op =>
        {
            if (request != _request || IsDestroyed) return;
            OnStringChanged(op.Result ?? "");
        };
    }

    void OnStringChanged(string text)
    {
        if (currentTooltipIndex < 0 || currentTooltipIndex >= tooltips.Count) return;
        var label = tooltips[currentTooltipIndex]?.tooltipObject?.GetComponentInChildren<Label>();
        if (label != null) label.Text = text;
    }

    public void ShowNextTooltip()
    {
        if (currentTooltipIndex >= 0 && currentTooltipIndex < tooltips.Count) tooltips[currentTooltipIndex]?.tooltipObject?.SetActive(false);
        currentTooltipIndex++;
        if (currentTooltipIndex >= tooltips.Count)
        {
            Prefs.SetInt(TooltipsShownKey, 1);
            Prefs.Save();
        }
        ShowTooltip();
    }

    void HideTooltip()
    {
        foreach (var hint in tooltips) hint?.tooltipObject?.SetActive(false);
        nextButton?.GameObject.SetActive(false);
        currentTooltipIndex = 0;
        StopListening();
    }

    void StopListening()
    {
        if (_listening) LocalizationSettings.SelectedLocaleChanged -= OnLocaleChanged;
        _listening = false;
        activeLocalized = null;
        _request++;
    }

    protected override void OnDestroy()
    {
        if (_listening && Engine.Core.World.HasCurrent) LocalizationSettings.SelectedLocaleChanged -= OnLocaleChanged;
        _listening = false;
    }
}
