using System.Numerics;
using Analytics;
using Backroads.Content;
using Backroads.Content.Scenes;
using Backroads.Content.World;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.UI;
using Backroads.Platform;
using Backroads.Platform.Advertising;
using Backroads.Platform.Analytics;
using Backroads.State;


namespace Backroads.Tests.State;

/// <summary>A UTC clock a test sets and moves by hand.</summary>
public sealed class FakeUtcClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now = start;
    public override DateTimeOffset GetUtcNow() => Now;
    public long Seconds => Now.ToUnixTimeSeconds();
    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);
}

/// <summary>
/// The village in a headless host on a data folder of its own (real settings and save files, so a second host
/// on the same folder is a restart), with a fake UTC clock, scripted advertisements and analytics, and the
/// player walked up to the money bag.
/// </summary>
public sealed class MoneyBagFixture : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 6, 1, 9, 0, 0, TimeSpan.Zero);

    public readonly string DataDir;
    public readonly FakeUtcClock Clock;
    public readonly ScriptedAdManager Manager = new() { ReadyOnLoad = true };
    public readonly ScriptedAnalytics Analytics = new();
    public readonly HeadlessHost Host;
    readonly bool _ownsFolder;

    /// <param name="dataDir">Another fixture's folder, to restart on it (that one keeps and removes it).</param>
    /// <param name="beforeStart">Runs in the new host's world before the scene loads (to store settings).</param>
    public MoneyBagFixture(string? dataDir = null, FakeUtcClock? clock = null, bool ads = true, int seed = 12345, Action? beforeStart = null)
    {
        _ownsFolder = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "backroads-bag-" + Guid.NewGuid().ToString("N"));
        Clock = clock ?? new FakeUtcClock(Start);
        Host = new HeadlessHost(new HostOptions
        {
            DataDir = DataDir,
            ConsoleLog = false,
            LogFile = false,
            Seed = seed,
            Setup = w =>
            {
                GameScenes.RegisterAll(w.Scenes);
                w.Scenes.Register("BagOnly", _ => BuildBagOnly());
            },
        });
        UtcClock.Current = Clock;
        PlatformServices.Ads = new ScriptedAdSdk(Manager);
        PlatformServices.AnalyticsFactory = () => Analytics;
        beforeStart?.Invoke();
        Host.Start(ads ? MainSceneBuilder.SceneName : "BagOnly");
        Host.StepSeconds(0.3);
    }

    /// <summary>The id of the bag in the scene without an advertising front.</summary>
    public const string BagOnlyId = "BagOnly/Money Bag";

    /// <summary>The bag's scene without an advertising front: the bag, the progress record and a player body.</summary>
    static void BuildBagOnly()
    {
        new GameObject("SaveManager").AddComponent<SaveManager>();
        Backroads.Content.Prefabs.MoneyBagPrefab.Build(Village.MoneyBagPosition, "Money Bag");
    }

    public MoneyBagWithWheel Bag => EngineObject.FindObjectOfType<MoneyBagWithWheel>(includeInactive: true)!;
    public Trekon.Player Player => GameObject.Find("Player")!.GetComponent<Trekon.Player>()!;
    public int Money => SaveManager.instance!.money;

    public void WalkUp()
    {
        var at = Village.MoneyBagPosition + new Vector3(0, 0, -1.4f);
        at.Y = Landscape.Height(at.X, at.Z) + 0.05f;
        Player.SetPosition(at);
        Player.SetRotation(0f);
        Host.StepSeconds(0.3);
    }

    public void WalkAway()
    {
        var at = Village.MoneyBagPosition + new Vector3(0, 0, -8f);
        at.Y = Landscape.Height(at.X, at.Z) + 0.05f;
        Player.SetPosition(at);
        Host.StepSeconds(0.3);
    }

    /// <summary>A click on the button through the interface's pointer, the way a player's click arrives.</summary>
    public void Click(Button? button)
    {
        Assert.NotNull(button);
        EconomyFixture.Click(Host, button!);
    }

    /// <summary>The rewarded advertisement on screen watched to its reward and closed.</summary>
    public void WatchAd(bool toTheEnd = true)
    {
        Assert.Equal(1, Manager.ShowCount(AdKind.Rewarded) - _shownBefore);
        if (toTheEnd) Manager.ReportCompleted();
        Manager.ReportClosed(AdKind.Rewarded);
        Host.StepSeconds(0.1);
    }

    int _shownBefore;

    /// <summary>Clicks spin (or repeat) and notes the advertisements shown so far.</summary>
    public void ClickSpin(bool repeat = false)
    {
        _shownBefore = Manager.ShowCount(AdKind.Rewarded);
        Click(repeat ? Bag.repeatButton : Bag.spinButton);
    }

    /// <summary>Steps until the strip has stopped.</summary>
    public void UntilStopped()
    {
        Assert.True(Host.StepUntil(() => !Bag.IsSpinning, maxFrames: 600), "the strip did not stop");
        Host.Step();
    }

    public static bool Shown(Button? b) => b != null && b.GameObject.ActiveSelf;

    /// <summary>Which buttons show, as "take spin repeat close" letters.</summary>
    public string Buttons()
    {
        var b = Bag;
        return string.Join(" ", new[] { ("take", b.takeButton), ("spin", b.spinButton), ("repeat", b.repeatButton), ("close", b.closeButton) }
            .Where(x => Shown(x.Item2)).Select(x => x.Item1));
    }

    public static readonly (int, int, string) NothingStored = (-1, -1, "(none)");

    /// <summary>The bag's three stored values (<see cref="NothingStored"/> before the first write): spins, take flag, lock end text.</summary>
    public (int spins, int take, string lockUntil) Stored()
    {
        var b = Bag;
        return (Prefs.GetInt(b.SaveKeySpins, -1), Prefs.GetInt(b.SaveKeyTake, -1), Prefs.GetString(b.SaveKeyLockUntil, "(none)"));
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsFolder && Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
    }
}
