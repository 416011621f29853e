using System.Reflection;
using Backroads.Engine.Core;

namespace Backroads.Engine.Hosting;

/// <summary>What a host is started with.</summary>
public sealed class HostOptions
{
    /// <summary>The persistent data folder; null resolves it from the environment (see AppInfo.ResolveDataFolder),
    /// except in a headless host, which then keeps a temporary folder of its own.</summary>
    public string? DataDir { get; init; }
    /// <summary>The stored settings; null keeps them in a file in the data folder.</summary>
    public IPrefsStore? Prefs { get; init; }
    public int Seed { get; init; } = 12345;
    public bool ConsoleLog { get; init; } = true;
    public bool LogFile { get; init; } = true;
    /// <summary>Assemblies searched for load-time hooks.</summary>
    public IReadOnlyList<Assembly> HookAssemblies { get; init; } = Array.Empty<Assembly>();
    public string? Version { get; init; }
    /// <summary>The file operations behind the data folder; null for the real disk. Tests play full or read-only disks with it.</summary>
    public DataFileSystem? FileSystem { get; init; }
    /// <summary>Called once the world exists and before any hook, to register scenes and resources.</summary>
    public Action<World>? Setup { get; init; }
}

/// <summary>
/// Owns one world and runs its frame loop. The host's world becomes the current one of the flow that creates it,
/// and is entered for everything the host runs (start, frames, pause and focus, shutdown), so hosts on other
/// threads keep their own. Disposing it destroys the world's objects and clears its subsystems and slots.
/// </summary>
public abstract partial class EngineHost : IDisposable
{
    readonly HostOptions _options;
    bool _started;

    /// <param name="defaultDataDir">The data folder when the options name none; null resolves it from the environment.</param>
    protected EngineHost(HostOptions options, bool headless, string? defaultDataDir = null)
    {
        _options = options;
        var dataDir = options.DataDir ?? defaultDataDir ?? AppInfo.ResolveDataFolder(null);
        string? folderProblem = null;
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { folderProblem = ex.Message; }
        var folder = new DataFolder(dataDir, options.FileSystem);
        // The hold comes first: a game that doesn't get it must not even start a log over the other one's.
        var held = folder.TryHold(out var holdProblem);
        StartupTrace.Mark("data folder held");
        var log = new Logger(options.ConsoleLog, options.LogFile && held ? Path.Combine(dataDir, "Backroads.log") : null, folder.FileSystem);
        if (folderProblem != null) log.Warning($"[DataFolder] cannot make the data folder {dataDir}: {folderProblem}");
        if (!held)
            log.Warning($"[DataFolder] another running game holds {dataDir} ({holdProblem}); this one runs without saving anything");
        else if (holdProblem != null)
            log.Warning($"[DataFolder] cannot take the hold on {dataDir} ({holdProblem}); another game started on it could write it too");
        StartupTrace.Mark("log opened");
        var stale = folder.RemoveStaleTemporaryFiles();
        if (stale > 0) log.Info($"[DataFolder] removed {stale} temporary files that interrupted writes left in {dataDir}");
        var app = new AppInfo(dataDir, options.Version) { IsHeadless = headless, DataFolder = folder };
        StartupTrace.Mark("data folder and log");
        var prefs = options.Prefs ?? new FilePrefs(Path.Combine(dataDir, "prefs.json"), log, folder);
        World = new World(app, prefs, log, options.Seed);
        World.MakeCurrent();
        StartupTrace.Mark("prefs and world");
        using var entered = World.Enter();
        options.Setup?.Invoke(World);
        StartupTrace.Mark("host setup");
    }

    public World World { get; }
    public Logger Log => World.Log;
    public bool IsDisposed => World.IsDisposed;

    bool _earlyHooksRun;

    /// <summary>
    /// Runs the load-time hooks that come before the first scene (registration, assemblies loaded, before the
    /// scene), once; <see cref="Start"/> runs them itself if nobody did. A host made on a worker while the window
    /// opens runs them there.
    /// </summary>
    public void RunEarlyHooks()
    {
        if (_earlyHooksRun) return;
        _earlyHooksRun = true;
        using var entered = World.Enter();
        LoadHooks.Run(LoadPhase.SubsystemRegistration, _options.HookAssemblies);
        LoadHooks.Run(LoadPhase.AfterAssembliesLoaded, _options.HookAssemblies);
        LoadHooks.Run(LoadPhase.BeforeSceneLoad, _options.HookAssemblies);
        StartupTrace.Mark("load hooks run");
    }

    /// <summary>Whether <see cref="Start"/> ran (the first scene is built).</summary>
    public bool IsStarted => _started;

    /// <summary>Runs the load-time hooks around loading the first scene (none if <paramref name="firstScene"/> is null).</summary>
    public void Start(string? firstScene)
    {
        if (_started) throw new InvalidOperationException("The host is already started");
        _started = true;
        using var entered = World.Enter();
        RunEarlyHooks();
        if (firstScene != null) World.Scenes.Load(firstScene);
        LoadHooks.Run(LoadPhase.AfterSceneLoad, _options.HookAssemblies);
    }

    /// <summary>Pause and focus as the operating system reports them.</summary>
    public void SetPaused(bool paused)
    {
        using var entered = World.Enter();
        World.RaiseApplicationPause(paused);
    }

    public void SetFocused(bool focused)
    {
        using var entered = World.Enter();
        World.App.IsFocused = focused;
        World.RaiseApplicationFocus(focused);
    }

    /// <summary>Runs after the world is gone.</summary>
    protected virtual void OnDisposed() { }

    public virtual void Dispose()
    {
        if (World.IsDisposed) return;
        using (World.Enter())
        {
            World.RaiseApplicationQuit();
            World.Dispose();
        }
        World.App.DataFolder.Dispose();
        StartupTrace.Mark("world disposed");
        OnDisposed();
        GC.SuppressFinalize(this);
    }
}
