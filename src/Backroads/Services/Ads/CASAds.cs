using System.Collections;
using System.Globalization;
using Analytics;
using Backroads.Engine.UI;
using Backroads.Platform;
using Backroads.Platform.Advertising;
using Backroads.State;
using Trekon.Input;

namespace Backroads.Services.Ads;

/// <summary>
/// The scene's front to the advertising service: it adopts the manager start-up built, preloads one advertisement
/// of each kind, shows an interstitial every <see cref="interstitialInterval"/> seconds of game time, and runs the
/// rewarded flows (money, or a consumer told whether the reward was earned).
/// The service may report on any thread: its handlers only write the flow's atomic state or queue an action,
/// and the queue is drained on the main thread every frame. One advertisement of either kind at a time.
/// </summary>
#pragma warning disable IDE1006 // the names the scenes and callers bind
public sealed partial class CASAds : Component
{
    static readonly WorldLocal<CASAds?> Slot = new();

    /// <summary>The scene's live front, if any.</summary>
    public static CASAds? Instance => Slot.ValueOrDefault;

    public Label? countdownText;
    public float interstitialInterval = 360f;
    public float adLoadTimeout = 5f;
    public int rewardAmount = 1000;
    public bool verboseLogs = true;
    public float rewardCallbackDelay = 0.05f;
    /// <summary>Seconds of real time a show may go unanswered (neither shown, closed nor failed) before it counts as failed.</summary>
    public float adShowTimeout = 10f;
    /// <summary>Game seconds before the first new load after a failed one; each further failure in a row doubles it.</summary>
    public float loadRetryDelay = 30f;
    /// <summary>Failed loads of a kind in a row after which no more are retried until something asks for one.</summary>
    public int maxLoadRetries = 5;
    /// <summary>The player's input, held while an advertisement is on screen.</summary>
    public PlayerInputTuner? playerInputTuner;

    float countdown;
    bool isCountdownActive = true;
    bool isAdShowing;
    bool interstitialPending;
    IAdManager? manager;
    GameAnalytics? analytics;
    RewardedFlow? _flow;
    readonly Queue<Action> mainThreadQueue = new();
    readonly object queueLock = new();
    bool _subscribed;

    // Main thread only: the kind handed to the service's show and not yet ended, whether it reported shown,
    // and when an unanswered show counts as failed.
    AdKind? _showing;
    bool _onScreen;
    double _showDeadline;
    bool _holdingInput;
    readonly int[] _failedLoads = new int[2];
    readonly bool[] _retryScheduled = new bool[2];

    public bool IsAdShowing => isAdShowing;
    public bool IsInterstitialBusy => isAdShowing || interstitialPending;
    public float TimeLeftToInterstitial => countdown < 0 ? 0 : countdown;
    public bool CanShowInterstitialNow => !isAdShowing && !interstitialPending && countdown <= 0 && manager != null;
    public bool IsCountdownActive => isCountdownActive;

    // The running rewarded flow, as the flow fields read.
    public bool collectFlowActive => Volatile.Read(ref _flow) is { Consumer: not null };
    public bool collectFlowRewarded => Volatile.Read(ref _flow) is { Consumer: not null, Rewarded: true };
    public IRewardedConsumer? pendingConsumer => Volatile.Read(ref _flow)?.Consumer;
    public bool genericRewardCompleted => Volatile.Read(ref _flow) is { Consumer: null, Rewarded: true };

    /// <summary>The manager this front talks to (adopted or built), if any.</summary>
    public IAdManager? Manager => manager;

    protected override void Awake()
    {
        // One per scene: the front lives and dies with it.
        if (!SingleInstance.Claim(Slot, this, surviveSceneLoads: false)) return;
        analytics = GameAnalytics.gameAnalytics ?? FindObjectOfType<GameAnalytics>();
        manager = CASPrewarm.Manager;
        if (manager == null)
        {
            try { manager = PlatformServices.Ads.BuildManager(); }
            catch (Exception ex) { Log.Error($"[CASAds] the advertising manager could not be built: {ex.Message}"); }
        }
        InitializeAdCallbacks();
        RequestIfNotReady(AdKind.Rewarded);
        RequestIfNotReady(AdKind.Interstitial);
    }

    protected override void Start()
    {
        try
        {
            countdown = interstitialInterval;
            StartCoroutine(InterstitialCountdown());
            if (manager == null) throw new InvalidOperationException("there is no advertising manager");
            RequestIfNotReady(AdKind.Rewarded);
            RequestIfNotReady(AdKind.Interstitial);
        }
        catch (Exception ex)
        {
            Log.Error("[CASAds] Initialization failed: " + ex.Message);
            isCountdownActive = false;
            UpdateCountdownUI("Ad system error");
            analytics?.LogEvent("CAS_Init_Failed");
        }
    }

