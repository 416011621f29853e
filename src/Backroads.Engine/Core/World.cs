namespace Backroads.Engine.Core;

/// <summary>
/// Everything one host owns: objects, scenes, clocks, routines, settings, log and the engine subsystems.
/// Code that has an object reaches its world through <see cref="GameObject.World"/> or <see cref="Component.World"/>.
/// The static facades (Time, Prefs, SceneManager, Log, ...) read <see cref="Current"/>: the world whose frame, build
/// or shutdown is running on this thread, else the world of this flow of control (the host created last in it, or
/// the one made current with <see cref="MakeCurrent"/>). Several hosts can therefore run side by side, one per
/// thread or test.
/// </summary>
public sealed class World : IDisposable
{
    // Set by Enter() for the length of a frame or a build: a thread-static read keeps the facades cheap in the
    // per-frame calls. The flow value carries the world across awaits and into tasks a test or component starts.
    [ThreadStatic] static World? _entered;
    static readonly AsyncLocal<World?> FlowWorld = new();

    public static World Current => _entered ?? FlowWorld.Value ?? throw new InvalidOperationException("No engine world is running: create a HeadlessHost or DesktopHost first");
    public static bool HasCurrent => (_entered ?? FlowWorld.Value) != null;
    /// <summary>The current world, or null when none is running here.</summary>
    public static World? CurrentOrNull => _entered ?? FlowWorld.Value;

    public TimeState Time { get; } = new();
    internal RoutineRunner Routines { get; }
    public SceneState Scenes { get; }
    public Logger Log { get; }
    public IPrefsStore Prefs { get; set; }
    public AppInfo App { get; }
    public ResourceRegistry Resources { get; } = new();
    public Random Random { get; set; }
    public bool InFrame { get; private set; }
    public bool IsDisposed { get; private set; }
    /// <summary>True while the world is being disposed: subsystems may drop what is left at once, not piece by piece.</summary>
    public bool IsShuttingDown { get; private set; }

    // Destroyed objects leave a hole (found through their own index) that is closed up on the next read, so a
    // destroy costs O(1) and the list keeps creation order for the searches.
    readonly List<GameObject?> _objects = new();
    int _objectHoles;
    readonly CallList _update = new(CallKind.Update), _late = new(CallKind.Late), _fixed = new(CallKind.Fixed);
    readonly List<Component> _pendingStart = new();
    readonly List<Component> _startScratch = new();
    bool _firstDrawnFrameTraced;
    readonly List<Component> _pendingAwake = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly List<(EngineObject obj, double at)> _timedDestroys = new();
    readonly List<EngineSubsystem> _subsystems = new();
    readonly List<Action> _endOfFrame = new();
    int _buildDepth;

    public World(AppInfo app, IPrefsStore prefs, Logger log, int seed = 12345)
    {
        App = app;
        Prefs = prefs;
        Log = log;
        Log.Clock ??= Time;
        Random = new Random(seed);
        Routines = new RoutineRunner(this);
        Scenes = new SceneState(this);
    }

    /// <summary>Makes this world the one the static facades read in the calling flow (and what it starts).</summary>
    public void MakeCurrent()
    {
        if (FlowWorld.Value != this) FlowWorld.Value = this;
    }

    /// <summary>
    /// Makes this world current on this thread until the scope ends, then restores what was current before.
    /// Hosts enter their world around everything they run; tests use it to build into one of several hosts.
    /// </summary>
    public EnterScope Enter()
    {
        var previous = _entered;
        _entered = this;
        return new EnterScope(previous);
    }

    public readonly struct EnterScope : IDisposable
    {
        readonly World? _previous;
        internal EnterScope(World? previous) => _previous = previous;
        public void Dispose() => _entered = _previous;
    }

    // ---------------- per-world slots ----------------

    object?[] _locals = Array.Empty<object?>();

    internal object? GetLocal(int index) => index < _locals.Length ? _locals[index] : null;

