using System.Reflection;
using Backroads.Content.Prefabs;
using Backroads.Engine.Hosting;
using Backroads.Platform.Cloud;
using Backroads.Services.CloudSave;
using Backroads.State;
using Npgsql;
using Xunit.Sdk;

namespace Backroads.Tests.Services;

/// <summary>The PostgreSQL server the database tests run against: BACKROADS_TEST_PG, a connection string, set by CI.</summary>
public static class TestPostgres
{
    public const string Variable = "BACKROADS_TEST_PG";
    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;
}

/// <summary>A theory row that runs against PostgreSQL, reported as skipped when no server is given.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class PostgresStoreAttribute : DataAttribute
{
    public PostgresStoreAttribute()
    {
        if (TestPostgres.ConnectionString == null) Skip = $"{TestPostgres.Variable} is not set: no PostgreSQL server to test against";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => new[] { new object[] { "postgres" } };
}

/// <summary>
/// One node store of its own per test: an SQLite file in a fresh cloud folder, or a fresh schema in the test
/// PostgreSQL server (which must answer when it is named).
/// </summary>
public sealed class TestStore : IDisposable
{
    readonly string? _schema;

    public TestStore(string kind)
    {
        Kind = kind;
        if (kind == "sqlite")
        {
            Location = Path.Combine(Path.GetTempPath(), "backroads-cloud-" + Guid.NewGuid().ToString("N"));
            Store = new SqliteNodeStore(Location);
            return;
        }
        var baseString = TestPostgres.ConnectionString ?? throw new InvalidOperationException($"{TestPostgres.Variable} is not set");
        _schema = "t_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(baseString))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE SCHEMA {_schema}";
            cmd.ExecuteNonQuery();
        }
        Location = new NpgsqlConnectionStringBuilder(baseString) { SearchPath = _schema }.ConnectionString;
        Store = new PostgresNodeStore(Location);
    }

    public string Kind { get; }
    /// <summary>The cloud folder, or the connection string with this test's schema.</summary>
    public string Location { get; }
    public NodeStore Store { get; private set; }

    public NodeStore Open() => Kind == "sqlite" ? new SqliteNodeStore(Location) : new PostgresNodeStore(Location);

    public void Dispose()
    {
        Store.Dispose();
        if (_schema != null)
        {
            using var c = new NpgsqlConnection(TestPostgres.ConnectionString);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"DROP SCHEMA IF EXISTS {_schema} CASCADE";
            cmd.ExecuteNonQuery();
        }
        else if (Directory.Exists(Location)) Directory.Delete(Location, true);
    }
}

/// <summary>
/// A game on a data folder of its own with the desktop games service and sign-in over a test store, its database
/// calls done when they return, so a test steps frames without waiting on threads.
/// </summary>
public sealed class CloudGame : IDisposable
{
    public CloudGame(NodeStore store, string dataDir, string account = "tester", bool scenes = false, Func<IRealtimeDatabase, IRealtimeDatabase>? wrap = null)
    {
        DataDir = dataDir;
        Host = new HeadlessHost(new HostOptions
        {
            DataDir = dataDir,
            ConsoleLog = false,
            LogFile = false,
            Prefs = new MemoryPrefs(),
            Setup = scenes ? w => Backroads.Content.GameScenes.RegisterAll(w.Scenes) : null,
        });
        var db = new NodeStoreDatabase(store, inline: true);
        Database = wrap?.Invoke(db) ?? db;
        Games = new DesktopGamesService(Host.World.App.DataFolder, Host.Log, () => account);
        Host.World.AddSubsystem(new CloudPlatform(Games, new DesktopCloudAuth(db), Database, store.Describe()));
    }

    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public IRealtimeDatabase Database { get; }
    public DesktopGamesService Games { get; }
    public string SavePath => Path.Combine(DataDir, "playerInfo.dat");
    public CloudSaveSync_Rtdb Sync => CloudSaveSync_Rtdb.Instance ?? throw new InvalidOperationException("no cloud save component");
    public SaveManager Save => SaveManager.instance ?? throw new InvalidOperationException("no save manager");

    /// <summary>The progress record and the cloud keeper, as the scenes make them, run to the end of the first sync.</summary>
    public CloudSaveSync_Rtdb Begin(Func<long>? clock = null)
    {
        EconomyPrefabs.BuildSaveManager();
        if (clock != null) Sync.Clock = clock;
        Host.Step();
        return Sync;
    }

    public int Warnings(string contains) => Host.Log.Count(LogLevel.Warning, contains);
    public int Infos(string contains) => Host.Log.Count(LogLevel.Info, contains);

    public void Dispose() => Host.Dispose();

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "backroads-clouddata-" + Guid.NewGuid().ToString("N"));

    public static byte[] SaveBytes(int money, int car = 0) =>
        SaveFileFormat.Write(new PlayerData_Storage { currentCar = car, money = money, carsUnlocked = new[] { true, false, car > 0, false, false } });

    public static int MoneyIn(byte[] file) => SaveFileFormat.Read(new MemoryStream(file)).money;
}
