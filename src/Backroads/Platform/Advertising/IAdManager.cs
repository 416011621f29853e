namespace Backroads.Platform.Advertising;

/// <summary>The two kinds of advertisement the game shows.</summary>
public enum AdKind
{
    Interstitial,
    Rewarded,
}

/// <summary>Why a load or a show did not work.</summary>
public enum AdErrorCode
{
    Internal,
    NoFill,
    NetworkError,
    NotReady,
    Timeout,
}

public sealed record AdError(AdErrorCode Code, string Message)
{
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>
/// One advertising manager, built once from the service's own settings. Every event may arrive on any thread;
/// for one advertisement, rewarded-completed comes before rewarded-closed. A show that cannot go ahead reports
/// failed-to-show instead of shown.
/// </summary>
public interface IAdManager
{
    /// <summary>Starts loading one advertisement of <paramref name="kind"/>; a load already running or a ready one makes this do nothing.</summary>
    void Load(AdKind kind);
    bool IsReady(AdKind kind);
    /// <summary>Shows the ready advertisement of <paramref name="kind"/>; called on the main thread.</summary>
    void Show(AdKind kind);

    event Action? InterstitialLoaded;
    event Action<AdError>? InterstitialFailedToLoad;
    event Action? InterstitialShown;
    event Action<AdError>? InterstitialFailedToShow;
    event Action? InterstitialClosed;
    event Action? RewardedLoaded;
    event Action<AdError>? RewardedFailedToLoad;
    event Action? RewardedShown;
    event Action<AdError>? RewardedFailedToShow;
    event Action? RewardedCompleted;
    event Action? RewardedClosed;
}

/// <summary>Builds the advertising manager from the service's configured settings.</summary>
public interface IAdSdk
{
    IAdManager BuildManager();
}
