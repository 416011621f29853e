namespace Backroads.Platform.Cloud;

/// <summary>
/// The cloud services of one running game: its games service, cloud sign-in and realtime database. The game
/// installs the desktop ones (<see cref="CreateDesktop"/>); tests install scripted ones. A world without one
/// plays without cloud save.
/// </summary>
public sealed class CloudPlatform : EngineSubsystem
{
    readonly bool _ownsDatabase;

    /// <param name="ownsDatabase">Whether the database goes with this world; tests that share one across hosts keep it.</param>
    public CloudPlatform(IGamesService games, ICloudAuth auth, IRealtimeDatabase database, string? description = null, bool ownsDatabase = false)
    {
        _ownsDatabase = ownsDatabase;
        Games = games;
        Auth = auth;
        Database = database;
        Description = description ?? database.GetType().Name;
    }

    public IGamesService Games { get; }
    public ICloudAuth Auth { get; }
    public IRealtimeDatabase Database { get; }
    /// <summary>Where the records live, for the log (no password).</summary>
    public string Description { get; }

    public static CloudPlatform? Of(Engine.Core.World world) => world.FindSubsystem<CloudPlatform>();

    /// <summary>
    /// The desktop services: the tree in PostgreSQL when <paramref name="connectionString"/> is given, else in
    /// SQLite in <paramref name="cloudFolder"/>. Nothing is opened yet; the first sign-in does that, off the main thread.
    /// </summary>
    public static CloudPlatform CreateDesktop(DataFolder dataFolder, Logger log, string cloudFolder, string? connectionString)
    {
        NodeStore store = string.IsNullOrWhiteSpace(connectionString) ? new SqliteNodeStore(cloudFolder) : new PostgresNodeStore(connectionString);
        var db = new NodeStoreDatabase(store);
        return new CloudPlatform(new DesktopGamesService(dataFolder, log), new DesktopCloudAuth(db), db, store.Describe(), ownsDatabase: true);
    }

    /// <summary>
    /// The cloud folder: the given one, else BACKROADS_CLOUD_DIR, else "BackroadsCloud" beside the OS per-user data
    /// folder (~/.local/share/BackroadsCloud on Linux): outside every data folder, so profiles can share it.
    /// </summary>
    public static string ResolveCloudFolder(string? commandLineDir) => AppInfo.ResolveUserFolder(commandLineDir, "BACKROADS_CLOUD_DIR", "BackroadsCloud");

    public override void Dispose()
    {
        if (_ownsDatabase) (Database as IDisposable)?.Dispose();
        base.Dispose();
    }
}
