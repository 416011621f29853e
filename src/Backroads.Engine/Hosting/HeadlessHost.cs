using Backroads.Engine.Core;

namespace Backroads.Engine.Hosting;

/// <summary>
/// The frame loop without a window: the caller chooses each frame's time, nothing is drawn or heard, physics
/// steps on one thread, so the same inputs give the same run. Tests and benchmarks use it.
/// </summary>
public sealed partial class HeadlessHost : EngineHost
{
    public const double DefaultFrame = 1.0 / 60.0;

    readonly string? _ownDataDir;

    public HeadlessHost(HostOptions? options = null) : this(options, options?.DataDir == null ? TempDataDir() : null)
    {
    }

    HeadlessHost(HostOptions? options, string? ownDataDir)
        : base(options ?? new HostOptions { ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs() }, headless: true, ownDataDir)
    {
        _ownDataDir = ownDataDir;
    }

    static int _hostsMade;

    // A folder of its own for every host made without options, so hosts side by side never share a save file.
    static string TempDataDir() => Path.Combine(Path.GetTempPath(), "backroads-headless",
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Environment.ProcessId}-{Interlocked.Increment(ref _hostsMade)}"));

    protected override void OnDisposed()
    {
        if (_ownDataDir == null) return;
        try { Directory.Delete(_ownDataDir, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>One frame of <paramref name="dt"/> seconds of real time.</summary>
    public void Step(double dt = DefaultFrame) => World.Frame(dt, draw: false);

    public void StepFrames(int frames, double dt = DefaultFrame)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps frames of <paramref name="dt"/> until at least <paramref name="seconds"/> of real time passed.</summary>
    public void StepSeconds(double seconds, double dt = DefaultFrame)
    {
        var frames = (int)Math.Ceiling(seconds / dt - 1e-9);
        StepFrames(frames, dt);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000, double dt = DefaultFrame)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }
}
