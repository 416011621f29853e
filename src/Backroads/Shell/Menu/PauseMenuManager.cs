using Backroads.Engine.Input;
using Backroads.Engine.Tweening;
using Backroads.Engine.UI;
using Trekon.Input;

namespace Backroads.Shell.Menu;

/// <summary>
/// The in-game pause menu. Escape (or a bound button) fades in a dimming overlay and the buttons one after
/// another; the game stops only once that has played, so the fade itself is seen moving. Continuing lets the
/// game run again at once and fades the menu out. The fades run on real time, so they play while time stands.
/// </summary>
public sealed class PauseMenuManager : Component
{
    public const string MenuSceneName = "Menu";

    public GameObject? pauseMenu;
    public Image? dimOverlay;
    /// <summary>The buttons in fade order; left empty, every button under the menu is taken, inactive ones too.</summary>
    public Button[]? buttons;
    public float showDuration = 0.25f;
    public float hideDuration = 0.2f;
    public float stagger = 0.05f;
    public float dimTargetAlpha = 0.7f;
    public float buttonTargetAlpha = 0.98f;
    public Ease easeShow = Ease.OutCubic;
    public Ease easeHide = Ease.InCubic;
    /// <summary>A settings panel of the menu's own and its close button; both may be unset.</summary>
    public GameObject? closeButton;
    public GameObject? settingsPanel;
    /// <summary>
    /// Used when the menu has no panel of its own: the control settings, whose panel opens over the menu.
    /// </summary>
    public Trekon.ControlSettings.Settings? controlSettings;
    /// <summary>The settings panel the settings button slides up; without one the button opens the control settings.</summary>
    public Backroads.Shell.Settings.SettingsPanelTabsSingle? settingsPanelTabs;
    /// <summary>The player's input, held while the menu is up so the look and actions stay still.</summary>
    public PlayerInputTuner? playerInputTuner;

    bool isPaused;
    bool isAnimating;
    Sequence? seq;
    CanvasGroup? dimCG;
    CanvasGroup?[] buttonCGs = Array.Empty<CanvasGroup?>();
    CursorLockMode _cursorBefore = CursorLockMode.None;
    bool _cursorVisibleBefore = true;

    public bool IsPaused => isPaused;
    public bool IsAnimating => isAnimating;

    /// <summary>Raised when the show animation has ended and the game stands.</summary>
    public event Action? Paused;
    /// <summary>Raised when the menu has faded out.</summary>
    public event Action? Hidden;

    protected override void Awake()
    {
        pauseMenu?.SetActive(false);
        if (dimOverlay != null)
        {
            dimCG = dimOverlay.GetComponent<CanvasGroup>() ?? dimOverlay.GameObject.AddComponent<CanvasGroup>();
            dimCG.Alpha = 0f;
            dimCG.BlocksRaycasts = false;
            dimCG.Interactable = false;
        }
        if ((buttons == null || buttons.Length == 0) && pauseMenu != null)
            buttons = pauseMenu.GetComponentsInChildren<Button>(includeInactive: true);
        if (buttons != null)
        {
            buttonCGs = new CanvasGroup?[buttons.Length];
            for (int i = 0; i < buttons.Length; i++)
            {
                var b = buttons[i];
                if (b == null || b.IsDestroyed) continue;
                var cg = b.GetComponent<CanvasGroup>() ?? b.GameObject.AddComponent<CanvasGroup>();
                cg.Alpha = 0f;
                buttonCGs[i] = cg;
            }
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) TogglePause();
    }

    public void TogglePause()
    {
        if (isAnimating) return;
        if (isPaused) ContinueGame();
        else Pause();
    }

    public void Pause()
    {
        if (isAnimating || isPaused) return;
        isAnimating = true;
        KillSequence();
        pauseMenu?.SetActive(true);
        if (dimCG != null)
        {
            dimCG.Alpha = 0f;
            dimCG.BlocksRaycasts = false;
            dimCG.Interactable = false;
        }
        foreach (var cg in buttonCGs)
            if (cg != null) cg.Alpha = 0f;

        // The pointer is needed for the buttons; the previous state comes back on continue.
        _cursorBefore = Cursor.LockState;
        _cursorVisibleBefore = Cursor.Visible;
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
        LockPlayerInput(true);

        var s = Tween.Sequence().SetUpdate(realTime: true).SetTarget(this);
        if (dimCG != null) s.Insert(0f, Tween.Fade(dimCG, dimTargetAlpha, showDuration).SetEase(easeShow));
        for (int i = 0; i < buttonCGs.Length; i++)
            if (buttonCGs[i] is { } cg) s.Insert(stagger * i, Tween.Fade(cg, buttonTargetAlpha, showDuration).SetEase(easeShow));
        s.AppendCallback(OnShowComplete);
        seq = s;
    }

