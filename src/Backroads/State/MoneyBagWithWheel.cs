using System.Collections;
using System.Globalization;
using System.Numerics;
using Backroads.Engine.Audio;
using Backroads.Engine.Physics;
using Backroads.Engine.Tweening;
using Backroads.Engine.UI;
using Backroads.Services.Ads;

namespace Backroads.State;

/// <summary>
/// A bobbing, turning money bag with a zone round it. When the player's body walks in, its panel fades in and
/// offers a fixed sum at once, or a spin of the prize strip after a rewarded advertisement, up to
/// <see cref="maxSpins"/> times. Taking the sum or using the last spin locks the bag for <see cref="lockHours"/>
/// on the UTC clock, with a countdown. Spins, the take flag and the lock end are stored settings under keys
/// made from the bag's id; prizes go into the progress record.
/// This file holds the state, buttons and lock; MoneyBagWithWheel.Wheel.cs holds the strip.
/// </summary>
#pragma warning disable IDE1006 // the names the scenes and the stored keys use
public sealed partial class MoneyBagWithWheel : Component, IRewardedConsumer
{
    public const string PlayerTag = "PlayerPerson";
    const string LogTag = "[MoneyBag]";

    public int baseAmount = 100;
    public string pickupId = "";
    public GameObject? panelRoot;
    public Button? takeButton, spinButton, repeatButton, closeButton;
    public Label? spinsCounterTMP;
    public RectTransform? wheelViewport, wheelContent;
    public bool autoAddViewportMask = true;
    public Vector2 itemSize = new(160, 120);
    public float itemSpacing = 16f;
    public Vector2 spinDurationRange = new(2.8f, 3.6f);
    public int minLoops = 5, maxLoops = 9;
    public bool useOvershoot = true;
    public Vector2 overshootRatioRange = new(0.08f, 0.18f);
    public Vector2 overshootDurationRange = new(0.12f, 0.22f);
    public bool showItemBackground;
    public Color itemBackgroundColor = new(0f, 0f, 0f, 0.35f);
    public bool iconPreserveAspect = true;
    public Vector2 iconPadding = new(8, 8);
    public bool showAmountOverlay;
    /// <summary>The font of the amounts printed over the items; empty keeps the interface's own.</summary>
    public string? overlayTMPFont;
    public int itemFontSize = 42;
    public Color itemTextColor = new(1f, 0.9f, 0.2f, 1f);
    public bool addOutline = true;
    public Color outlineColor = new(0f, 0f, 0f, 0.85f);
    public int maxSpins = 2;
    public List<WheelPrize> prizes = new();
    public AudioClip? spinLoopSfx, winSfx;
    public float sfxVolume = 1f;
    public bool standaloneMode;
    public bool idleAnimationEnabled = true;
    public float rotationDegreesPerCycle = 360f;
    public float rotationDuration = 2f;
    public float bobAmplitude = 0.3f;
    public float bobDuration = 1.2f;
    public Ease bobEase = Ease.InOutSine;
    public float lockHours = 12f;
    public Label? cooldownTMP;
    public GameObject? cooldownRoot;
    public bool closePanelWhenLocked;

    /// <summary>The UTC clock the lock follows; unset, the world's (<see cref="UtcClock.Current"/>).</summary>
    public TimeProvider? clock;

    CanvasGroup? canvasGroup;
    Tween? panelFadeTween;
    AudioSource? audioSrc;
    int spinsUsed;
    bool takeClaimed;
    bool isSpinning, pendingHideAfterSpin, isPlayerInside;
    long lockUntilUtc;
    Coroutine? cooldownRoutine;
    // Where the bob started, so a bag switched off mid-bob comes back to its own height rather than drifting up.
    float? idleBaseHeight;
    string? lastWarning;