    protected override void Update()
    {
        DrainMainThreadQueue();
        if (_showing is { } kind && !_onScreen && Time.UnscaledTimeAsDouble >= _showDeadline)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"[CASAds] the {kind} advertisement was neither shown nor closed within {adShowTimeout} s; it counts as failed"));
            if (kind == AdKind.Interstitial) EndInterstitial();
            else if (Volatile.Read(ref _flow) is { } flow && flow.TryEndShowing()) EndRewarded(flow, rewarded: false);
            else EndShow();
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed && manager != null) Unsubscribe(manager);
        _subscribed = false;
        HoldInput(false);
        SingleInstance.Release(Slot, this);
        lock (queueLock) mainThreadQueue.Clear();
    }

    // ---------------- interstitials ----------------

    public void ShowInterstitialAd() => TryShowInterstitial(respectCooldown: true);
    public void ShowInterstitialAdForce() => TryShowInterstitial(respectCooldown: false);

    public bool ShowQuestInterstitial()
    {
        countdown = 0;
        UpdateCountdownUI(string.Create(CultureInfo.InvariantCulture, $"Ad in: {0}s"));
        return TryShowInterstitial(respectCooldown: false);
    }

    public void PreloadInterstitial() => RequestIfNotReady(AdKind.Interstitial);
    public void PreloadRewarded() => RequestIfNotReady(AdKind.Rewarded);

    public void PreloadAll()
    {
        PreloadRewarded();
        PreloadInterstitial();
    }

    bool TryShowInterstitial(bool respectCooldown)
    {
        if (manager == null || isAdShowing || interstitialPending) return false;
        if (respectCooldown && countdown > 0)
        {
            if (verboseLogs) Log.Info(string.Create(CultureInfo.InvariantCulture, $"[CASAds] Interstitial cooldown: {Math.Ceiling(countdown)}s"));
            return false;
        }
        isAdShowing = true;
        interstitialPending = true;
        StartCoroutine(ShowInterstitialWhenReady());
        return true;
    }

    IEnumerator InterstitialCountdown()
    {
        while (isCountdownActive)
        {
            if (!isAdShowing)
            {
                countdown -= Time.DeltaTime;
                UpdateCountdownUI();
                if (countdown <= 0) TryShowInterstitial(respectCooldown: false);
            }
            yield return null;
        }
    }

    IEnumerator ShowInterstitialWhenReady()
    {
        if (manager != null && manager.IsReady(AdKind.Interstitial))
        {
            ShowNow(AdKind.Interstitial);
            yield break;
        }
        manager?.Load(AdKind.Interstitial);
        float waitTime = adLoadTimeout;
        while (waitTime > 0 && manager != null && !manager.IsReady(AdKind.Interstitial))
        {
            waitTime -= Time.DeltaTime;
            UpdateCountdownUI(string.Create(CultureInfo.InvariantCulture, $"Loading ad... {Math.Ceiling(waitTime)}"));
            yield return null;
        }
        if (manager != null && manager.IsReady(AdKind.Interstitial))
        {
            ShowNow(AdKind.Interstitial);
            yield break;
        }
        analytics?.LogEvent("Interstitial_Load_Timeout");
        isAdShowing = false;
        countdown = interstitialInterval;
        UpdateCountdownUI();
        interstitialPending = false;
    }

    /// <summary>The end of an interstitial, closed or failed: the countdown starts over and the next one loads.</summary>
    void EndInterstitial()
    {
        EndShow();
        isAdShowing = false;
        countdown = interstitialInterval;
        UpdateCountdownUI();
        interstitialPending = false;
        manager?.Load(AdKind.Interstitial);
    }

    // ---------------- shared ----------------

    void RequestIfNotReady(AdKind kind)
    {
        if (manager != null && !manager.IsReady(kind)) manager.Load(kind);
    }

    /// <summary>Hands the kind to the service's show; an unanswered or refused show ends like a failed one.</summary>
    void ShowNow(AdKind kind)
    {
        _showing = kind;
        _onScreen = false;
        _showDeadline = Time.UnscaledTimeAsDouble + adShowTimeout;
        try
        {
            manager!.Show(kind);
        }
        catch (Exception ex)
        {
            Log.Warning($"[CASAds] the {kind} advertisement could not be shown: {ex.Message}");
            if (kind == AdKind.Interstitial) EndInterstitial();
            else if (Volatile.Read(ref _flow) is { } flow && flow.TryEndShowing()) EndRewarded(flow, rewarded: false);
        }
    }

    void OnScreen(AdKind kind)
    {
        if (_showing != kind) return;
        _onScreen = true;
        HoldInput(true);
    }

    void EndShow()
    {
        _showing = null;
        _onScreen = false;
        HoldInput(false);
    }

    void HoldInput(bool hold)
    {
        if (hold == _holdingInput) return;
        _holdingInput = hold;
        if (playerInputTuner is { IsDestroyed: false, IsInitialized: true }) playerInputTuner.IsLockInput = hold;
    }

    /// <summary>
    /// After a failed load, one new load of that kind later on: 30 s of game time, doubling with each further
    /// failure in a row, and none after <see cref="maxLoadRetries"/> of them until a load works or is asked for.
    /// </summary>
    void ScheduleRetry(AdKind kind)
    {
        int k = (int)kind;
        // Failures while a retry waits are covered by it: one retry at a time, and they don't lengthen the wait.
        if (_retryScheduled[k]) return;
        _failedLoads[k]++;
        if (_failedLoads[k] > maxLoadRetries)
        {
            if (_failedLoads[k] == maxLoadRetries + 1)
                Log.Warning($"[CASAds] {kind} loads failed {maxLoadRetries + 1} times in a row; no more retries until one is asked for");
            return;
        }
        _retryScheduled[k] = true;
        StartCoroutine(ReloadAdAfterDelay(kind, loadRetryDelay * MathF.Pow(2, _failedLoads[k] - 1)));
    }

    IEnumerator ReloadAdAfterDelay(AdKind kind, float delay)
    {
        yield return new WaitForSeconds(delay);
        _retryScheduled[(int)kind] = false;
        manager?.Load(kind);
    }

    void UpdateCountdownUI(string? customText = null)
    {
        if (countdownText == null) return;
        countdownText.Text = customText ?? string.Create(CultureInfo.InvariantCulture, $"Ad in: {Math.Ceiling(countdown)}s");
    }

    void EnqueueMain(Action action)
    {
        lock (queueLock) mainThreadQueue.Enqueue(action);
    }

    void DrainMainThreadQueue()
    {
        while (true)
        {
            Action? next = null;
            lock (queueLock)
            {
                if (mainThreadQueue.Count > 0) next = mainThreadQueue.Dequeue();
            }
            if (next == null) return;
            try { next(); }
            catch (Exception ex) { Log.Warning("[CASAds] main action error: " + ex.Message); }
        }
    }

    /// <summary>Actions queued and not yet run, for tests.</summary>
    internal int QueuedActions { get { lock (queueLock) return mainThreadQueue.Count; } }

    // ---------------- the service's events, on its thread ----------------

    void InitializeAdCallbacks()
    {
        if (manager == null) return;
        manager.InterstitialLoaded += OnInterstitialAdLoaded;
        manager.InterstitialFailedToLoad += OnInterstitialAdFailedToLoad;
        manager.InterstitialShown += OnInterstitialAdShown;
        manager.InterstitialClosed += OnInterstitialAdClosed;
        manager.RewardedLoaded += OnRewardedAdLoaded;
        manager.RewardedFailedToLoad += OnRewardedAdFailedToLoad;
        manager.RewardedCompleted += OnRewardedAdCompleted;
        manager.RewardedClosed += OnRewardedAdClosed;
        manager.InterstitialFailedToShow += OnInterstitialAdFailedToShow;
        manager.RewardedShown += OnRewardedAdShown;
        manager.RewardedFailedToShow += OnRewardedAdFailedToShow;
        _subscribed = true;
    }

    void Unsubscribe(IAdManager m)
    {
        m.InterstitialLoaded -= OnInterstitialAdLoaded;
        m.InterstitialFailedToLoad -= OnInterstitialAdFailedToLoad;
        m.InterstitialShown -= OnInterstitialAdShown;
        m.InterstitialClosed -= OnInterstitialAdClosed;
        m.RewardedLoaded -= OnRewardedAdLoaded;
        m.RewardedFailedToLoad -= OnRewardedAdFailedToLoad;
        m.RewardedCompleted -= OnRewardedAdCompleted;
        m.RewardedClosed -= OnRewardedAdClosed;
        m.InterstitialFailedToShow -= OnInterstitialAdFailedToShow;
        m.RewardedShown -= OnRewardedAdShown;
        m.RewardedFailedToShow -= OnRewardedAdFailedToShow;
    }

    // A load that works ends the run of failures, so later failures are retried from the short delay again.
    void OnInterstitialAdLoaded() => EnqueueMain(() => _failedLoads[(int)AdKind.Interstitial] = 0);

    void OnInterstitialAdShown() => EnqueueMain(() =>
    {
        if (_showing != AdKind.Interstitial) return;
        analytics?.InterstitialAd();
        isAdShowing = true;
        OnScreen(AdKind.Interstitial);
    });

    void OnInterstitialAdClosed() => EnqueueMain(() =>
    {
        if (_showing == AdKind.Interstitial) EndInterstitial();
    });

    void OnInterstitialAdFailedToShow(AdError error) => EnqueueMain(() =>
    {
        if (_showing != AdKind.Interstitial) return;
        Log.Warning($"[CASAds] the interstitial could not be shown: {error}");
        EndInterstitial();
    });

    void OnInterstitialAdFailedToLoad(AdError error) => EnqueueMain(() =>
    {
        // An interstitial already on screen is not touched by a failed preload of the next one.
        if (_showing != AdKind.Interstitial) interstitialPending = false;
        analytics?.LogEvent("Interstitial_FailedToLoad");
        ScheduleRetry(AdKind.Interstitial);
    });
}
#pragma warning restore IDE1006