    void OnShowComplete()
    {
        Time.TimeScale = 0f;
        isPaused = true;
        isAnimating = false;
        Log.Info("[PauseMenu] paused");
        if (dimCG != null)
        {
            dimCG.BlocksRaycasts = true;
            dimCG.Interactable = true;
        }
        Paused?.Invoke();
    }

    public void ContinueGame()
    {
        if (!isPaused || isAnimating) return;
        isAnimating = true;
        KillSequence();
        Time.TimeScale = 1f;
        isPaused = false;
        closePanel();
        Cursor.LockState = _cursorBefore;
        Cursor.Visible = _cursorVisibleBefore;
        LockPlayerInput(false);
        if (dimCG != null)
        {
            dimCG.BlocksRaycasts = false;
            dimCG.Interactable = false;
        }
        var s = Tween.Sequence().SetUpdate(realTime: true).SetTarget(this);
        if (dimCG != null) s.Insert(0f, Tween.Fade(dimCG, 0f, hideDuration).SetEase(easeHide));
        for (int i = 0; i < buttonCGs.Length; i++)
            if (buttonCGs[i] is { } cg) s.Insert(stagger * i, Tween.Fade(cg, 0f, hideDuration).SetEase(easeHide));
        s.AppendCallback(OnHideComplete);
        seq = s;
    }

    void OnHideComplete()
    {
        isAnimating = false;
        pauseMenu?.SetActive(false);
        Log.Info("[PauseMenu] resumed");
        Hidden?.Invoke();
    }

    public void ExitToMenu()
    {
        Time.TimeScale = 1f;
        try { SceneManager.LoadScene(MenuSceneName); }
        catch (Exception ex) { World.Log.Error($"[PauseMenu] cannot leave to \"{MenuSceneName}\": {ex.Message}"); }
    }

    public void RestartScene()
    {
        Time.TimeScale = 1f;
        var active = SceneManager.GetActiveScene();
        try
        {
            // A scene built outside the list has no index; it is reloaded by name.
            if (active.BuildIndex >= 0) SceneManager.LoadScene(active.BuildIndex);
            else SceneManager.ReloadActiveScene();
        }
        catch (Exception ex) { World.Log.Error($"[PauseMenu] cannot restart \"{active.Name}\": {ex.Message}"); }
    }

    public void SettingPanel()
    {
        if (settingsPanelTabs != null && !settingsPanelTabs.IsDestroyed)
        {
            settingsPanelTabs.OpenPanel();
            return;
        }
        OpenControlSettings();
    }

    /// <summary>The control settings, over the menu (the settings panel's "Управление" comes here too).</summary>
    public void OpenControlSettings()
    {
        if (settingsPanel != null)
        {
            settingsPanel.SetActive(true);
            closeButton?.SetActive(true);
            return;
        }
        if (controlSettings != null && !controlSettings.IsDestroyed && !controlSettings.IsOpen) controlSettings.OnOpenSettings();
    }

#pragma warning disable IDE1006 // the scene binds this name
    public void closePanel()
#pragma warning restore IDE1006
    {
        if (settingsPanelTabs != null && !settingsPanelTabs.IsDestroyed && settingsPanelTabs.targetOpen) settingsPanelTabs.ClosePanel();
        if (settingsPanel != null)
        {
            settingsPanel.SetActive(false);
            closeButton?.SetActive(false);
            return;
        }
        if (controlSettings != null && !controlSettings.IsDestroyed && controlSettings.IsOpen)
        {
            controlSettings.OnOpenSettings();
            // Closing the panel frees the player's input; the menu still holds it while paused.
            if (isPaused) LockPlayerInput(true);
        }
    }

    void LockPlayerInput(bool locked)
    {
        if (playerInputTuner is { IsDestroyed: false, IsInitialized: true }) playerInputTuner.IsLockInput = locked;
    }

    void KillSequence()
    {
        if (seq != null && seq.IsActive) seq.Stop();
        seq = null;
    }

    protected override void OnDestroy()
    {
        KillSequence();
        // A menu torn down while it holds the game stopped must not leave the next scene frozen.
        if ((isPaused || isAnimating) && Engine.Core.World.HasCurrent) Time.TimeScale = 1f;
    }
}
