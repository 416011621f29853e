namespace Backroads.Platform.Advertising;

/// <summary>
/// The events every manager raises, kept in one place so the desktop and the scripted manager raise them alike.
/// Subscribing and raising are safe from any thread.
/// </summary>
public abstract class AdManagerEvents
{
    public event Action? InterstitialLoaded;
    public event Action<AdError>? InterstitialFailedToLoad;
    public event Action? InterstitialShown;
    public event Action<AdError>? InterstitialFailedToShow;
    public event Action? InterstitialClosed;
    public event Action? RewardedLoaded;
    public event Action<AdError>? RewardedFailedToLoad;
    public event Action? RewardedShown;
    public event Action<AdError>? RewardedFailedToShow;
    public event Action? RewardedCompleted;
    public event Action? RewardedClosed;

    protected void RaiseLoaded(AdKind kind) => (kind == AdKind.Interstitial ? InterstitialLoaded : RewardedLoaded)?.Invoke();

    protected void RaiseFailedToLoad(AdKind kind, AdError error)
        => (kind == AdKind.Interstitial ? InterstitialFailedToLoad : RewardedFailedToLoad)?.Invoke(error);

    protected void RaiseShown(AdKind kind) => (kind == AdKind.Interstitial ? InterstitialShown : RewardedShown)?.Invoke();

    protected void RaiseFailedToShow(AdKind kind, AdError error)
        => (kind == AdKind.Interstitial ? InterstitialFailedToShow : RewardedFailedToShow)?.Invoke(error);

    protected void RaiseCompleted() => RewardedCompleted?.Invoke();

    protected void RaiseClosed(AdKind kind) => (kind == AdKind.Interstitial ? InterstitialClosed : RewardedClosed)?.Invoke();
}
