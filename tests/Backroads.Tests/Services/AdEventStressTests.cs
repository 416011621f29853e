/*
 * Runs 1,500 rewarded views on the test's own thread while eight workers report ad events to the
 * scripted manager. The main loop starts a view, queues its reports on one randomly chosen worker,
 * steps frames until the view has ended, then checks the money. A worker serves its own queue
 * first and fills idle turns with noise. Consumers, log and thread ids are checked after the
 * workers have joined, so late or doubled notices count too.
 */
using System.Collections.Concurrent;
using Backroads.Platform.Advertising;

namespace Backroads.Tests.Services;

/// <summary>
/// The service's events from eight threads at once against the real handlers: the views' own reports in their
/// order on one thread each, and a stream of unrelated events in random order on all of them.
/// </summary>
public sealed class AdEventStressTests
{
    /// <summary>
    /// The views split evenly over scripts of three, two and one reports: 500 * 6 = 3,000 events,
    /// which is Views * 2. The other 7,000 of TotalEvents are the budget for noise.
    /// </summary>
    const int Threads = 8, TotalEvents = 10_000, Views = 1500;

    [Fact]
    public void Every_reward_is_paid_exactly_once_on_the_main_thread_under_events_from_eight_threads()
    {
        // Frames are stepped while the threads deliver, so the clock runs fast: no time-outs here.
        using var fx = new AdsFixture(a => { a.interstitialInterval = 1e6f; a.adShowTimeout = 1e6f; }, start: false);
        fx.Manager.ReadyOnLoad = true;
        fx.Manager.ShownOnShow = false;
        fx.Start();
        var main = Environment.CurrentManagedThreadId;
        var m = fx.Manager;

        // A queue has a single worker reading it, which keeps the reports of one view in order
        // however the threads are scheduled.
        var queues = Enumerable.Range(0, Threads).Select(_ => new ConcurrentQueue<Action>()).ToArray();
        int viewEvents = 0, noiseEvents = 0;
        var failures = new ConcurrentQueue<Exception>();
        using var done = new CancellationTokenSource();
        // The noise holds no rewarded shown, completed, closed or failed-to-show report: one of
        // those could end or pay the running view and spoil its expected result.
        Action<Random>[] noise =
        {
            _ => m.ReportLoaded(AdKind.Interstitial),
            _ => m.FailLoad(AdKind.Interstitial),
            _ => m.ReportShown(AdKind.Interstitial),
            _ => m.ReportClosed(AdKind.Interstitial),
            _ => m.ReportFailedToShow(AdKind.Interstitial),
            _ => m.ReportLoaded(AdKind.Rewarded),
            r => m.FailLoad(AdKind.Rewarded, r.Next(2) == 0 ? AdErrorCode.NoFill : AdErrorCode.NetworkError),
        };
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            var rand = new Random(1000 + t);
            try
            {
                while (!done.IsCancellationRequested)
                {
                    // Once the budget is used up, noiseEvents still counts up on idle turns, so it
                    // has to be capped where it is read.
                    if (queues[t].TryDequeue(out var view))
                    {
                        view();
                        Interlocked.Increment(ref viewEvents);
                    }
                    else if (Interlocked.Increment(ref noiseEvents) <= TotalEvents - Views * 2) noise[rand.Next(noise.Length)](rand);
                    else Thread.Yield();
                }
            }
            catch (Exception ex) { failures.Enqueue(ex); }
        }) { IsBackground = true }).ToArray();
        foreach (var w in workers) w.Start();

        var rand = new Random(77);
        var consumers = new List<(RecordingConsumer consumer, bool rewarded)>();
        long expectedMoney = 0;
        for (int i = 0; i < Views; i++)
        {
            // A full view reports shown, completed and closed; an early close shown and closed; a failed show only that.
            int script = i % 3;
            // Together with the script this gives six cases of 250 views. Only i % 6 == 0 pays
            // money, so the final total is 250 * 1000 = 250,000.
            bool money = i % 2 == 0;
            var consumer = money ? null : new RecordingConsumer();
            var before = fx.Money;
            if (money) fx.Ads.ShowRewardedAD();
            else fx.Ads.ShowRewardedCollect(consumer);
            Assert.True(i + 1 == m.ShowCount(AdKind.Rewarded), $"view {i} was not shown");
            // This frame must come before the reports are queued: even a failed show is expected
            // to be heard as started, then aborted.
            fx.Host.Step(); // the started notice
            var q = queues[rand.Next(Threads)];
            if (script == 2) q.Enqueue(() => m.ReportFailedToShow(AdKind.Rewarded));
            else
            {
                q.Enqueue(() => m.ReportShown(AdKind.Rewarded));
                if (script == 0) q.Enqueue(m.ReportCompleted);
                q.Enqueue(() => m.ReportClosed(AdKind.Rewarded));
            }
            for (int f = 0; fx.Ads.IsAdShowing; f++)
            {
                Assert.True(f < 1_000_000, $"view {i} never ended");
                fx.Host.Step();
                if (f % 64 == 63) Thread.Yield();
            }
            fx.Seconds(0.1); // the hand-over
            if (money)
            {
                var paid = script == 0 ? 1000 : 0;
                Assert.True(before + paid == fx.Money, $"view {i} ({script}) paid {fx.Money - before}");
                expectedMoney += paid;
            }
            else consumers.Add((consumer!, script == 0));
        }
        done.Cancel();
        // After the joins the counters and failures are final and can be read without
        // interlocking.
        foreach (var w in workers) w.Join();

        Assert.Empty(failures);
        Assert.Equal(expectedMoney, fx.Money);
        foreach (var (consumer, rewarded) in consumers)
        {
            Assert.Equal(new[] { "started", rewarded ? "completed" : "aborted" }, consumer.Heard);
            Assert.Equal(new[] { main }, consumer.Threads);
        }
        Assert.Equal(new[] { main }, fx.Analytics.Threads);
        // The views bring 3,000 events, so at least 5,500 noise events must have run to reach
        // 8,500; fewer would mean the views met too little interference.
        Assert.True(viewEvents + Math.Min(noiseEvents, TotalEvents - Views * 2) >= TotalEvents - Views, $"{viewEvents} view and {noiseEvents} other events");
        Assert.Equal(0, fx.Host.Log.Count(LogLevel.Error));
        Assert.Equal(0, fx.Host.Log.Count(LogLevel.Warning, "main action error"));
    }
}
