/*
 * Runs whole headless games on a temporary data folder to check what happens when saving is
 * impossible. WriteFolder lays down a played profile, Host starts a game on it, and the tests
 * click through the garage and compare three things: the money in memory, the files on disk and
 * the notice on screen. The folder has to be written before a host starts, and a host disposed
 * before its final files are compared, so that writes at shutdown count too.
 */
using System.Text.Json;
using Backroads.Content;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Localization;
using Backroads.Shell.Ui;
using Backroads.State;
using Backroads.Tests.State;

namespace Backroads.Tests.Shell;

/// <summary>The game on disks that take nothing, and two games on one data folder: play goes on, the player is told.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder name. The
    /// folder itself appears only once WriteFolder runs.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "backroads-notice-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Plain concatenation, not Path.Combine: FileName must bring its own leading separator for the
    /// save to land inside _dir.
    /// </summary>
    string SavePath => _dir + SaveManager.FileName;

    /// <summary>
    /// The existence check matters when a test stops before WriteFolder, since Directory.Delete
    /// throws on a missing folder.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Hosts made here share _dir, which is what lets two of them compete for it. The log file is
    /// switched on because its handling on a bad disk is part of what is compared.
    /// </summary>
    HeadlessHost Host(DataFileSystem? fs = null) => new(new HostOptions
    {
        DataDir = _dir,
        ConsoleLog = false,
        LogFile = true,
        FileSystem = fs,
        HookAssemblies = new[] { typeof(GameScenes).Assembly, typeof(Engine.Core.World).Assembly },
        Setup = w => GameScenes.RegisterAll(w.Scenes),
    });

    /// <summary>
    /// Writes the save, the preferences and an earlier log, so that a game starts as on a later
    /// launch and each kind of file has content that could be damaged.
    /// </summary>
    void WriteFolder(int money)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(SavePath, SaveFileFormat.Write(new PlayerData_Storage { money = money, carsUnlocked = new[] { true, false, false, false, false } }));
        // A profile that has been played: its settings were set up at its first launch.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"BeerCurrency\":{\"t\":\"i\",\"v\":4},\"SettingsInitialized\":{\"t\":\"i\",\"v\":1},"
            + "\"settings.qualityIndex\":{\"t\":\"i\",\"v\":1},\"settings.masterTextureLimit\":{\"t\":\"i\",\"v\":1},"
            + "\"settings.masterVolume\":{\"t\":\"f\",\"v\":1},\"settings.cameraSensitivity\":{\"t\":\"f\",\"v\":1}}");
        File.WriteAllText(Path.Combine(_dir, "Backroads.log"), "the last run\n");
    }

    /// <summary>
    /// Keyed by bare file name and limited to the top level, so files inside subfolders would go
    /// unnoticed.
    /// </summary>
    Dictionary<string, byte[]> Snapshot() => Directory.GetFiles(_dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>
    /// Reads the money from the file, not from the running game, so it shows what really reached
    /// the disk.
    /// </summary>
    int SavedMoney()
    {
        using var fs = File.OpenRead(SavePath);
        return SaveFileFormat.Read(fs).money;
    }

    /// <summary>
    /// Takes the expected wording from the localization table on disk, so the tests follow a change
    /// of text without edits.
    /// </summary>
    static string TableText(string locale, string key)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Content", "Localization", $"{SaveNotice.Table}.{locale}.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("entries").GetProperty(key).GetString()!;
    }

    /// <summary>
    /// Single throws on none or on several, so each call also checks that exactly one notice
    /// exists, hidden or shown.
    /// </summary>
    static SaveNotice Notice() => EngineObject.FindObjectsOfType<SaveNotice>(includeInactive: true).Single();

    [Theory]
    [InlineData("full")]
    [InlineData("read-only")]
    public void OnADiskThatTakesNothing_TheGamePlaysOn_TellsThePlayer_AndChangesNothingOnDisk(string disk)
    {
        WriteFolder(money: 500);
        var before = Snapshot();
        var host = Host(disk == "full" ? FaultyDisk.Full() : FaultyDisk.ReadOnly());
        host.Start(MenuSceneBuilder.SceneName);
        host.StepFrames(2);
        // Reading still works on such a disk, and loading alone raises no notice; that comes with
        // the first save that fails.
        Assert.Equal(500, SaveManager.instance!.money);
        Assert.Equal(4, Prefs.GetInt("BeerCurrency"));
        Assert.False(Notice().IsShowing);

        EconomyFixture.EnterGarage(host);
        EconomyFixture.Click(host, EconomyFixture.FindButton("Gift"));
        host.StepFrames(2);
        // The gift adds 1000 to the 500 loaded, and the sum stays in memory although the save
        // failed.
        Assert.Equal(1500, SaveManager.instance!.money);
        var notice = Notice();
        Assert.True(notice.IsShowing);
        Assert.Equal(SaveFault.WriteFailed, notice.ShownFor);
        Assert.Equal(TableText("ru", SaveNotice.FailedKey), notice.text!.Text);

        // The village's control settings flush at start; on this disk they start all the same.
        host.World.Scenes.Load(MainSceneBuilder.SceneName);
        host.StepFrames(60);
        Assert.Equal(0, host.Log.Count(LogLevel.Error, "failed to start"));
        Assert.Equal(1, host.Log.Count(LogLevel.Error, "[Prefs] could not write"));
        // The notice outlives the change of scene as the same object, still showing.
        Assert.Same(notice, Notice());
        foreach (var locale in new[] { "en", "hi", "ru" })
        {
            LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales.GetLocale(locale)!;
            host.StepFrames(2);
            Assert.Equal(TableText(locale, SaveNotice.FailedKey), notice.text!.Text);
        }
        host.StepSeconds(notice.showSeconds);
        Assert.False(notice.IsShowing); // a short notice, then play as before

        // Disposed by hand, because shutdown must not throw on this disk and the snapshot below
        // has to come after it.
        Assert.Null(Record.Exception(host.Dispose));
        var after = Snapshot();
        if (disk == "full")
        {
            // The last run's log moved aside whole (a rename takes no space); the rest is as it was.
            Assert.Equal(before["Backroads.log"], after["Backroads.log.1"]);
            before.Remove("Backroads.log");
            Assert.Empty(after["Backroads.log"]);
            Assert.Empty(after[DataFolder.LockFileName]);
            foreach (var name in new[] { "Backroads.log", "Backroads.log.1", DataFolder.LockFileName }) after.Remove(name);
        }
        // Names are compared before contents, so a leftover temporary file or a lost file fails
        // here.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);
    }

    [Fact]
    public void ASecondGameOnAHeldFolder_SavesNothing_TellsThePlayer_AndLeavesTheFirstOnesSave()
    {
        WriteFolder(money: 700);
        var first = Host();
        first.Start(MenuSceneBuilder.SceneName);
        first.Step();
        EconomyFixture.EnterGarage(first);
        EconomyFixture.Click(first, EconomyFixture.FindButton("Gift"));
        Assert.Equal(1700, SavedMoney());
        // Taken while the first game still runs, so any later difference must come from the second
        // game or its shutdown.
        var firstSave = File.ReadAllBytes(SavePath);
        var prefs = File.ReadAllBytes(Path.Combine(_dir, "prefs.json"));

        var second = Host();
        second.Start(MenuSceneBuilder.SceneName);
        second.StepFrames(2);
        var notice = Notice();
        Assert.True(notice.IsShowing);
        Assert.Equal(SaveFault.HeldByAnotherGame, notice.ShownFor);
        Assert.Equal(TableText("ru", SaveNotice.HeldKey), notice.text!.Text);
        Assert.Equal(1700, SaveManager.instance!.money); // it reads the player's progress
        EconomyFixture.EnterGarage(second);
        EconomyFixture.Click(second, EconomyFixture.FindButton("Gift"));
        // 1700 plus the gift of 1000, in memory only: the file comparison below expects the first
        // game's bytes.
        Assert.Equal(2700, SaveManager.instance!.money);
        Prefs.SetInt("BeerCurrency", 9);
        Prefs.Save();
        second.Dispose();
        Assert.Equal(firstSave, File.ReadAllBytes(SavePath));
        Assert.Equal(prefs, File.ReadAllBytes(Path.Combine(_dir, "prefs.json")));
        first.Dispose();

        // With both games gone the folder is free again: the third one reports no fault and loads
        // 1700, not the second game's 2700.
        using var third = Host();
        third.Start(MenuSceneBuilder.SceneName);
        third.StepFrames(2);
        Assert.Equal(1700, SaveManager.instance!.money);
        Assert.False(Notice().IsShowing);
        Assert.Equal(SaveFault.None, third.World.App.DataFolder.Fault);
    }
}