    public int SpinsUsed => spinsUsed;
    public bool TakeClaimed => takeClaimed;
    public bool IsSpinning => isSpinning;
    public bool IsPlayerInside => isPlayerInside;
    public long LockUntilUtc => lockUntilUtc;
    public bool IsPanelShown => panelRoot != null && panelRoot.ActiveSelf && canvasGroup is { Interactable: true };

    // ---------------- id and stored keys ----------------

    public string UniqueId => string.IsNullOrEmpty(pickupId) ? AutomaticId() : pickupId;
    public string SaveKeySpins => "bag_spins_" + UniqueId;
    public string SaveKeyTake => "bag_take_" + UniqueId;
    public string SaveKeyLockUntil => "bag_lockuntil_" + UniqueId;

    string AutomaticId()
    {
        var scene = GameObject.Scene is { Name.Length: > 0 } s ? s.Name : "NoScene";
        var path = "";
        for (var t = Transform; t != null; t = t.Parent) path = "/" + t.GameObject.Name + path;
        return string.Create(CultureInfo.InvariantCulture, $"{scene}{path}");
    }

    // ---------------- lifecycle ----------------

    protected override void Awake()
    {
        if (panelRoot != null)
        {
            panelRoot.SetActive(false);
            canvasGroup = panelRoot.GetComponent<CanvasGroup>() ?? panelRoot.AddComponent<CanvasGroup>();
            canvasGroup.Alpha = 0f;
            canvasGroup.Interactable = false;
            canvasGroup.BlocksRaycasts = false;
        }
        if (autoAddViewportMask && wheelViewport != null && wheelViewport.GetComponent<RectMask>() == null)
            wheelViewport.AddComponent<RectMask>();
        takeButton?.OnClick.AddListener(OnTakePressed);
        spinButton?.OnClick.AddListener(OnSpinPressed);
        repeatButton?.OnClick.AddListener(OnRepeatPressed);
        closeButton?.OnClick.AddListener(OnClosePressed);
        audioSrc = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        audioSrc.PlayOnAwake = false;
        audioSrc.Loop = false;
        audioSrc.SpatialBlend = 0f;
        audioSrc.Volume = sfxVolume;
        SetupWheelContentTransform();
        BuildWheel(0);
        LoadState();
        UpdateButtonsUI();
        UpdateCooldownUI();
        Ads()?.PreloadRewarded();
    }

    protected override void OnEnable()
    {
        if (idleAnimationEnabled) StartIdleMotion();
        if (IsLocked() && !closePanelWhenLocked) StartCooldownRoutineSafe();
    }

    protected override void OnDisable()
    {
        Tween.StopTweensOf(Transform);
        if (idleBaseHeight is { } y) Transform.LocalPosition = Transform.LocalPosition with { Y = y };
        HidePanel(true);
        if (wheelTween is { IsActive: true })
        {
            // The spin is abandoned: nothing paid, nothing counted.
            if (wheelContent != null) Tween.StopTweensOf(wheelContent);
            wheelTween = null;
            isSpinning = false;
            pendingHideAfterSpin = false;
        }
        if (audioSrc != null && audioSrc.IsPlaying) audioSrc.Stop();
        if (cooldownRoutine != null) StopCoroutine(cooldownRoutine);
        cooldownRoutine = null;
    }

    void StartIdleMotion()
    {
        var t = Transform;
        idleBaseHeight ??= t.LocalPosition.Y;
        float baseY = idleBaseHeight.Value;
        Tween.StopTweensOf(t);
        var euler = t.LocalEulerAngles;
        Tween.LocalRotateEuler(t, euler + new Vector3(0, rotationDegreesPerCycle, 0), Math.Max(0.01f, rotationDuration))
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        Tween.LocalMoveY(t, baseY + bobAmplitude, Math.Max(0.01f, bobDuration)).SetEase(bobEase).SetLoops(-1, LoopType.Yoyo);
    }

    // ---------------- the zone ----------------

