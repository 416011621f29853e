/*
 * Exercises JsonLinesAnalytics, which writes events to a file as one JSON object per line. Two
 * tests play a game session in AdsFixture with the desktop analytics as its factory; the others
 * build the writer directly on a folder of their own, to control stream failure, file size and
 * queue capacity. LogEvent only queues, so the tests that read the file back through ReadLines
 * first dispose the writer or the host.
 */
using Backroads.Engine.Hosting;
using System.Text.Json;
using Analytics;
using Backroads.Engine.Core;
using Backroads.Platform;
using Backroads.Platform.Advertising;
using Backroads.Platform.Analytics;

namespace Backroads.Tests.Services;

public sealed class AnalyticsFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "backroads-analytics-" + Guid.NewGuid().ToString("N"));

    public AnalyticsFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    string FilePath => Path.Combine(_dir, JsonLinesAnalytics.FileName);

    /// <summary>
    /// Sorts lines by whether they parse instead of throwing, so a test can examine a torn line.
    /// Clone detaches the element from its JsonDocument, so it can be kept without it.
    /// </summary>
    static JsonElement[] ReadLines(string path, out string[] bad)
    {
        var good = new List<JsonElement>();
        var broken = new List<string>();
        foreach (var line in File.ReadAllLines(path))
        {
            try { good.Add(JsonDocument.Parse(line).RootElement.Clone()); }
            catch (JsonException) { broken.Add(line); }
        }
        bad = broken.ToArray();
        return good.ToArray();
    }

    [Fact]
    public void After_a_session_the_file_holds_each_event_once_as_a_valid_json_line()
    {
        using var fx = new AdsFixture(a => a.interstitialInterval = 3, start: false, analytics: PlatformServices.DesktopAnalytics);
        {
            fx.Manager.ReadyOnLoad = true;
            fx.Start();
            // No frame is stepped while spinning, so readiness has to arrive without one. Waiting
            // here keeps the events below from being logged too early.
            Assert.True(SpinWait.SpinUntil(() => GameAnalytics.gameAnalytics!.CanUseAnalytics, TimeSpan.FromSeconds(10)));
            // An interstitial on the countdown, closed.
            fx.Seconds(3.1);
            fx.Manager.ReportClosed(AdKind.Interstitial);
            fx.Host.Step();
            // A rewarded view closed early for a consumer, then one that never loads.
            fx.Ads.ShowRewardedCollect(new RecordingConsumer());
            // No ReportCompleted comes between shown and closed, which is what makes this view
            // Rewarded_Aborted.
            fx.Manager.ReportShown(AdKind.Rewarded);
            fx.Manager.ReportClosed(AdKind.Rewarded);
            fx.Seconds(0.1);
            fx.Manager.ReadyOnLoad = false;
            // Both settings are needed: ReadyOnLoad keeps later loads from becoming ready,
            // SetReady withdraws the ad that is already loaded.
            fx.Manager.SetReady(AdKind.Rewarded, false);
            fx.Ads.ShowRewardedAD();
            fx.Seconds(5.1);
            GameAnalytics.gameAnalytics!.LevelUp(7);
            // Only the host is disposed, since disposing the fixture would delete the data folder
            // before the file is read. The fixture disposes the host a second time at the end.
            fx.Host.Dispose(); // the session ends: what is queued is written out
        }
        var lines = ReadLines(Path.Combine(fx.DataDir, JsonLinesAnalytics.FileName), out var bad);
        Assert.Empty(bad);
        Assert.Equal(new[] { "ad_impression", "Rewarded_Aborted", "Rewarded_Load_Timeout", "level_up" }, lines.Select(l => l.GetProperty("name").GetString()));
        Assert.Equal("Interstitial_Ad", lines[0].GetProperty("params").GetProperty("Ad_Type").GetString());
        Assert.Equal(7, lines[3].GetProperty("params").GetProperty("level").GetInt64());
        Assert.Single(lines.Select(l => l.GetProperty("session").GetString()).Distinct());
        // RoundtripKind keeps the UTC mark of the text; without it Parse would convert to local
        // time and the Kind check would fail.
        Assert.All(lines, l => Assert.Equal(DateTimeKind.Utc, DateTime.Parse(l.GetProperty("utc").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind).Kind));
    }

    [Fact]
    public void A_game_killed_mid_write_leaves_every_complete_line_readable_and_the_next_run_starts_on_a_fresh_line()
    {
        var log = new Logger(false, null);
        var folder = new DataFolder(_dir);
        bool dead = false;
        // The first run dies 40 % into its 21st line; nothing after that reaches the disk.
        var first = new JsonLinesAnalytics(folder, log, wrap: s =>
        {
            // A stream opened after the first one gets a limit of zero, so a retry by the writer
            // cannot add bytes after the cut.
            if (dead) return new FailAfterStream(s, 0);
            dead = true;
            return new FailAfterStream(s, 20 * 150 + 60);
        });
        // The pad shrinks as i gains digits, 49 characters for i = 7 and 48 for i = 12, so number
        // and pad together take 50 and the lines stay about equally long.
        for (int i = 0; i < 40; i++) first.LogEvent("tick", new AnalyticsParameter("i", i), new AnalyticsParameter("pad", new string('x', 150 - 100 - i.ToString(System.Globalization.CultureInfo.InvariantCulture).Length)));
        first.Dispose();
        var afterKill = ReadLines(FilePath, out var cut);
        Assert.Equal(Enumerable.Range(0, afterKill.Length), afterKill.Select(l => (int)l.GetProperty("params").GetProperty("i").GetInt64()));
        // With the cut at 3,060 bytes, 15 to 25 whole lines allow for a real line length of
        // roughly 120 to 200 bytes.
        Assert.InRange(afterKill.Length, 15, 25);
        Assert.Single(cut);

        var second = new JsonLinesAnalytics(folder, log);
        second.LogEvent("next_run");
        second.Dispose();
        var lines = ReadLines(FilePath, out var stillCut);
        // The torn line must stay exactly as it was: had the second run written straight after it,
        // next_run would have become part of a broken line.
        Assert.Equal(stillCut, cut);
        Assert.Equal("next_run", lines[^1].GetProperty("name").GetString());
        Assert.Equal(afterKill.Length + 1, lines.Length);
        folder.Dispose();
    }

    [Fact]
    public void The_file_is_rotated_by_size_keeping_three_older_ones_all_valid()
    {
        var log = new Logger(false, null);
        using var folder = new DataFolder(_dir);
        var analytics = new JsonLinesAnalytics(folder, log, maxBytes: 2000);
        for (int i = 0; i < 200; i++) analytics.LogEvent("tick", new AnalyticsParameter("i", i));
        analytics.Dispose();
        var files = new[] { FilePath }.Concat(Enumerable.Range(1, 3).Select(n => Path.Combine(_dir, $"analytics.{n}.jsonl"))).ToArray();
        Assert.All(files, f => Assert.True(File.Exists(f), f));
        Assert.False(File.Exists(Path.Combine(_dir, "analytics.4.jsonl")));
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 2000));
        // Reversed, the files run from the oldest, number 3, to the current one. If 60 events are
        // left, they must be 140 to 199; a broken line among them would show as a gap.
        var kept = files.Reverse().SelectMany(f => ReadLines(f, out var bad).Select(l => (int)l.GetProperty("params").GetProperty("i").GetInt64())).ToArray();
        // The newest events, in order, none twice.
        Assert.Equal(Enumerable.Range(200 - kept.Length, kept.Length), kept);
    }

    [Fact]
    public void Events_from_eight_threads_never_block_and_each_one_is_either_written_whole_or_counted_dropped()
    {
        var log = new Logger(false, null);
        using var folder = new DataFolder(_dir);
        // Room for 64 events against 16,000 from eight threads makes drops likely, so the count at
        // the end is tested under overflow.
        var analytics = new JsonLinesAnalytics(folder, log, capacity: 64);
        const int perThread = 2000;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            // The text holds quotes and a line break: written unescaped, the break would split one
            // event over two lines and both would fail to parse.
            for (int i = 0; i < perThread; i++) analytics.LogEvent("e", new AnalyticsParameter("t", t), new AnalyticsParameter("text", "\"quoted\"\n"));
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        analytics.Dispose();
        var lines = ReadLines(FilePath, out var bad);
        Assert.Empty(bad);
        Assert.All(lines, l => Assert.Equal("\"quoted\"\n", l.GetProperty("params").GetProperty("text").GetString()));
        Assert.True(lines.Length <= 8 * perThread && lines.Length > 0);
        // Drops are found in two places: those announced in the log, where the second word is the
        // number, and those still in Dropped. The sum below fits only if announced drops are not
        // counted in Dropped as well.
        var reportedDropped = log.Entries.Where(e => e.Message.Contains("events were dropped"))
            .Sum(e => long.Parse(e.Message.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(8 * perThread, lines.Length + reportedDropped + analytics.Dropped);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Switched_off_by_the_stored_setting_or_the_option_nothing_is_written(bool stored, bool option)
    {
        using var fx = new AdsFixture(start: false, analytics: PlatformServices.DesktopAnalytics);
        // Set once the fixture exists, because its host brings the preferences, and before Start,
        // which builds the scene with the analytics wrapper.
        if (stored) Prefs.SetInt(PlatformServices.AnalyticsEnabledKey, 0);
        PlatformServices.AnalyticsOffByOption = option;
        fx.Manager.ReadyOnLoad = true;
        fx.Start();
        // CanUseAnalytics is expected to turn true even with analytics off, so the missing file
        // cannot be put down to a service that was not ready.
        Assert.True(SpinWait.SpinUntil(() => GameAnalytics.gameAnalytics!.CanUseAnalytics, TimeSpan.FromSeconds(10)));
        GameAnalytics.gameAnalytics!.LogEvent("purchase");
        fx.Host.Step();
        Assert.False(File.Exists(Path.Combine(fx.DataDir, JsonLinesAnalytics.FileName)));
        Assert.Equal(1, fx.Host.Log.Count(LogLevel.Info, "[Analytics] switched off"));
    }
}
