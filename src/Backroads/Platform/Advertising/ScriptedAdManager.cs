namespace Backroads.Platform.Advertising;

/// <summary>
/// A manager a test drives by hand: loads finish, fail, show and close when the test says, on the thread the
/// test calls from. It records what the game asked of it.
/// </summary>
public sealed class ScriptedAdManager : AdManagerEvents, IAdManager
{
    readonly object _lock = new();
    readonly bool[] _ready = new bool[2];
    readonly int[] _loads = new int[2];
    readonly int[] _shows = new int[2];
    readonly List<AdKind> _loadLog = new();

    /// <summary>A load makes the kind ready at once and reports it loaded.</summary>
    public bool ReadyOnLoad { get; set; }
    /// <summary>A load reports a failure at once (ahead of <see cref="ReadyOnLoad"/>).</summary>
    public bool FailLoads { get; set; }
    /// <summary>A show reports shown at once.</summary>
    public bool ShownOnShow { get; set; } = true;

    /// <summary>Raised on the caller's thread when the game asks for a show, before anything is reported.</summary>
    public event Action<AdKind>? ShowRequested;

    public int LoadCount(AdKind kind) { lock (_lock) return _loads[(int)kind]; }
    /// <summary>Every load asked for, in order.</summary>
    public IReadOnlyList<AdKind> LoadLog { get { lock (_lock) return _loadLog.ToArray(); } }
    public int ShowCount(AdKind kind) { lock (_lock) return _shows[(int)kind]; }

    public void Load(AdKind kind)
    {
        lock (_lock)
        {
            _loads[(int)kind]++;
            _loadLog.Add(kind);
        }
        if (FailLoads) FailLoad(kind);
        else if (ReadyOnLoad) FinishLoad(kind);
    }

    public bool IsReady(AdKind kind) { lock (_lock) return _ready[(int)kind]; }

    public void Show(AdKind kind)
    {
        bool ready;
        lock (_lock)
        {
            _shows[(int)kind]++;
            ready = _ready[(int)kind];
            _ready[(int)kind] = false;
        }
        ShowRequested?.Invoke(kind);
        if (!ready) RaiseFailedToShow(kind, new AdError(AdErrorCode.NotReady, "nothing loaded"));
        else if (ShownOnShow) RaiseShown(kind);
    }

    public void SetReady(AdKind kind, bool ready) { lock (_lock) _ready[(int)kind] = ready; }

    public void FinishLoad(AdKind kind)
    {
        SetReady(kind, true);
        RaiseLoaded(kind);
    }

    public void FailLoad(AdKind kind, AdErrorCode code = AdErrorCode.NoFill) => RaiseFailedToLoad(kind, new AdError(code, "scripted failure"));
    public void ReportLoaded(AdKind kind) => RaiseLoaded(kind);
    public void ReportShown(AdKind kind) => RaiseShown(kind);
    public void ReportFailedToShow(AdKind kind) => RaiseFailedToShow(kind, new AdError(AdErrorCode.Internal, "scripted show failure"));
    public void ReportCompleted() => RaiseCompleted();
    public void ReportClosed(AdKind kind) => RaiseClosed(kind);
}

/// <summary>Hands out one scripted manager, for tests.</summary>
public sealed class ScriptedAdSdk(ScriptedAdManager manager) : IAdSdk
{
    public ScriptedAdManager Manager { get; } = manager;
    public int Builds { get; private set; }
    public bool FailBuild { get; set; }

    public IAdManager BuildManager()
    {
        Builds++;
        if (FailBuild) throw new InvalidOperationException("scripted build failure");
        return Manager;
    }
}