    protected override void OnTriggerEnter(Collider other)
    {
        if (standaloneMode || !other.CompareTag(PlayerTag)) return;
        isPlayerInside = true;
        OpenAndRefresh();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (standaloneMode || !other.CompareTag(PlayerTag)) return;
        isPlayerInside = false;
        if (isSpinning) pendingHideAfterSpin = true;
        else HidePanel(false);
    }

    void OpenAndRefresh()
    {
        LoadState();
        ShowPanel();
        UpdateButtonsUI();
        UpdateCooldownUI();
        Ads()?.PreloadRewarded();
        if (IsLocked() && !closePanelWhenLocked) StartCooldownRoutineSafe();
    }

    public void OpenStandalone()
    {
        standaloneMode = true;
        OpenAndRefresh();
    }

    public void CloseStandalone() => HidePanel(false);

    void ShowPanel()
    {
        if (panelRoot == null || canvasGroup == null) return;
        if (!panelRoot.ActiveSelf) panelRoot.SetActive(true);
        canvasGroup.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
        Tween.StopTweensOf(canvasGroup);
        panelFadeTween = Tween.Fade(canvasGroup, 1f, 0.18f).SetEase(Ease.OutCubic);
    }

    void HidePanel(bool immediate)
    {
        if (panelRoot == null || canvasGroup == null) return;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
        Tween.StopTweensOf(canvasGroup);
        panelFadeTween = null;
        if (immediate)
        {
            canvasGroup.Alpha = 0f;
            panelRoot.SetActive(false);
            return;
        }
        var panel = panelRoot;
        panelFadeTween = Tween.Fade(canvasGroup, 0f, 0.14f).SetEase(Ease.InCubic).OnComplete(() => panel.SetActive(false));
    }

    // ---------------- stored state ----------------

    void LoadState()
    {
        spinsUsed = Prefs.GetInt(SaveKeySpins, 0);
        takeClaimed = Prefs.GetInt(SaveKeyTake, 0) == 1;
        var stored = Prefs.GetString(SaveKeyLockUntil, "0");
        if (long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) lockUntilUtc = v;
        else
        {
            lockUntilUtc = 0;
            WarnOnce($"{LogTag} {UniqueId}: the stored lock end \"{stored}\" is not a number; counted as no lock");
        }
        if (spinsUsed < 0)
        {
            WarnOnce($"{LogTag} {UniqueId}: the stored spin count {spinsUsed} is below 0; counted as 0");
            spinsUsed = 0;
        }
        var now = NowUtc();
        // The bag never sets a lock longer than one lock from now: a later end is a damaged value (or a clock
        // turned far back) and would lock the bag for good. It is cut to one full lock and written back, so
        // reopening doesn't push it on again.
        long longest = LockSeconds(lockHours);
        if (lockUntilUtc > now && lockUntilUtc - now > longest)
        {
            WarnOnce($"{LogTag} {UniqueId}: the stored lock end {stored} lies more than {longest} s ahead; the bag is locked for one full lock from now");
            lockUntilUtc = now + longest;
            SaveState();
        }
        if (!IsLocked() && spinsUsed == 0 && takeClaimed)
        {
            takeClaimed = false;
            Prefs.SetInt(SaveKeyTake, 0);
            Prefs.Save();
        }
        if (!IsLocked() && lockUntilUtc != 0)
        {
            lockUntilUtc = 0;
            Prefs.SetString(SaveKeyLockUntil, "0");
            Prefs.Save();
        }
        // Every spin used but no lock (the game stopped between the last spin's two writes, or fewer spins are
        // allowed now): the lock that follows the last spin starts now, instead of a bag that can do nothing.
        if (!IsLocked() && maxSpins > 0 && spinsUsed >= maxSpins)
        {
            WarnOnce($"{LogTag} {UniqueId}: {spinsUsed} of {maxSpins} spins stored as used without a lock; the bag locks now");
            StartLockNow(lockHours);
        }
    }

