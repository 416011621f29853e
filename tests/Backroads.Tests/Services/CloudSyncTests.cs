/*
 * Runs the cloud save's sign-in, first sync, uploads and downloads inside headless games that a
 * test advances step by step. A test usually seeds a local save file, a cloud record or both,
 * starts a CloudGame on them, then compares the money in the file, the record and the running
 * game, along with counts of log lines. Scripted platform parts are used where a read or write
 * must fail, wait or finish on another thread. Seeded files and records are dated around one fixed
 * time, so their offsets decide which side is newer.
 */
using System.Text.Json.Nodes;
using Backroads.Engine.Hosting;
using Backroads.Platform.Cloud;
using Backroads.Services.CloudSave;
using Backroads.State;

namespace Backroads.Tests.Services;

/// <summary>The first sync, uploads and downloads against a real database: SQLite always, PostgreSQL when CI gives one.</summary>
public sealed class CloudSyncTests : IDisposable
{
    static readonly DateTime LocalTime = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    static readonly long LocalMs = (long)(LocalTime - DateTime.UnixEpoch).TotalMilliseconds;
    /// <summary>
    /// One hour past the local file's time. Begin takes this as the clock, so an upload's timestamp
    /// differs from the seeded ones and can be checked exactly.
    /// </summary>
    static long Later() => LocalMs + 3_600_000;

    readonly List<string> _dirs = new();
    /// <summary>
    /// Kept for Dispose. A second Store call in one test would replace the reference and leave the
    /// first store undisposed, so call it once per test.
    /// </summary>
    TestStore? _store;

    TestStore Store(string kind) => _store = new TestStore(kind);

    string NewDir()
    {
        var d = CloudGame.NewDataDir();
        _dirs.Add(d);
        return d;
    }

    public void Dispose()
    {
        _store?.Dispose();
        foreach (var d in _dirs)
            if (Directory.Exists(d)) Directory.Delete(d, true);
    }

    static string RecordPath(string account) => "saves/" + DesktopCloudAuth.UserIdOf(account);

    static void PutRecord(NodeStore store, string account, JsonNode? b64, JsonNode? updatedAt, string appVersion = "0.9")
        => store.Merge(RecordPath(account), new Dictionary<string, JsonNode?> { ["b64"] = b64, ["updatedAt"] = updatedAt, ["appVersion"] = appVersion });

    static void PutSave(NodeStore store, int money, long updatedAt, string account = "tester")
        => PutRecord(store, account, Convert.ToBase64String(CloudGame.SaveBytes(money)), updatedAt);

    /// <summary>
    /// Null means that there is no record or that it has no b64 field. Text that isn't valid Base64
    /// throws and fails the test.
    /// </summary>
    static int? CloudMoney(NodeStore store, string account)
        => store.Read(RecordPath(account))?["b64"] is { } b64 ? CloudGame.MoneyIn(Convert.FromBase64String(b64.GetValue<string>())) : null;

