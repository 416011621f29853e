namespace Backroads.Services.Ads;

/// <summary>
/// One rewarded advertisement flow, from the request to the hand-over. Its state moves waiting → showing → ended
/// by compare-and-swap, so whichever thread ends it (a close, a failed load or show, a time-out) is the only
/// one that does: the reward is handed over once per view, never twice.
/// </summary>
internal sealed class RewardedFlow(IRewardedConsumer? consumer)
{
    const int Waiting = 0, Showing = 1, Ended = 2;

    int _state;
    int _rewarded;

    /// <summary>The money bag or another consumer; none for the money reward.</summary>
    public IRewardedConsumer? Consumer { get; } = consumer;

    public bool IsShowing => Volatile.Read(ref _state) == Showing;
    public bool IsEnded => Volatile.Read(ref _state) == Ended;
    public bool Rewarded => Volatile.Read(ref _rewarded) == 1;

    public bool TryBeginShow() => Interlocked.CompareExchange(ref _state, Showing, Waiting) == Waiting;
    public bool TryEndWaiting() => Interlocked.CompareExchange(ref _state, Ended, Waiting) == Waiting;
    public bool TryEndShowing() => Interlocked.CompareExchange(ref _state, Ended, Showing) == Showing;

    /// <summary>Marks the reward earned; only an advertisement on screen can earn it.</summary>
    public void MarkRewarded()
    {
        if (IsShowing) Volatile.Write(ref _rewarded, 1);
    }
}
