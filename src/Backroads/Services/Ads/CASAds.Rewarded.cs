using System.Collections;
using System.Globalization;
using Backroads.Platform.Advertising;
using Backroads.State;

namespace Backroads.Services.Ads;

// The rewarded flows: the money reward and the consumer flow.
#pragma warning disable IDE1006 // the names the scenes and callers bind
public sealed partial class CASAds
{
    /// <summary>Shows a rewarded advertisement that pays <see cref="rewardAmount"/> roubles after a full view.</summary>
    public void ShowRewardedAD() => StartMoneyFlow();
    public void ShowRewardedForMoney() => StartMoneyFlow();
    public void ShowRewardedCollectPickup() => ShowRewardedAD();
    public void ShowRewardedCollectPickup(IRewardedConsumer? consumer) => ShowRewardedCollect(consumer);

    void StartMoneyFlow()
    {
        if (isAdShowing) return;
        var flow = new RewardedFlow(null);
        Volatile.Write(ref _flow, flow);
        StartCoroutine(ShowRewardedWhenReady(flow));
    }

    /// <summary>Shows a rewarded advertisement for <paramref name="consumer"/>, which hears started, then completed or aborted.</summary>
    public void ShowRewardedCollect(IRewardedConsumer? consumer)
    {
        if (consumer == null || isAdShowing) return;
        var flow = new RewardedFlow(consumer);
        Volatile.Write(ref _flow, flow);
        EnqueueMain(() =>
        {
            if (Volatile.Read(ref _flow) != flow) return;
            try { consumer.OnRewardedStarted(); }
            catch (Exception ex) { Log.Warning("[CASAds] OnRewardedStarted err: " + ex.Message); }
        });
        StartCoroutine(ShowRewardedWhenReady(flow));
    }

    IEnumerator ShowRewardedWhenReady(RewardedFlow flow)
    {
        isAdShowing = true;
        if (manager != null && manager.IsReady(AdKind.Rewarded))
        {
            ShowRewardedNow(flow);
            yield break;
        }
        flow.TryBeginLoading();
        manager?.Load(AdKind.Rewarded);
        float waitTime = adLoadTimeout;
        while (waitTime > 0 && manager != null && !manager.IsReady(AdKind.Rewarded))
        {
            // A failed load may have ended the flow already.
            if (flow.IsEnded) yield break;
            waitTime -= Time.DeltaTime;
            UpdateCountdownUI(string.Create(CultureInfo.InvariantCulture, $"Loading reward... {Math.Ceiling(waitTime)}"));
            yield return null;
        }
        if (flow.IsEnded) yield break;
        if (manager != null && manager.IsReady(AdKind.Rewarded))
        {
            ShowRewardedNow(flow);
            yield break;
        }
        analytics?.LogEvent("Rewarded_Load_Timeout");
        if (flow.TryEndWaiting())
        {
            Interlocked.CompareExchange(ref _flow, null, flow);
            if (flow.Consumer is { } consumer)
                EnqueueMain(() =>
                {
                    try { consumer.OnRewardedAborted(); }
                    catch (Exception) { /* the flow is over either way */ }
                });
        }
        isAdShowing = false;
        countdown = interstitialInterval;
        UpdateCountdownUI();
    }

    void ShowRewardedNow(RewardedFlow flow)
    {
        // Only a flow still waiting goes on screen: a failed load on another thread may have just ended it.
        if (!flow.TryBeginShow()) return;
        ShowNow(AdKind.Rewarded);
    }

    /// <summary>
    /// The end of a rewarded view that was handed to the service (closed, failed to show, or never answered):
    /// the countdown starts over, the next one loads, and the outcome is handed over a moment later.
    /// </summary>
    void EndRewarded(RewardedFlow flow, bool rewarded)
    {
        Interlocked.CompareExchange(ref _flow, null, flow);
        EndShow();
        isAdShowing = false;
        countdown = interstitialInterval;
        UpdateCountdownUI();
        manager?.Load(AdKind.Rewarded);
        if (IsActiveAndEnabled) StartCoroutine(HandOver(flow, rewarded));
        else
        {
            var now = HandOver(flow, rewarded, delay: false);
            while (now.MoveNext()) { }
        }
    }

    IEnumerator HandOver(RewardedFlow flow, bool rewarded, bool delay = true)
    {
        if (delay && rewardCallbackDelay > 0) yield return new WaitForSecondsRealtime(rewardCallbackDelay);
        try
        {
            if (flow.Consumer is { } consumer)
            {
                if (rewarded) consumer.OnRewardedCompleted();
                else
                {
                    consumer.OnRewardedAborted();
                    analytics?.LogEvent("Rewarded_Aborted");
                }
            }
            else if (rewarded) GiveRewardMoney();
        }
        catch (Exception ex)
        {
            Log.Warning("[CASAds] consumer cb error: " + ex.Message);
        }
    }

    void GiveRewardMoney()
    {
        if (SaveManager.instance is not { } save || !save)
        {
            Log.Error("[CASAds] Не удалось начислить деньги: SaveManager.instance == null.");
            return;
        }
        save.money = MoneySum.Add(save.money, rewardAmount);
        save.TrySave(nameof(CASAds));
    }

    // ---------------- the service's rewarded events, on its thread ----------------

    void OnRewardedAdLoaded() => EnqueueMain(() => _failedLoads[(int)AdKind.Rewarded] = 0);

    void OnRewardedAdShown() => EnqueueMain(() => OnScreen(AdKind.Rewarded));

    void OnRewardedAdCompleted() => Volatile.Read(ref _flow)?.MarkRewarded();

    void OnRewardedAdClosed()
    {
        // Only the flow on screen closes, and only once; its outcome is taken now.
        if (Volatile.Read(ref _flow) is not { } flow || !flow.TryEndShowing()) return;
        var rewarded = flow.Rewarded;
        EnqueueMain(() => EndRewarded(flow, rewarded));
    }

    void OnRewardedAdFailedToShow(AdError error)
    {
        if (Volatile.Read(ref _flow) is not { } flow || !flow.TryEndShowing()) return;
        EnqueueMain(() =>
        {
            Log.Warning($"[CASAds] the rewarded advertisement could not be shown: {error}");
            EndRewarded(flow, rewarded: false);
        });
    }

    void OnRewardedAdFailedToLoad(AdError error)
    {
        // A failed load ends only a flow waiting for a load; an advertisement already on screen plays on.
        RewardedFlow? ended = null;
        if (Volatile.Read(ref _flow) is { } flow && flow.TryEndLoading())
        {
            Interlocked.CompareExchange(ref _flow, null, flow);
            ended = flow;
        }
        EnqueueMain(() =>
        {
            if (ended != null)
            {
                isAdShowing = false;
                try { ended.Consumer?.OnRewardedAborted(); }
                catch (Exception) { /* the flow is over either way */ }
            }
            ScheduleRetry(AdKind.Rewarded);
        });
    }
}
#pragma warning restore IDE1006