    internal void SetLocal(int index, object? value)
    {
        if (index >= _locals.Length) Array.Resize(ref _locals, Math.Max(index + 1, _locals.Length * 2));
        _locals[index] = value;
    }

    // ---------------- subsystems ----------------

    /// <summary>The engine subsystem of this type, created on first use.</summary>
    public T GetSubsystem<T>() where T : EngineSubsystem, new()
    {
        foreach (var s in _subsystems)
            if (s is T t) return t;
        var created = new T();
        AddSubsystem(created);
        return created;
    }

    public T? FindSubsystem<T>() where T : EngineSubsystem
    {
        foreach (var s in _subsystems)
            if (s is T t) return t;
        return null;
    }

    public void AddSubsystem(EngineSubsystem s)
    {
        s.World = this;
        int i = 0;
        while (i < _subsystems.Count && _subsystems[i].Order <= s.Order) i++;
        _subsystems.Insert(i, s);
        s.OnAttached();
    }

    public IReadOnlyList<EngineSubsystem> Subsystems => _subsystems;

    // ---------------- objects and components ----------------

    internal void Register(GameObject go)
    {
        go.Scene = Scenes.SceneForNewObjects;
        go.WorldIndex = _objects.Count;
        _objects.Add(go);
    }

    /// <summary>The live objects in creation order.</summary>
    internal List<GameObject> Objects
    {
        get
        {
            if (_objectHoles > 0) CompactObjects();
            return _objects!;
        }
    }

    void Unregister(GameObject go)
    {
        var i = go.WorldIndex;
        if (i < 0 || i >= _objects.Count || _objects[i] != go) return;
        _objects[i] = null;
        go.WorldIndex = -1;
        _objectHoles++;
    }

    void CompactObjects()
    {
        int w = 0;
        for (int r = 0; r < _objects.Count; r++)
        {
            var go = _objects[r];
            if (go == null) continue;
            go.WorldIndex = w;
            _objects[w++] = go;
        }
        _objects.RemoveRange(w, _objects.Count - w);
        _objectHoles = 0;
    }

