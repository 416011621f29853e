namespace Backroads.Services.Ads;

/// <summary>Something that asks for a rewarded advertisement and hears, on the main thread, how it went.</summary>
public interface IRewardedConsumer
{
    /// <summary>The flow has begun.</summary>
    void OnRewardedStarted();
    /// <summary>The advertisement closed after the reward was earned.</summary>
    void OnRewardedCompleted();
    /// <summary>The flow ended without a reward: closed early, failed to load or show, or timed out.</summary>
    void OnRewardedAborted();
}
