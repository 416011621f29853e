/*
 * Keeps a world's registry of scene builders and switches between scenes by destroying the old
 * one's objects and running the new one's builder. A load requested inside a frame is parked as
 * pending until RunPendingLoad, while one made outside a frame goes straight to LoadNow. Async
 * loads first count up in TickAsync, then use the same pending slot, so both kinds end in LoadNow.
 * The static class at the end holds no state and forwards to the current world's SceneState.
 */
namespace Backroads.Engine.Core;

/// <summary>A loaded scene: its name, build index and objects.</summary>
public sealed class Scene
{
    internal Scene(World world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
    }

    public World World { get; }
    /// <summary>Ambient light, fog and sky of this scene; a new scene starts from the defaults.</summary>
    public Rendering.SceneLighting Lighting { get; } = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>
    /// Scans all the world's objects and returns a new array, so the cost grows with the world, not
    /// with this scene.
    /// </summary>
    public GameObject[] GetRootGameObjects()
    {
        var list = new List<GameObject>();
        foreach (var go in World.Objects)
            if (go.Scene == this && go.Transform.Parent == null && !go.IsDestroyed) list.Add(go);
        return list.ToArray();
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

public enum LoadSceneMode
{
    Single,
}

/// <summary>A scene load in progress. Progress runs 0 to 0.9 while loading, then 1 once the scene is active.</summary>
public sealed class AsyncOperation : IAwaitableOperation
{
    internal int FramesLoading;
    internal readonly SceneEntry Entry;

    internal AsyncOperation(SceneEntry entry) => Entry = entry;

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false the load stops at 0.9 and the scene is not switched.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? Completed;

    /// <summary>
    /// Both properties are set before the event, so handlers already see a finished operation.
    /// RunPendingLoad calls this after LoadNow, when the new scene is active.
    /// </summary>
    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

internal sealed record SceneEntry(string Name, int BuildIndex, Action<Scene> Build);

/// <summary>The scenes a world knows (registered builders) and the one that is active.</summary>
public sealed class SceneState
{
    readonly World _world;
    readonly List<SceneEntry> _registry = new();
    readonly List<AsyncOperation> _async = new();
    SceneEntry? _pendingLoad;
    AsyncOperation? _pendingOp;
    Scene? _building;

    internal SceneState(World world)
    {
        _world = world;
        // Neither of these two scenes comes from the registry, hence build index -1.
        Survivors = new Scene(world, "DontDestroyOnLoad", -1) { IsLoaded = true };
        Active = new Scene(world, "Untitled", -1) { IsLoaded = true };
    }

    public Scene Active { get; private set; }
    public Scene Survivors { get; }
    /// <summary>
    /// Active is still the old scene while a builder runs, so new objects must go to the one being
    /// built.
    /// </summary>
    internal Scene SceneForNewObjects => _building ?? Active;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Adds a scene builder; its build index is its place in the order of registration.</summary>
    public int Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        // A known name keeps its index and only swaps its builder. After registering A, B and C
        // (0, 1, 2), registering B again returns 1 and the count stays 3.
        var existing = _registry.FindIndex(e => e.Name == name);
        if (existing >= 0)
        {
            _registry[existing] = _registry[existing] with { Build = build };
            return existing;
        }
        _registry.Add(new SceneEntry(name, _registry.Count, build));
        return _registry.Count - 1;
    }

    public int Count => _registry.Count;
    public bool Has(string name) => _registry.Exists(e => e.Name == name);
    /// <summary>
    /// A lazy query over the live list: adding a scene while enumerating it throws.
    /// </summary>
    public IEnumerable<string> Names => _registry.Select(e => e.Name);

    /// <summary>
    /// LoadNow skips objects in Survivors, which is what keeps them through a switch.
    /// </summary>
    internal void MarkSurvivor(GameObject root) => _world.MoveToScene(root, Survivors);

    SceneEntry Find(string name)
        => _registry.Find(e => e.Name == name) ?? throw new ArgumentException($"Scene '{name}' is not registered");

    SceneEntry Find(int index)
        => index >= 0 && index < _registry.Count ? _registry[index] : throw new ArgumentOutOfRangeException(nameof(index), $"No scene with build index {index}");

    public void Load(string name) => Load(Find(name));
    public void Load(int buildIndex) => Load(Find(buildIndex));

    void Load(SceneEntry entry)
    {
        // Inside a frame the switch happens at the end of it, so no component sees a half-torn scene.
        if (_world.InFrame) { _pendingLoad = entry; _pendingOp = null; }
        else LoadNow(entry);
    }

    public AsyncOperation LoadAsync(string name) => StartAsync(Find(name));
    public AsyncOperation LoadAsync(int buildIndex) => StartAsync(Find(buildIndex));

    AsyncOperation StartAsync(SceneEntry entry)
    {
        var op = new AsyncOperation(entry);
        _async.Add(op);
        return op;
    }

    /// <summary>
    /// Goes through the registry, so a builder replaced since the last load is the one that runs.
    /// With index -1 it looks up the name, and throws if that is not registered.
    /// </summary>
    public void Reload() => Load(Active.BuildIndex >= 0 ? _registry[Active.BuildIndex] : Find(Active.Name));

    internal void TickAsync()
    {
        // Runs backwards because entries are removed on the way.
        for (int i = _async.Count - 1; i >= 0; i--)
        {
            var op = _async[i];
            if (op.Progress < 0.9f)
            {
                op.FramesLoading++;
                // Three ticks give 0.3, 0.6 and 0.9; the fourth can hand the load over.
                op.Progress = Math.Min(0.9f, op.FramesLoading * 0.3f);
                continue;
            }
            // One operation at a time may hold the pending slot; other ready ones wait for a later
            // tick.
            if (!op.AllowSceneActivation || _pendingOp != null) continue;
            _async.RemoveAt(i);
            _pendingLoad = op.Entry;
            _pendingOp = op;
        }
    }

    internal void RunPendingLoad()
    {
        if (_pendingLoad == null) return;
        var entry = _pendingLoad;
        var op = _pendingOp;
        // Cleared before loading, so a request queued by the builder or a listener during LoadNow
        // is not wiped.
        _pendingLoad = null;
        _pendingOp = null;
        LoadNow(entry);
        op?.Complete();
    }

    void LoadNow(SceneEntry entry)
    {
        using var entered = _world.Enter();
        var old = Active;
        _world.BeginSceneTeardown();
        try
        {
            // Works on a copy because destroying objects can change the collection, and checks
            // IsDestroyed again because an earlier destruction may have taken this one too.
            foreach (var go in _world.Objects.ToArray())
                if (!go.IsDestroyed && go.Scene != Survivors && go.Transform.Parent == null) EngineObject.DestroyImmediate(go);
        }
        finally { _world.EndSceneTeardown(); }
        old.IsLoaded = false;
        var scene = new Scene(_world, entry.Name, entry.BuildIndex);
        _building = scene;
        _world.BeginBuild();
        StartupTrace.Mark($"scene {entry.Name}: building");
        try
        {
            entry.Build(scene);
            StartupTrace.Mark($"scene {entry.Name}: builder returned");
        }
        catch (Exception ex)
        {
            // A failed builder does not stop the switch: the scene becomes active with whatever
            // was built, and the events still fire.
            _world.Log.Error($"[SceneManager] building scene '{entry.Name}' failed: {ex}");
        }
        finally
        {
            _building = null;
            // Set before EndBuild, so code run from there finds the new scene active and loaded.
            Active = scene;
            scene.IsLoaded = true;
            _world.EndBuild();
            StartupTrace.Mark($"scene {entry.Name}: creation calls run");
        }
        // By now the old scene's objects are destroyed and its IsLoaded is false; listeners get it
        // only as a reference.
        ActiveSceneChanged?.Invoke(old, scene);
        SceneLoaded?.Invoke(scene, LoadSceneMode.Single);
        AfterLoad?.Invoke();
    }

    /// <summary>The host's own step after every load and its listeners (not a game event: never cleared).</summary>
    internal Action? AfterLoad;

    internal void ClearEvents()
    {
        SceneLoaded = null;
        ActiveSceneChanged = null;
    }
}

/// <summary>Static face of the current world's scenes.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on each use, so an event handler must be removed while the world it was added to
    /// is current.
    /// </summary>
    static SceneState S => World.Current.Scenes;

    public static int Register(string name, Action<Scene> build) => S.Register(name, build);
    public static void LoadScene(string name) => S.Load(name);
    public static void LoadScene(int buildIndex) => S.Load(buildIndex);
    public static AsyncOperation LoadSceneAsync(string name) => S.LoadAsync(name);
    public static AsyncOperation LoadSceneAsync(int buildIndex) => S.LoadAsync(buildIndex);
    public static void ReloadActiveScene() => S.Reload();
    public static Scene GetActiveScene() => S.Active;
    public static int SceneCountInBuildSettings => S.Count;

    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }

    public static event Action<Scene, Scene> ActiveSceneChanged
    {
        add => S.ActiveSceneChanged += value;
        remove => S.ActiveSceneChanged -= value;
    }
}