    /// <summary>While building (a scene or a prefab), creation and enable calls wait until the build ends.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (_buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild");
        if (--_buildDepth > 0) return;
        using var _ = Enter();
        FlushAwake();
    }

    public bool IsBuilding => _buildDepth > 0;

    void FlushAwake()
    {
        if (_pendingAwake.Count == 0) return;
        // OrderBy is stable: creation order stands inside one execution order.
        var batch = _pendingAwake.OrderBy(static c => c.Order).ToArray();
        _pendingAwake.Clear();
        // Traced, a big build's creation calls are timed by component type: where a scene's build time goes.
        var times = StartupTrace.Enabled && batch.Length > 1000 ? new CallTimes() : null;
        foreach (var c in batch)
        {
            if (c.IsDestroyed || c.Awoken || !c.GameObject.ActiveInHierarchy) continue;
            long t0 = times != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            Awaken(c);
            if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) Enable(c);
            times?.Add(c.GetType(), t0);
        }
        times?.Report("creation calls");
    }

    internal void OnComponentAdded(Component c)
    {
        _index.Add(c);
        var type = c.GetType();
        var info = ComponentTypeInfo.Of(type);
        c.Order = info.Order;
        c.Calls = info.Calls;
        if (_buildDepth > 0)
        {
            _pendingAwake.Add(c);
            return;
        }
        if (!c.GameObject.ActiveInHierarchy) return;
        using var _ = Enter();
        Awaken(c);
        if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) Enable(c);
    }

    void Awaken(Component c)
    {
        c.Awoken = true;
        Guard(c, static x => x.Awake());
    }

    void Enable(Component c)
    {
        if (c.EnableRaised) return;
        c.EnableRaised = true;
        if ((c.Calls & CallMask.Update) != 0) _update.Add(c);
        if ((c.Calls & CallMask.LateUpdate) != 0) _late.Add(c);
        if ((c.Calls & CallMask.FixedUpdate) != 0) _fixed.Add(c);
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
        Guard(c, static x => x.OnEnable());
    }

    void Disable(Component c)
    {
        if (!c.EnableRaised) return;
        c.EnableRaised = false;
        _update.Remove(c);
        _late.Remove(c);
        _fixed.Remove(c);
        Guard(c, static x => x.OnDisable());
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || _buildDepth > 0 && !c.Awoken) return;
        if (!c.Awoken || !c.GameObject.ActiveInHierarchy) return;
        using var _ = Enter();
        if (c.Enabled) Enable(c);
        else Disable(c);
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool nowActive)
    {
        using var _ = Enter();
        ApplyActive(root, nowActive);
    }

    void ApplyActive(GameObject go, bool nowActive)
    {
        if (go.IsDestroyed) return;
        // A child that is switched off by its own flag is not affected by its parent.
        if (nowActive && !go.ActiveSelf) return;
        var comps = go.ComponentList.ToArray();
        if (nowActive)
        {
            if (_buildDepth == 0)
                foreach (var c in comps)
                {
                    if (c.IsDestroyed) continue;
                    if (!c.Awoken) Awaken(c);
                    if (c.Enabled && !c.IsDestroyed && go.ActiveInHierarchy) Enable(c);
                }
        }
        else
        {
            foreach (var c in comps)
            {
                if (c.EnableRaised) Disable(c);
                Routines.StopAll(c);
            }
        }
        foreach (var child in go.Transform.Children.ToArray()) ApplyActive(child.GameObject, nowActive);
    }

    internal void MoveToScene(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var child in go.Transform.Children) MoveToScene(child.GameObject, scene);
    }

    // ---------------- destroy ----------------

    internal void Destroy(EngineObject obj, float delay)
    {
        if (delay > 0)
        {
            _timedDestroys.Add((obj, Time.GameTime + delay));
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        using var _ = Enter();
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.GameObject); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Switch the whole subtree off first, then destroy it, so OnDisable always comes before OnDestroy.
        if (go.ActiveInHierarchy) ApplyActive(go, false);
        DestroyTree(go);
        go.Transform.SetParentSilently(null);
    }

    void DestroyTree(GameObject go)
    {
        foreach (var c in go.ComponentList.ToArray())
        {
            Routines.StopAll(c);
            if (c.EnableRaised) Disable(c);
            if (c.Awoken) Guard(c, static x => x.OnDestroy());
            // A destroyed component still queued for its start is skipped there: no search of the queue here.
            c.IsDestroyed = true;
            _index.Remove(c);
        }
        foreach (var child in go.Transform.Children.ToArray()) DestroyTree(child.GameObject);
        go.IsDestroyed = true;
        Unregister(go);
    }

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Routines.StopAll(c);
        if (c.EnableRaised) Disable(c);
        if (c.Awoken) Guard(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
        _index.Remove(c);
        c.GameObject.ComponentList.Remove(c);
    }

    // ---------------- searches ----------------

    readonly ComponentIndex _index = new();

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        if (!ComponentIndex.Covers<T>()) return ScanForObjectOfType<T>(includeInactive);
        _ = Objects; // compacted, so the objects' places are current
        Component? first = null;
        foreach (var list in _index.ListsOf<T>())
            foreach (var c in list)
                if (Found(c, includeInactive) && (first == null || ComponentIndex.WorldOrder(c, first) < 0)) first = c;
        return first as T;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        if (!ComponentIndex.Covers<T>()) return ScanForObjectsOfType<T>(includeInactive);
        _ = Objects;
        var found = new List<Component>();
        foreach (var list in _index.ListsOf<T>())
            foreach (var c in list)
                if (Found(c, includeInactive)) found.Add(c);
        found.Sort(ComponentIndex.WorldOrder);
        var result = new T[found.Count];
        for (int i = 0; i < result.Length; i++) result[i] = (T)(object)found[i];
        return result;
    }

    static bool Found(Component c, bool includeInactive) =>
        !c.IsDestroyed && !c.GameObject.IsDestroyed && (includeInactive || c.Enabled && c.GameObject.ActiveInHierarchy);

    // What the index cannot answer (a search for transforms or objects themselves) walks every object.
    T? ScanForObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in Objects)
        {
            if (go.IsDestroyed || !includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled || c is Transform)) return t;
            if (go is T self) return self;
        }
        return null;
    }

    T[] ScanForObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in Objects)
        {
            if (go.IsDestroyed || !includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled || c is Transform)) list.Add(t);
        }
        return list.ToArray();
    }

    public GameObject? FindByName(string name)
    {
        foreach (var go in Objects)
            if (!go.IsDestroyed && go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject? FindByTag(string tag)
    {
        foreach (var go in Objects)
            if (!go.IsDestroyed && go.CompareTag(tag) && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in Objects)
            if (!go.IsDestroyed && go.CompareTag(tag) && go.ActiveInHierarchy) list.Add(go);
        return list.ToArray();
    }

    public IReadOnlyList<GameObject> AllObjects => Objects;

    // ---------------- the frame ----------------

    /// <summary>Runs after this frame is drawn, once.</summary>
    public void AtEndOfFrame(Action action) => _endOfFrame.Add(action);

    /// <summary>One frame of the loop; <paramref name="unscaledDt"/> is the real time since the last frame.</summary>
    public void Frame(double unscaledDt, bool draw)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(World));
        var entered = Enter();
        InFrame = true;
        try
        {
            Time.BeginFrame(unscaledDt);
            bool trace = draw && StartupTrace.Enabled && !_firstDrawnFrameTraced;
            _firstDrawnFrameTraced |= draw;

            // 1. devices and input callbacks
            for (int i = 0; i < _subsystems.Count; i++) GuardSub(_subsystems[i], static s => s.PollInput());
            if (trace) StartupTrace.Mark("first frame: input polled");

            // 2. physics steps
            var step = Time.FixedDeltaTime;
            int steps = 0;
            while (Time.FixedAccumulator + 1e-9 >= step)
            {
                if (steps == Time.MaxFixedStepsPerFrame) { Time.FixedAccumulator = 0; break; }
                Time.FixedAccumulator -= step;
                RunFixedStep(step);
                steps++;
            }
            Time.InFixedStep = false;
            if (trace) StartupTrace.Mark($"first frame: {steps} physics steps");

            // 3. start calls, then per-frame calls
            RunStarts(trace && StartupTrace.ByComponent);
            if (trace) StartupTrace.Mark("first frame: start calls run");
            if (trace && StartupTrace.ByComponent) RunTraced<UpdateCall>(_update, "per-frame calls");
            else _update.Run<UpdateCall>();
            if (trace) StartupTrace.Mark("first frame: per-frame calls run");
            for (int i = 0; i < _subsystems.Count; i++) GuardSub(_subsystems[i], static s => s.Update());
            if (trace) StartupTrace.Mark("first frame: subsystems updated");

            // 4. routines, scene loads in progress, delayed destroys, tweens
            Routines.Resume(WaitKind.NextFrame);
            Scenes.TickAsync();
            TickTimedDestroys();
            for (int i = 0; i < _subsystems.Count; i++) GuardSub(_subsystems[i], static s => s.AfterUpdate());

            if (trace) StartupTrace.Mark("first frame: routines and tweens");
            // 5. late calls
            if (trace && StartupTrace.ByComponent) RunTraced<LateUpdateCall>(_late, "late calls");
            else _late.Run<LateUpdateCall>();
            for (int i = 0; i < _subsystems.Count; i++) GuardSub(_subsystems[i], static s => s.LateUpdate());
            if (trace) StartupTrace.Mark("first frame: late calls run");

            // 6. draw, end of frame, deferred destroys, scene switch
            if (draw) for (int i = 0; i < _subsystems.Count; i++) GuardSub(_subsystems[i], static s => s.Draw());
            Routines.Resume(WaitKind.EndOfFrame);
            if (_endOfFrame.Count > 0)
            {
                var actions = _endOfFrame.ToArray();
                _endOfFrame.Clear();
                foreach (var a in actions) a();
            }
            FlushDestroys();
            Scenes.RunPendingLoad();
            for (int i = 0; i < _subsystems.Count; i++) GuardSub(_subsystems[i], static s => s.EndFrame());
        }
        finally
        {
            InFrame = false;
            Time.InFixedStep = false;
            entered.Dispose();
        }
    }

    // One physics step: the components' physics-step calls, the subsystems' steps (physics among them), the routines waiting on it.
    void RunFixedStep(float step)
    {
        Time.FixedTime += step;
        Time.InFixedStep = true;
        _fixed.Run<FixedUpdateCall>();
        for (int i = 0; i < _subsystems.Count; i++) _subsystems[i].GuardedFixedStep(step);
        Time.InFixedStep = false;
        Routines.Resume(WaitKind.FixedStep);
    }

    /// <summary>
    /// One physics step alone, as a frame runs it, without the rest of the frame (input, per-frame calls,
    /// drawing): for measuring what the physics step costs. The frame's clock does not move.
    /// </summary>
    internal void FixedStepOnly()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(World));
        var entered = Enter();
        InFrame = true;
        try { RunFixedStep(Time.FixedDeltaTime); }
        finally
        {
            InFrame = false;
            Time.InFixedStep = false;
            entered.Dispose();
        }
    }

    void RunStarts(bool timed = false)
    {
        var times = timed ? new CallTimes() : null;
        // Starts may create more components; those start in this frame too.
        for (int guard = 0; guard < 16 && _pendingStart.Count > 0; guard++)
        {
            _startScratch.Clear();
            _startScratch.AddRange(_pendingStart);
            _pendingStart.Clear();
            // Stable, so starts keep their queue (creation) order inside one execution order; List.Sort is not,
            // and past 16 items it shuffled equal orders.
            if (!InOrder(_startScratch))
            {
                var sorted = _startScratch.OrderBy(static c => c.Order).ToArray();
                _startScratch.Clear();
                _startScratch.AddRange(sorted);
            }
            foreach (var c in _startScratch) c.StartQueued = false;
            foreach (var c in _startScratch)
            {
                if (c.IsDestroyed || c.Started) continue;
                if (!c.IsActiveAndEnabled) continue; // queued again when enabled
                c.Started = true;
                _update.Promote(c);
                _late.Promote(c);
                _fixed.Promote(c);
                long t0 = times != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                Guard(c, static x => x.Start());
                times?.Add(c.GetType(), t0);
            }
        }
        times?.Report("start calls");
    }

    static bool InOrder(List<Component> list)
    {
        for (int i = 1; i < list.Count; i++)
            if (list[i - 1].Order > list[i].Order) return false;
        return true;
    }

    void TickTimedDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _timedDestroys[i];
            if (Time.GameTime + 1e-7 < at) continue;
            _timedDestroys.RemoveAt(i);
            Destroy(obj, 0);
        }
    }

    public void FlushDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    /// <summary>Tells the subsystems that a scene's objects go all at once, so they can let them go in one piece.</summary>
    internal void BeginSceneTeardown()
    {
        foreach (var s in _subsystems.ToArray()) GuardSub(s, static x => x.BeginSceneTeardown());
    }

    internal void EndSceneTeardown()
    {
        foreach (var s in _subsystems.ToArray()) GuardSub(s, static x => x.EndSceneTeardown());
    }

    /// <summary>Destroys every object of the given scene (survivors are in their own scene).</summary>
    internal void DestroyScene(Scene scene)
    {
        foreach (var go in Objects.ToArray())
            if (!go.IsDestroyed && go.Scene == scene && go.Transform.Parent == null) DestroyObject(go);
    }

    // ---------------- application events ----------------

    public void RaiseApplicationPause(bool paused) => Broadcast(c => c.OnApplicationPause(paused));
    public void RaiseApplicationFocus(bool focused) => Broadcast(c => c.OnApplicationFocus(focused));
    public void RaiseApplicationQuit() => Broadcast(static c => c.OnApplicationQuit());

    void Broadcast(Action<Component> call)
    {
        using var _ = Enter();
        foreach (var go in Objects.ToArray())
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList.ToArray())
                if (c.EnableRaised) Guard(c, call);
        }
    }

    // ---------------- failures stop at the component ----------------

    internal void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { Log.Error($"[{c.GetType().Name}] {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
    }

    void GuardSub(EngineSubsystem s, Action<EngineSubsystem> call)
    {
        try { call(s); }
        catch (Exception ex) { Log.Error($"[{s.GetType().Name}] {ex}"); }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        using var entered = Enter();
        IsShuttingDown = true;
        foreach (var go in Objects.ToArray())
            if (!go.IsDestroyed && go.Transform.Parent == null) DestroyObject(go);
        Routines.Clear();
        foreach (var s in _subsystems.ToArray().Reverse())
        {
            try { s.Dispose(); }
            catch (Exception ex) { Log.Error($"[{s.GetType().Name}] dispose failed: {ex.Message}"); }
        }
        _subsystems.Clear();
        try { Prefs.Save(); } catch (Exception ex) { Log.Error($"[Prefs] flush on shutdown failed: {ex.Message}"); }
        Log.Dispose();
        IsDisposed = true;
        _locals = Array.Empty<object?>();
        if (FlowWorld.Value == this) FlowWorld.Value = null;
    }

    interface IComponentCall { void Invoke(Component c); }
    readonly struct UpdateCall : IComponentCall { public void Invoke(Component c) => c.Update(); }
    readonly struct LateUpdateCall : IComponentCall { public void Invoke(Component c) => c.LateUpdate(); }
    readonly struct FixedUpdateCall : IComponentCall { public void Invoke(Component c) => c.FixedUpdate(); }

    // The first traced frame's calls, timed by component type: where the first frame's time goes.
    readonly struct TimedCall<TCall> : IComponentCall where TCall : struct, IComponentCall
    {
        [ThreadStatic] public static CallTimes? Times;
        public void Invoke(Component c)
        {
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try { default(TCall).Invoke(c); }
            finally { Times?.Add(c.GetType(), t0); }
        }
    }

    void RunTraced<TCall>(CallList list, string what) where TCall : struct, IComponentCall
    {
        var times = new CallTimes();
        TimedCall<TCall>.Times = times;
        try { list.Run<TimedCall<TCall>>(); }
        finally { TimedCall<TCall>.Times = null; }
        times.Report(what);
    }

    enum CallKind { Update, Late, Fixed }

    /// <summary>
    /// A per-frame call list that tolerates adds and removes while it is being walked. Each component keeps its
    /// slot in the lists it is on, so a remove is O(1) (a hole, closed up after the walk); an add appends and the
    /// list is put back in execution order, stably, before the next walk when the add broke the order.
    /// The walk tests nothing: a hole holds a stand-in whose calls do nothing, and a component that has not
    /// started yet holds its place through a stand-in of its own until its start puts it there.
    /// </summary>
    sealed class CallList
    {
        static readonly Component Hole = new StandIn(null);

        Component[] _items = new Component[16];
        int _count;
        readonly CallKind _kind;
        int _holes;
        int _walking;
        bool _needsSort;

        public CallList(CallKind kind) => _kind = kind;

        public int Count => _count - _holes;

        ref int SlotOf(Component c)
        {
            if (_kind == CallKind.Update) return ref c.UpdateSlot;
            if (_kind == CallKind.Late) return ref c.LateSlot;
            return ref c.FixedSlot;
        }

        static Component Owner(Component entry) => entry is StandIn s ? s.For ?? Hole : entry;

        public void Add(Component c)
        {
            ref var slot = ref SlotOf(c);
            if (slot >= 0) return;
            // Equal orders keep insertion order: only an add behind a later order needs the sort.
            for (int i = _count - 1; i >= 0; i--)
            {
                var prev = Owner(_items[i]);
                if (prev == Hole) continue;
                if (prev.Order > c.Order) _needsSort = true;
                break;
            }
            // A walk under way reads the array through the field, so growing it here is safe.
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
            slot = _count;
            _items[_count++] = c.Started ? c : new StandIn(c);
        }

        /// <summary>A component just started: it takes the place its stand-in kept.</summary>
        public void Promote(Component c)
        {
            var i = SlotOf(c);
            if (i >= 0 && i < _count && _items[i] is StandIn s && s.For == c) _items[i] = c;
        }

        public void Remove(Component c)
        {
            ref var slot = ref SlotOf(c);
            var i = slot;
            if (i < 0) return;
            slot = -1;
            if (i < _count && Owner(_items[i]) == c)
            {
                _items[i] = Hole;
                _holes++;
            }
        }

        /// <summary>
        /// Calls every started component. The call is a struct type argument so the JIT inlines it (no delegate per
        /// component), and the loop itself has no exception handling: a failure is logged here and the walk
        /// resumes after the component that threw.
        /// </summary>
        public void Run<TCall>() where TCall : struct, IComponentCall
        {
            if (_walking == 0 && _needsSort) Compact();
            _walking++;
            var outerCursor = _cursor; // a walk inside a walk must not move the outer one
            try
            {
                var n = _count; // components added during the walk wait for the next frame
                _cursor = 0;
                while (_cursor < n)
                {
                    try
                    {
                        RunFrom<TCall>(n);
                    }
                    catch (Exception ex)
                    {
                        var c = _items[_cursor];
                        (c.GameObject?.Owner ?? World.Current).Log.Error($"[{c.GetType().Name}] {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                        _cursor++;
                    }
                }
            }
            finally
            {
                _walking--;
                _cursor = outerCursor;
            }
            if (_walking == 0 && (_holes > 0 || _needsSort)) Compact();
        }

        int _cursor;

        // Kept free of exception handling so the loop stays in registers; _cursor tells the caller who failed.
        void RunFrom<TCall>(int n) where TCall : struct, IComponentCall
        {
            for (int i = _cursor; i < n; i++)
            {
                // Through the field each time: a call may grow the array (an add) or leave holes in it.
                var c = _items[i];
                _cursor = i;
                default(TCall).Invoke(c);
            }
            _cursor = n;
        }

        void Compact()
        {
            if (_holes > 0)
            {
                int w = 0;
                for (int r = 0; r < _count; r++)
                    if (_items[r] != Hole) _items[w++] = _items[r];
                Array.Clear(_items, w, _count - w);
                _count = w;
                _holes = 0;
            }
            if (_needsSort)
            {
                // OrderBy is stable: equal orders stay in the order they were added.
                var sorted = _items.AsSpan(0, _count).ToArray().OrderBy(static c => Owner(c).Order).ToArray();
                sorted.CopyTo(_items, 0);
                _needsSort = false;
            }
            for (int i = 0; i < _count; i++) SlotOf(Owner(_items[i])) = i;
        }
    }

    /// <summary>
    /// What a call list holds in a hole (<see cref="For"/> null) or in the place of a component that has not
    /// started yet. Its calls do nothing.
    /// </summary>
    sealed class StandIn : Component
    {
        public readonly Component? For;
        public StandIn(Component? forComponent) => For = forComponent;
    }
}
