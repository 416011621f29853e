/*
 * Keeps one slot per advertisement kind and moves it from empty through loading to ready. Load
 * starts a countdown, Tick runs it down and draws the outcome, and Show spends a ready slot to
 * open the screen. One lock guards the slots and countdowns, and outcomes leave through Report,
 * which posts to the dispatcher or calls the handlers directly. Loads advance only while a Clock
 * updates; without one a slot stays loading.
 */
using System.Globalization;

namespace Backroads.Platform.Advertising;

/// <summary>
/// House advertisements on the desktop. A load takes <see cref="DesktopAdSettings.LoadLatency"/> seconds of real
/// time and may fail or find nothing, as the settings say; a show opens a full-screen <see cref="DesktopAdScreen"/>
/// over the game. Events are reported in order on thread-pool threads, as a real service's are.
/// </summary>
public sealed class DesktopAdManager : AdManagerEvents, IAdManager
{
    enum Slot { Empty, Loading, Ready }

    readonly object _lock = new();
    /// <summary>
    /// Indexed by the AdKind value, which Tick casts back, so the kinds must number 0 and 1.
    /// </summary>
    readonly Slot[] _slots = new Slot[2];
    readonly float[] _remaining = new float[2];
    readonly Random _random;
    readonly Logger _log;
    readonly SerialDispatcher? _dispatcher;
    readonly Action<Engine.UI.RectTransform, AdKind, int>? _creative;
    DesktopAdScreen? _screen;
    int _shown;

    public DesktopAdManager(DesktopAdSettings settings, Logger log, Action<Engine.UI.RectTransform, AdKind, int>? creative = null, bool reportInline = false, int seed = 0)
    {
        Settings = settings;
        _log = log;
        _creative = creative;
        _random = new Random(seed);
        if (!reportInline) _dispatcher = new SerialDispatcher(log, "Ads");
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"[Ads] house advertisements: loads take {settings.LoadLatency} s, {settings.FailureRate:0.##} fail, {settings.NoFillRate:0.##} find nothing"));
    }

    public DesktopAdSettings Settings { get; }

    /// <summary>The advertisement on screen, if any.</summary>
    public DesktopAdScreen? Screen => _screen;

    public void Load(AdKind kind)
    {
        lock (_lock)
        {
            // A repeated call while loading or ready does nothing: no event, and the countdown is
            // not restarted.
            if (_slots[(int)kind] != Slot.Empty) return;
            _slots[(int)kind] = Slot.Loading;
            _remaining[(int)kind] = Settings.LoadLatency;
        }
    }

    public bool IsReady(AdKind kind) { lock (_lock) return _slots[(int)kind] == Slot.Ready; }

    public void Show(AdKind kind)
    {
        bool ready;
        lock (_lock)
        {
            ready = _slots[(int)kind] == Slot.Ready;
            // The slot is spent only when no screen is up, so a show refused for that reason keeps
            // its loaded advertisement.
            if (ready && _screen == null) _slots[(int)kind] = Slot.Empty;
        }
        if (!ready)
        {
            Report(() => RaiseFailedToShow(kind, new AdError(AdErrorCode.NotReady, "nothing is loaded")));
            return;
        }
        if (_screen != null)
        {
            Report(() => RaiseFailedToShow(kind, new AdError(AdErrorCode.Internal, "another advertisement is on screen")));
            return;
        }
        try
        {
            // The number goes up before Open runs, so a failed open uses one up; the slot is
            // already empty too, and another Load is needed.
            _screen = DesktopAdScreen.Open(kind, Settings, _creative, _shown++);
        }
        catch (Exception ex)
        {
            _log.Error($"[Ads] the advertisement could not be drawn: {ex.Message}");
            Report(() => RaiseFailedToShow(kind, new AdError(AdErrorCode.Internal, ex.Message)));
            return;
        }
        _screen.RewardEarned += () => Report(RaiseCompleted);
        _screen.Closed += () =>
        {
            // Cleared before the report, so a handler called inline can show the next
            // advertisement at once.
            _screen = null;
            Report(() => RaiseClosed(kind));
        };
        Report(() => RaiseShown(kind));
    }

    /// <summary>Counts the loads down; a finished one is ready, failed or empty as the settings' odds say.</summary>
    void Tick(float dt)
    {
        for (int k = 0; k < 2; k++)
        {
            AdError? failure = null;
            lock (_lock)
            {
                if (_slots[k] != Slot.Loading) continue;
                _remaining[k] -= dt;
                if (_remaining[k] > 0) continue;
                // One roll decides both odds: with rates 0.1 and 0.2, 0.05 is a network error,
                // 0.25 is no fill and 0.6 is ready.
                var roll = _random.NextDouble();
                if (roll < Settings.FailureRate) failure = new AdError(AdErrorCode.NetworkError, "the house advertisement could not be fetched");
                else if (roll < Settings.FailureRate + Settings.NoFillRate) failure = new AdError(AdErrorCode.NoFill, "no advertisement to show");
                _slots[k] = failure == null ? Slot.Ready : Slot.Empty;
            }
            // A copy for each pass: the posted lambda may run after k has moved on. Reporting
            // waits until the lock is released, so handlers do not run under it.
            var kind = (AdKind)k;
            if (failure != null) Report(() => RaiseFailedToLoad(kind, failure));
            else Report(() => RaiseLoaded(kind));
        }
    }

    void Report(Action raise)
    {
        if (_dispatcher != null) _dispatcher.Post(raise);
        else raise();
    }

    /// <summary>Steps the manager's loads with the world's real time.</summary>
    internal sealed class Clock(DesktopAdManager manager) : EngineSubsystem
    {
        /// <summary>
        /// Unscaled time keeps loads moving while the game's time scale is zero.
        /// </summary>
        protected override void Update() => manager.Tick(Time.UnscaledDeltaTime);
    }
}