    void WriteLocal(string dir, int money)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "playerInfo.dat");
        File.WriteAllBytes(path, CloudGame.SaveBytes(money));
        // Set after the write, because writing stamps the file with the current time, and the
        // first sync compares this time with the record's updatedAt.
        File.SetLastWriteTimeUtc(path, LocalTime);
    }

    /// <summary>
    /// Local and Cloud are amounts of money, null for a side that doesn't exist. CloudOffsetMs is
    /// added to the local file's time to give the record's updatedAt, so a positive value means a
    /// newer cloud; it goes unused when Cloud is null.
    /// </summary>
    public sealed record FirstSyncCase(string Name, int? Local, int? Cloud, long CloudOffsetMs, string Outcome, string Line);

    /// <summary>
    /// The band is 2000 ms on both sides and includes its ends: +2000 and -2000 move nothing, while
    /// +2001 downloads. A missing side decides without comparing times: the row with no local file
    /// downloads at offset 0, which lies inside the band.
    /// </summary>
    static readonly FirstSyncCase[] FirstSyncTable =
    {
        new("local newer", 100, 200, -5000, "up", "FirstSync: local newer -> uploaded"),
        new("cloud newer", 100, 200, 5000, "down", "FirstSync: cloud newer -> downloaded"),
        new("cloud just past the band", 100, 200, 2001, "down", "FirstSync: cloud newer -> downloaded"),
        new("cloud at the band's top", 100, 200, 2000, "none", "FirstSync: up-to-date"),
        new("cloud at the band's bottom", 100, 200, -2000, "none", "FirstSync: up-to-date"),
        new("no local file", null, 200, 0, "down", "FirstSync: downloaded from cloud"),
        new("no cloud record", 100, null, 0, "up", "FirstSync: uploaded local to cloud"),
        new("neither", null, null, 0, "none", "FirstSync: no local and no cloud yet"),
    };

    [Theory, InlineData("sqlite"), PostgresStore]
    public void FirstSync_TheNewerSideWins_WithinTwoSecondsNothingMoves(string kind)
    {
        var store = Store(kind).Store;
        foreach (var c in FirstSyncTable)
        {
            // The rows share one store, so each gets its own account, player0 to player7, and with
            // it its own record. No row sees what an earlier one uploaded.
            var account = "player" + Array.IndexOf(FirstSyncTable, c);
            var dir = NewDir();
            if (c.Local is { } local) WriteLocal(dir, local);
            if (c.Cloud is { } cloud) PutSave(store, cloud, LocalMs + c.CloudOffsetMs, account);
            using var game = new CloudGame(store, dir, account);
            var sync = game.Begin(Later);

            Assert.True(sync.FirstSyncDone, c.Name);
            Assert.Equal(1, game.Infos(c.Line));
            var localMoney = File.Exists(game.SavePath) ? CloudGame.MoneyIn(File.ReadAllBytes(game.SavePath)) : (int?)null;
            var cloudMoney = CloudMoney(store, account);
            switch (c.Outcome)
            {
                case "up":
                    Assert.Equal((c.Local, c.Local), (localMoney, cloudMoney));
                    Assert.Equal(Later(), store.Read(RecordPath(account))!["updatedAt"]!.GetValue<long>());
                    break;
                case "down":
                    // The running game must hold the downloaded amount too. With a new file alone,
                    // the next save would write the old money from memory over it.
                    Assert.Equal((c.Cloud, c.Cloud, c.Cloud), (localMoney, cloudMoney, (int?)game.Save.money));
                    break;
                default:
                    Assert.Equal((c.Local, c.Cloud), (localMoney, cloudMoney));
                    break;
            }
        }
    }

    [Theory, InlineData("sqlite"), PostgresStore]
    public void TwoDataFoldersOnOneCloud_ProgressMadeInOneAppearsInTheOtherAtItsStart(string kind)
    {
        var store = Store(kind).Store;
        var first = NewDir();
        var second = NewDir();
        // No account is named here, so both folders use the default one and meet in the same
        // record, read back below as "tester".
        using (var a = new CloudGame(store, first, scenes: true))
        {
            a.Host.Start("Menu");
            a.Host.Step();
            Assert.Equal(1, a.Infos("FirstSync: no local and no cloud yet"));
            a.Host.World.FindObjectOfType<MoneyAdd>(false)!.Addmoney(1000);
            a.Host.StepSeconds(10.5); // the periodic check finds the changed file
            Assert.Equal(1, a.Infos("Cloud save uploaded (RTDB)"));
            Assert.Equal(1000, CloudMoney(store, "tester"));
        }
        using (var b = new CloudGame(store, second, scenes: true))
        {
            b.Host.Start("Menu");
            b.Host.Step();
            Assert.Equal(1, b.Infos("FirstSync: downloaded from cloud"));
            Assert.Equal(1000, b.Save.money);
            // Spent here, then the game goes to the background: the cloud copy follows at once.
            b.Save.money = 400;
            b.Save.Save();
            // No step follows, so the upload has to be finished by the time SetPaused returns.
            b.Host.SetPaused(true);
            Assert.Equal(400, CloudMoney(store, "tester"));
            Assert.Equal(Application.Version, store.Read(RecordPath("tester"))!["appVersion"]!.GetValue<string>());
        }
        // The first profile's file is older than the second's upload: it takes the newer copy at its next start.
        File.SetLastWriteTimeUtc(Path.Combine(first, "playerInfo.dat"), DateTime.UtcNow.AddMinutes(-5));
        using (var a = new CloudGame(store, first, scenes: true))
        {
            a.Host.Start("Menu");
            a.Host.Step();
            Assert.Equal(1, a.Infos("FirstSync: cloud newer -> downloaded"));
            Assert.Equal(400, a.Save.money);
        }
    }

    /// <summary>
    /// The file says 100, memory reaches 150, and the cloud is a minute newer than the file with
    /// 5000. Compared as they stand, the cloud would win and the 50 would be lost. Because the
    /// progress is saved first, the local side wins and all three places end at 150.
    /// </summary>
    [Theory, InlineData("sqlite"), PostgresStore]
    public void MoneyChangedSinceTheLastSave_IsSavedBeforeTheSync_AndNotDropped(string kind)
    {
        var store = Store(kind).Store;
        var dir = NewDir();
        WriteLocal(dir, 100);
        PutSave(store, 5000, LocalMs + 60_000);
        using var game = new CloudGame(store, dir);
        // Built directly instead of through Begin, to leave a gap between loading the file and the
        // step that runs the sync. The money changes in that gap.
        Backroads.Content.Prefabs.EconomyPrefabs.BuildSaveManager();
        game.Save.money += 50; // a reward paid without a save, as the fuel purchase and Dengi.AddReward do
        game.Host.Step();
        Assert.Equal(1, game.Infos("saved the progress made since the last save before syncing"));
        Assert.Equal(150, game.Save.money);
        Assert.Equal(150, CloudGame.MoneyIn(File.ReadAllBytes(game.SavePath)));
        Assert.Equal(150, CloudMoney(store, "tester"));
    }

    /// <summary>
    /// A failed read must not count as a missing record. If it did, the first sync would upload the
    /// local 100 over the newer 5000.
    /// </summary>
    [Theory, InlineData("sqlite"), PostgresStore]
    public void UnreadableCloud_IsNotAnAbsentOne_NothingGoesUpUntilTheFirstSyncWorks(string kind)
    {
        var store = Store(kind).Store;
        var dir = NewDir();
        WriteLocal(dir, 100);
        PutSave(store, 5000, LocalMs + 60_000);
        ScriptedRealtimeDatabase? db = null;
        using var game = new CloudGame(store, dir, wrap: inner => db = new ScriptedRealtimeDatabase(inner) { ReadFailure = new IOException("network is down") });
        var sync = game.Begin(Later);
        // Sign-in and first sync are tracked apart: the sign-in worked, but the failed read leaves
        // the first sync open, and uploads wait for that.
        Assert.True(sync.InitDone);
        Assert.False(sync.FirstSyncDone);
        Assert.Equal(1, game.Warnings("GetCloud failed: network is down"));
        // Going to the background sends nothing while the newer cloud copy is unknown.
        game.Host.SetPaused(true);
        game.Host.SetFocused(false);
        // Four seconds stay short of the 5 s retry; the two more below bring the total to 6 and
        // pass it.
        game.Host.StepSeconds(4);
        Assert.Equal(0, db!.Writes);
        Assert.Equal(5000, CloudMoney(store, "tester"));

        db.ReadFailure = null;
        game.Host.StepSeconds(2); // the first retry comes 5 s after the failure
        Assert.True(sync.FirstSyncDone);
        Assert.Equal(1, game.Infos("FirstSync: cloud newer -> downloaded"));
        Assert.Equal(5000, game.Save.money);
    }

    /// <summary>
    /// With no local file and the cloud out of reach, pausing and quitting must leave no save file
    /// behind. A file of defaults would have a fresh write time, so the next start could take it
    /// for the newer side and upload it over the real save.
    /// </summary>
    [Theory, InlineData("sqlite"), PostgresStore]
    public void FreshMachine_NeverMakesAFileOfDefaults_ThatCouldOverwriteTheCloudCopy(string kind)
    {
        var store = Store(kind).Store;
        var dir = NewDir();
        using (var game = new CloudGame(store, dir, wrap: inner => new ScriptedRealtimeDatabase(inner) { ReadFailure = new IOException("offline") }))
        {
            game.Begin(Later);
            game.Host.SetPaused(true);
            game.Host.StepSeconds(2);
        } // quitting offline
        // Checked after the using block, so that whatever the game does while shutting down is
        // covered too.
        Assert.False(File.Exists(Path.Combine(dir, "playerInfo.dat")));
        PutSave(store, 5000, LocalMs);
        using var again = new CloudGame(store, dir);
        again.Begin(Later);
        Assert.Equal(1, again.Infos("FirstSync: downloaded from cloud"));
        Assert.Equal(5000, again.Save.money);
    }

    [Theory, InlineData("sqlite"), PostgresStore]
    public void SaveWrittenWhileItsUploadIsOnTheWay_CountsAsUploaded(string kind)
    {
        var store = Store(kind).Store;
        var dir = NewDir();
        WriteLocal(dir, 100);
        ScriptedRealtimeDatabase? db = null;
        using var game = new CloudGame(store, dir, wrap: inner => db = new ScriptedRealtimeDatabase(inner));
        var sync = game.Begin(Later);
        Assert.Equal(1, game.Infos("FirstSync: uploaded local to cloud"));
        // Held writes don't finish until ReleaseHeld, which opens a gap: 300 is on its way while
        // 350 reaches the file. The cloud then receives 300, the amount at the moment of
        // UploadNow.
        db!.Hold = true;
        game.Save.money = 300;
        game.Save.Save();
        sync.UploadNow();
        game.Save.money = 350;
        game.Save.Save();
        db.Hold = false;
        db.ReleaseHeld();
        game.Host.Step();
        Assert.Equal(300, CloudMoney(store, "tester"));
        // The save made while the upload was out is older than what the upload read back: the periodic check
        // leaves it, and it goes up with the next pause.
        game.Host.StepSeconds(10.5);
        Assert.Equal(300, CloudMoney(store, "tester"));
        game.Host.SetPaused(true);
        Assert.Equal(350, CloudMoney(store, "tester"));
    }

    [Fact]
    public void UnreachableDatabase_GameGoesOn_SignInIsRetriedLessAndLessOften()
    {
        var parent = NewDir();
        Directory.CreateDirectory(parent);
        var blocked = Path.Combine(parent, "cloud");
        // A plain file where the store expects its folder keeps the database from opening. The
        // error turns up at sign-in as a warning, and deleting the file is enough to recover.
        File.WriteAllText(blocked, "a file where the cloud folder should be");
        using var store = new SqliteNodeStore(blocked);
        using var game = new CloudGame(store, NewDir());
        var sync = game.Begin(Later);
        Assert.False(sync.InitDone);
        int Failures() => game.Warnings("Init error:");
        Assert.Equal(1, Failures());
        // The waits double: 5, 10, then 20 s. Failures fall at about 0, 5 and 15 s, and the steps
        // stop close to them: at 5.1, at 14.9 with nothing new, and at 15.2.
        game.Host.StepSeconds(5.1);
        Assert.Equal(2, Failures());
        game.Host.StepSeconds(9.8);
        Assert.Equal(2, Failures()); // the second wait is 10 s
        game.Host.StepSeconds(0.3);
        Assert.Equal(3, Failures());
        Assert.Equal(0, game.Host.Log.Count(LogLevel.Error));

        File.Delete(blocked);
        // Moves the clock from 15.2 to 35.4 s, past the fourth try at about 35 s.
        game.Host.StepSeconds(20.2);
        Assert.True(sync.InitDone);
        Assert.True(sync.FirstSyncDone);
    }

    [Fact]
    public void FailingUploads_AreTriedLessOften_AndLoggedOncePerOutage()
    {
        var kind = "sqlite";
        var store = Store(kind).Store;
        var dir = NewDir();
        WriteLocal(dir, 100);
        ScriptedRealtimeDatabase? db = null;
        using var game = new CloudGame(store, dir, wrap: inner => db = new ScriptedRealtimeDatabase(inner));
        game.Begin(Later);
        // The first sync has already uploaded the local 100, so earlier writes are subtracted from
        // the tries counted below.
        var before = db!.Writes;
        db.WriteFailure = new IOException("server went away");
        game.Save.money = 900;
        game.Save.Save();
        game.Host.StepSeconds(300);
        var tries = db.Writes - before;
        Assert.InRange(tries, 2, 12); // every 10 s would be 30
        Assert.Equal(1, game.Warnings("upload failed (server went away)"));

        db.WriteFailure = null;
        // This stretch has to outlast the longest wait the retries have grown to; raise it if that
        // wait is made longer.
        game.Host.StepSeconds(320);
        Assert.Equal(900, CloudMoney(store, "tester"));
        Assert.Equal(1, game.Infos("uploads work again"));
    }

    [Fact]
    public void PlatformCallbacksFromOtherThreads_ResumeOnTheMainThread()
    {
        var store = Store("sqlite").Store;
        PutSave(store, 700, LocalMs);
        using var host = new HeadlessHost(new HostOptions { DataDir = NewDir(), ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs() });
        var games = new ScriptedGamesService { AnswerOnOtherThread = true };
        var db = new ScriptedRealtimeDatabase(new NodeStoreDatabase(store, inline: true)) { CompleteOnOtherThread = true };
        host.World.AddSubsystem(new CloudPlatform(games, new ScriptedCloudAuth(), db));
        Backroads.Content.Prefabs.EconomyPrefabs.BuildSaveManager();
        var main = Environment.CurrentManagedThreadId;
        var loadedOn = new List<int>();
        // Notes the thread on which the download is logged. The final comparison wants exactly one
        // entry, so a second download fails the test as well as a wrong thread.
        host.Log.Written += e => { if (e.Message.Contains("Cloud save downloaded")) loadedOn.Add(Environment.CurrentManagedThreadId); };
        var sync = CloudSaveSync_Rtdb.Instance!;
        // Each round joins the outstanding answers before stepping, so the step finds them
        // delivered and the result doesn't hang on thread timing. The limit of 200 turns a chain
        // that never finishes into a failed assertion instead of an endless loop.
        for (int i = 0; i < 200 && !sync.FirstSyncDone; i++)
        {
            games.JoinAnswers();
            db.JoinCompletions();
            host.Step();
        }
        Assert.True(sync.FirstSyncDone);
        Assert.Equal(700, SaveManager.instance!.money);
        Assert.Equal(new[] { main }, loadedOn);
    }

    [Fact]
    public void OneKeeperPerGame_ASceneLoadedAgainAddsNoSecondChain()
    {
        var store = Store("sqlite").Store;
        using var game = new CloudGame(store, NewDir(), scenes: true);
        game.Host.Start("Menu");
        game.Host.Step();
        // Leaving Menu and coming back loads its objects a second time. One sync component must
        // remain, and no newcomer may start another sign-in, so the "Init OK" line still counts
        // one.
        game.Host.World.Scenes.Load("MainScene");
        game.Host.Step();
        game.Host.World.Scenes.Load("Menu");
        game.Host.StepFrames(3);
        Assert.Single(game.Host.World.FindObjectsOfType<CloudSaveSync_Rtdb>(true));
        Assert.Equal(1, game.Infos("Init OK. UID: "));
    }

    [Fact]
    public void AnotherGameHoldingTheDataFolder_LeavesTheCloudCopyAlone()
    {
        var store = Store("sqlite").Store;
        var dir = NewDir();
        WriteLocal(dir, 100);
        // Takes the folder before the game can, as another running game would. The local save of
        // 100 would otherwise go up in the first sync, so the missing record shows that nothing
        // was sent.
        using var holder = new DataFolder(dir);
        Assert.True(holder.TryHold(out _));
        using var game = new CloudGame(store, dir);
        var sync = game.Begin(Later);
        Assert.False(sync.InitDone);
        Assert.Equal(1, game.Warnings("another running game holds the data folder"));
        Assert.Null(store.Read(RecordPath("tester")));
    }

    [Fact]
    public async Task SignInFailures_AreLoggedWithTheStep_AndNothingIsRead()
    {
        var store = Store("sqlite").Store;
        // Each row breaks one part of the sign-in and names the text its warning must contain; the
        // other parts keep working. A user id becomes part of the record's path, as in RecordPath,
        // so one with path characters such as "../everyone" is refused.
        var cases = new (string Expected, Action<ScriptedGamesService, ScriptedCloudAuth> Break)[]
        {
            ("Could not resolve all cloud dependencies: UnavailableOther", (_, a) => a.Status = DependencyStatus.UnavailableOther),
            ("Games service sign-in failed", (g, _) => g.SignInSucceeds = false),
            ("ServerAuthCode is empty", (g, _) => g.ServerAuthCode = ""),
            ("cloud sign-in refused", (_, a) => a.SignInFailure = new UnauthorizedAccessException("cloud sign-in refused")),
            ("the cloud sign-in gave no usable user id", (_, a) => a.UserId = "../everyone"),
        };
        foreach (var (expected, breakIt) in cases)
        {
            using var host = new HeadlessHost(new HostOptions { DataDir = NewDir(), ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs() });
            var games = new ScriptedGamesService();
            var auth = new ScriptedCloudAuth();
            breakIt(games, auth);
            var db = new ScriptedRealtimeDatabase(new NodeStoreDatabase(store, inline: true));
            host.World.AddSubsystem(new CloudPlatform(games, auth, db));
            Backroads.Content.Prefabs.EconomyPrefabs.BuildSaveManager();
            host.Step();
            Assert.False(CloudSaveSync_Rtdb.Instance!.InitDone, expected);
            Assert.Equal(1, host.Log.Count(LogLevel.Warning, "[CloudSave] Init error: "));
            Assert.Equal(1, host.Log.Count(LogLevel.Warning, expected));
            // Reads count as well as writes: a failed sign-in must stop before the database is
            // touched.
            Assert.Equal(0, db.Reads + db.Writes);
        }

        var platform = new CloudPlatform(new ScriptedGamesService(), new ScriptedCloudAuth { UserId = "u42" }, new NodeStoreDatabase(store, inline: true));
        var user = await AuthHelper.SignInWithGoogleAsync(platform);
        Assert.Equal("u42", user.UserId);
        Assert.Same(user, await AuthHelper.SignInWithGoogleAsync(platform)); // the current user, no second sign-in
    }
}
