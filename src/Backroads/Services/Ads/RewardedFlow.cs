namespace Backroads.Services.Ads;

/// <summary>
/// One rewarded advertisement flow, from the request to the hand-over. Its state moves starting → (loading) →
/// showing → ended by compare-and-swap, so whichever thread ends it (a close, a failed load or show, a time-out)
/// is the only one that does: the reward is handed over once per view, never twice. Only a flow that is
/// loading can be ended by a failed load: one that found an advertisement ready has nothing to wait for.
/// </summary>
internal sealed class RewardedFlow(IRewardedConsumer? consumer)
{
    const int Starting = 0, Loading = 1, Showing = 2, Ended = 3;

    int _state;
    int _rewarded;

    /// <summary>The money bag or another consumer; none for the money reward.</summary>
    public IRewardedConsumer? Consumer { get; } = consumer;

    public bool IsShowing => Volatile.Read(ref _state) == Showing;
    public bool IsEnded => Volatile.Read(ref _state) == Ended;
    public bool Rewarded => Volatile.Read(ref _rewarded) == 1;

    public bool TryBeginLoading() => Interlocked.CompareExchange(ref _state, Loading, Starting) == Starting;
    public bool TryBeginShow()
        => Interlocked.CompareExchange(ref _state, Showing, Starting) == Starting || Interlocked.CompareExchange(ref _state, Showing, Loading) == Loading;
    /// <summary>Ends a flow still waiting for its advertisement (time-out, no manager).</summary>
    public bool TryEndWaiting()
        => Interlocked.CompareExchange(ref _state, Ended, Loading) == Loading || Interlocked.CompareExchange(ref _state, Ended, Starting) == Starting;
    /// <summary>Ends a flow that is waiting for a load it asked for (the load failed).</summary>
    public bool TryEndLoading() => Interlocked.CompareExchange(ref _state, Ended, Loading) == Loading;
    public bool TryEndShowing() => Interlocked.CompareExchange(ref _state, Ended, Showing) == Showing;

    /// <summary>Marks the reward earned; only an advertisement on screen can earn it.</summary>
    public void MarkRewarded()
    {
        if (IsShowing) Volatile.Write(ref _rewarded, 1);
    }
}