    // The state is read again at every opening: a bad value left as stored is reported once, not at each visit.
    void WarnOnce(string message)
    {
        if (message == lastWarning) return;
        lastWarning = message;
        Log.Warning(message);
    }

    void SaveState()
    {
        Prefs.SetInt(SaveKeySpins, spinsUsed);
        Prefs.SetInt(SaveKeyTake, takeClaimed ? 1 : 0);
        Prefs.SetString(SaveKeyLockUntil, lockUntilUtc.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
    }

    // ---------------- buttons ----------------

    void UpdateButtonsUI()
    {
        if (spinsCounterTMP != null) spinsCounterTMP.Text = string.Create(CultureInfo.InvariantCulture, $"{spinsUsed}/{maxSpins}");
        bool locked = IsLocked();
        int s = spinsUsed;
        Show(takeButton, !locked && s == 0 && !takeClaimed);
        Show(spinButton, !locked && s == 0);
        Show(repeatButton, !locked && s >= 1 && s < maxSpins);
        Show(closeButton, locked || s >= 1 || maxSpins <= 0);
        SetButtonsInteractable(!isSpinning);
    }

    static void Show(Button? button, bool shown)
    {
        if (button != null) button.GameObject.SetActive(shown);
    }

    void SetButtonsInteractable(bool interactable)
    {
        bool locked = IsLocked();
        int s = spinsUsed;
        bool idle = interactable && !isSpinning && !locked;
        if (spinButton != null) spinButton.Interactable = idle && s == 0;
        if (repeatButton != null) repeatButton.Interactable = idle && s >= 1 && s < maxSpins;
        if (takeButton != null) takeButton.Interactable = idle && s == 0 && !takeClaimed;
        if (closeButton != null) closeButton.Interactable = interactable && !isSpinning;
    }

    public void OnTakePressed()
    {
        if (isSpinning || IsLocked() || takeClaimed || spinsUsed > 0) return;
        Award(baseAmount);
        StartLockNow(lockHours);
    }

    public void OnSpinPressed()
    {
        if (isSpinning || IsLocked() || spinsUsed != 0 || spinsUsed >= maxSpins) return;
        RequestSpin();
    }

    public void OnRepeatPressed()
    {
        if (isSpinning || IsLocked() || spinsUsed < 1 || spinsUsed >= maxSpins) return;
        RequestSpin();
    }

    public void OnClosePressed()
    {
        if (!isSpinning) HidePanel(false);
    }

    void RequestSpin()
    {
        if (Ads() is { } ads)
        {
            // The advertisement's callbacks start the spin. A front that fails here has changed nothing:
            // no spin is used, nothing is paid and the buttons stay as they were.
            try { ads.ShowRewardedCollect(this); }
            catch (Exception ex) { Log.Warning($"{LogTag} {UniqueId}: the rewarded advertisement could not be asked for: {ex.Message}"); }
            return;
        }
        EnsureWheelReady();
        StartSpin();
    }

    static CASAds? Ads() => CASAds.Instance is { } ads && ads ? ads : null;

    // ---------------- the rewarded advertisement ----------------

    public void OnRewardedStarted() => SetButtonsInteractable(false);

    public void OnRewardedCompleted()
    {
        if (CanSpinNow()) SpinNow();
    }

    // An advertisement closed early, timed out or failed to load still spins the strip.
    public void OnRewardedAborted()
    {
        if (CanSpinNow()) SpinNow();
        else SetButtonsInteractable(true);
    }

    bool CanSpinNow() => !IsDestroyed && IsActiveAndEnabled && !IsLocked() && !isSpinning && spinsUsed < maxSpins;

    void SpinNow()
    {
        EnsureWheelReady();
        StartSpin();
    }

    // ---------------- paying, finishing, locking ----------------

    void Award(int amount)
    {
        if (amount <= 0) return;
        if (SaveManager.instance is { } save && save)
        {
            save.money = MoneySum.Add(save.money, amount);
            save.TrySave(nameof(MoneyBagWithWheel));
        }
        else Log.Warning(string.Create(CultureInfo.InvariantCulture, $"MoneyBagWithWheel: нет SaveManager.instance — деньги (+{amount}) некуда начислить."));
    }

    void FinishSpin(int winIndexBase, int targetIndex)
    {
        currentIndex = targetIndex;
        wheelTween = null;
        if (prizes.Count > 0) Award(prizes[Math.Clamp(winIndexBase, 0, prizes.Count - 1)].amount);
        spinsUsed = Math.Min(spinsUsed + 1, maxSpins);
        SaveState();
        isSpinning = false;
        if (audioSrc != null && winSfx != null) audioSrc.PlayOneShot(winSfx, sfxVolume);
        NormalizeIndexNearCenter();
        if (spinsUsed >= maxSpins) StartLockNow(lockHours);
        else
        {
            UpdateButtonsUI();
            SetButtonsInteractable(true);
        }
        if (pendingHideAfterSpin)
        {
            pendingHideAfterSpin = false;
            if (!isPlayerInside) HidePanel(false);
        }
    }

    void StartLockNow(float hours)
    {
        spinsUsed = 0;
        takeClaimed = false;
        lockUntilUtc = NowUtc() + LockSeconds(hours);
        SaveState();
        UpdateButtonsUI();
        UpdateCooldownUI();
        if (closePanelWhenLocked) HidePanel(false);
        else StartCooldownRoutineSafe();
    }

    /// <summary>A lock length in whole seconds: hours × 3600 in single precision, truncated; nothing for a bad length.</summary>
    static long LockSeconds(float hours)
    {
        float seconds = hours * 3600f;
        if (!float.IsFinite(seconds) || seconds <= 0) return 0;
        // Far past any real lock, and far from the end of the clock's range.
        return (long)Math.Min(seconds, 1e15f);
    }

    // ---------------- the countdown ----------------

    void UpdateCooldownUI()
    {
        bool locked = IsLocked();
        if (cooldownRoot != null) cooldownRoot.SetActive(locked);
        if (cooldownTMP != null) cooldownTMP.Text = locked ? FormatTime(Math.Max(0, lockUntilUtc - NowUtc())) : "";
    }

    /// <summary>"hh:mm:ss", the hours not wrapped at a day.</summary>
    public static string FormatTime(long seconds)
        => string.Create(CultureInfo.InvariantCulture, $"{seconds / 3600:00}:{seconds % 3600 / 60:00}:{seconds % 60:00}");

    void StartCooldownRoutineSafe()
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (cooldownRoutine != null) StopCoroutine(cooldownRoutine);
        cooldownRoutine = StartCoroutine(CooldownRoutine());
    }

    IEnumerator CooldownRoutine()
    {
        var second = new WaitForSecondsRealtime(1f);
        while (true)
        {
            UpdateCooldownUI();
            if (!IsLocked())
            {
                UpdateButtonsUI();
                cooldownRoutine = null;
                yield break;
            }
            yield return second;
        }
    }

    public bool IsLocked() => NowUtc() < lockUntilUtc;

    long NowUtc() => UtcClock.NowSeconds(clock);

    // ---------------- for the scene's developer buttons ----------------

    public void DevResetBagProgress()
    {
        Prefs.DeleteKey(SaveKeySpins);
        Prefs.DeleteKey(SaveKeyTake);
        Prefs.DeleteKey(SaveKeyLockUntil);
        Prefs.Save();
        LoadState();
        UpdateButtonsUI();
        Log.Info("Bag progress reset for: " + UniqueId);
    }

    public void DevLogBagState()
        => Log.Info($"[MoneyBag] id={UniqueId} spinsUsed={spinsUsed} takeClaimed={(takeClaimed ? "True" : "False")} lockUntil={Prefs.GetString(SaveKeyLockUntil, "0")}");
}
#pragma warning restore IDE1006
