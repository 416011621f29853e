/*
 * Checks the menu's Telegram and YouTube buttons, which lead to SocialNetworks.OpenLinkURL, by way
 * of the links opened, the money in the save and the RewardGiven_ flags in the preferences. Two
 * tests run the real menu scene on a headless host through Menu and Press. The third builds the
 * component by itself to control when a SaveManager exists. The flag makes a payment happen once,
 * so it may be set only when the money has really been paid.
 */
using Backroads.Content;
using Backroads.Content.Scenes;
using Backroads.Engine.Hosting;
using Backroads.Engine.UI;
using Backroads.Services.Social;
using Backroads.State;

namespace Backroads.Tests.Services;

/// <summary>The channel buttons of the menu: the link opens on every press, each service pays once.</summary>
public sealed class SocialNetworksTests : IDisposable
{
    /// <summary>
    /// A data folder of its own for each test, since xUnit creates a new instance every time. A
    /// save left by another test would change the starting money.
    /// </summary>
    readonly string _dir = CloudGame.NewDataDir();

    public void Dispose()
    {
        // Runs after the test method, whose using has already closed the host that writes here.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    (HeadlessHost Host, MemoryPrefs Prefs) Menu(Action<MemoryPrefs>? stored = null)
    {
        var prefs = new MemoryPrefs();
        // Stored values go in before the host starts, so the menu finds them as if left by an
        // earlier session.
        stored?.Invoke(prefs);
        var host = new HeadlessHost(new HostOptions { DataDir = _dir, ConsoleLog = false, LogFile = false, Prefs = prefs, Setup = w => GameScenes.RegisterAll(w.Scenes) });
        host.Start(MenuSceneBuilder.SceneName);
        host.Step();
        // The channel buttons are on the car stand, which shows once the camera has flown in.
        Backroads.Tests.State.EconomyFixture.EnterGarage(host);
        return (host, prefs);
    }

    /// <summary>
    /// Presses the scene's own button, so its wiring to SocialNetworks is tested too. A missing
    /// button fails here with a null reference.
    /// </summary>
    static void Press(HeadlessHost host, string button) => host.World.FindByName(button)!.GetComponent<Button>()!.Press();

    [Fact]
    public void EachServicePaysOnce_TheLinkOpensOnEveryPress_AnUnknownNameDoesNothing()
    {
        var (host, prefs) = Menu();
        using var _ = host;
        var save = SaveManager.instance!;
        var links = host.World.App.OpenedLinks;
        var flushes = prefs.Flushes; // the first launch's settings flushed already

        Press(host, "Telegram");
        Assert.Equal(MenuSceneBuilder.SocialReward, save.money);
        // The save file on disk already holds the reward, so it does not depend on a later save.
        Assert.Equal(MenuSceneBuilder.SocialReward, CloudGame.MoneyIn(File.ReadAllBytes(Path.Combine(_dir, "playerInfo.dat"))));
        Assert.Equal(1, prefs.GetInt("RewardGiven_Telegram"));
        Assert.Equal(flushes, prefs.Flushes); // the flag is written without a flush

        Press(host, "Telegram");
        Press(host, "YouTube");
        Press(host, "YouTube");
        // Names are matched by exact case: telegram is unknown, so it opens nothing, pays nothing
        // and is only logged.
        host.World.FindObjectOfType<SocialNetworks>(false)!.OpenLinkURL("telegram");
        // Four presses and one unknown name pay twice in all, once per service, while the four
        // presses open four links.
        Assert.Equal(2 * MenuSceneBuilder.SocialReward, save.money);
        Assert.Equal(new[] { MenuSceneBuilder.TelegramLink, MenuSceneBuilder.TelegramLink, MenuSceneBuilder.YouTubeLink, MenuSceneBuilder.YouTubeLink },
            links.Select(l => l.TrimEnd('/')));
        Assert.Equal(1, host.Log.Count(LogLevel.Info, "Награда за переход на Telegram уже была выдана."));
        Assert.Equal(1, host.Log.Count(LogLevel.Info, "Награда за переход на YouTube уже была выдана."));
        Assert.Equal(1, host.Log.Count(LogLevel.Info, "Неизвестная платформа: telegram"));
    }

    [Fact]
    public void StoredLinks_AreUsed_WhenTheyAreWebLinks_ElseTheGamesOwnStand()
    {
        var (host, _) = Menu(p =>
        {
            p.SetString("SocialLink_Telegram", "https://t.me/another_channel");
            // A stored value is used only if it is an http or https link. This one is passed over
            // with a warning and the scene's own YouTube link opens instead.
            p.SetString("SocialLink_YouTube", "file:///etc/passwd");
        });
        using var _h = host;
        Press(host, "Telegram");
        Press(host, "YouTube");
        Assert.Equal(new[] { "https://t.me/another_channel", MenuSceneBuilder.YouTubeLink }, host.World.App.OpenedLinks.Select(l => l.TrimEnd('/')));
        Assert.Equal(1, host.Log.Count(LogLevel.Warning, "SocialLink_YouTube is not an http or https link"));
    }

    [Fact]
    public void WithoutAProgressHolder_NothingIsPaidNorMarked_SoALaterPressStillPays()
    {
        // No scenes are registered, so nothing creates a SaveManager until the test does.
        using var host = new HeadlessHost(new HostOptions { DataDir = _dir, ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs() });
        var social = new GameObject("Social").AddComponent<SocialNetworks>(s =>
        {
            s.dengi = 300;
            s.telegramChannelLink = "https://t.me/x";
        });
        social.OpenLinkURL("Telegram");
        // The flag must stay unset when nobody could receive the money. Otherwise the press after
        // the SaveManager appears would count as already rewarded and the 300 would be lost.
        Assert.False(Prefs.HasKey("RewardGiven_Telegram"));
        var save = new GameObject("Save").AddComponent<SaveManager>();
        social.OpenLinkURL("Telegram");
        Assert.Equal(300, save.money);
        Assert.Equal(1, Prefs.GetInt("RewardGiven_Telegram"));
    }
}
