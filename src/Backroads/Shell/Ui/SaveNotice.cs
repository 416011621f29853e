using Backroads.Engine.Localization;
using Backroads.Engine.UI;

namespace Backroads.Shell.Ui;

/// <summary>
/// Tells the player, once per run, that nothing is being saved: the first time a save or a settings flush fails
/// (a full or read-only disk), or at start when another running game holds the data folder. The notice stays a
/// few seconds of real time and the game goes on; the log has the details.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string Table = "UI";
    public const string FailedKey = "save_failed";
    public const string HeldKey = "save_folder_in_use";

    /// <summary>The panel shown; hidden until saving fails.</summary>
    public GameObject? panel;
    public Label? text;
    public float showSeconds = 10f;

    public LocalizedString failedText = new(Table, FailedKey) { Fallback = "Не удаётся сохранить игру: прогресс и настройки не записываются." };
    public LocalizedString heldText = new(Table, HeldKey) { Fallback = "Игра уже запущена с этой папкой данных: эта копия ничего не сохраняет." };

    SaveFault _shownFor;
    float _left;
    int _request;

    public bool IsShowing => panel != null && !panel.IsDestroyed && panel.ActiveSelf;
    /// <summary>Why the notice was shown; None until it was.</summary>
    public SaveFault ShownFor => _shownFor;

    protected override void Awake() => panel?.SetActive(false);

    protected override void OnEnable() => LocalizationSettings.SelectedLocaleChanged += OnLocaleChanged;

    protected override void OnDisable() => LocalizationSettings.SelectedLocaleChanged -= OnLocaleChanged;

    void OnLocaleChanged(Locale _)
    {
        if (IsShowing) Refresh();
    }

    protected override void Update()
    {
        if (_shownFor == SaveFault.None)
        {
            var fault = Application.DataFolder.Fault;
            if (fault == SaveFault.None) return;
            _shownFor = fault;
            _left = showSeconds;
            panel?.SetActive(true);
            if (text != null) text.Text = Current.Fallback ?? "";
            Refresh();
            return;
        }
        if (!IsShowing) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f) panel!.SetActive(false);
    }

    LocalizedString Current => _shownFor == SaveFault.HeldByAnotherGame ? heldText : failedText;

    // The answer comes a frame later; one to an older request (before a language change) is dropped.
    void Refresh()
    {
        var request = ++_request;
        Current.GetLocalizedStringAsync().Completed += op =>
        {
            if (request != _request || IsDestroyed || text == null || text.IsDestroyed) return;
            text.Text = op.Result ?? "";
        };
    }
}
