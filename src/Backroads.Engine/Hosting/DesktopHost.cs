using Backroads.Engine.Core;
using Backroads.Engine.Rendering;
using RL = Raylib_cs;

namespace Backroads.Engine.Hosting;

/// <summary>The game in a window: a resizable 1280x720 window titled "Backroads" running the frame loop.</summary>
public sealed partial class DesktopHost : EngineHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>The window's size when it opens (the player may resize it afterwards).</summary>
    public int WindowWidth { get; init; } = DefaultWidth;
    public int WindowHeight { get; init; } = DefaultHeight;
    public const string WindowTitle = "Backroads";

    int _appliedVSync = -1;
    // The rate limit is ours, not raylib's: its limiter waits a period minus the frame's work after every frame,
    // so each late wake-up from its sleep makes a slower frame, and under load 60 asked held about 57.
    readonly FramePacer _pacer = new();

    public DesktopHost(HostOptions options) : base(options, headless: false)
    {
        World.App.LinkOpener = AppInfo.OpenWithSystemHandler;
    }

    /// <summary>
    /// False, with the reason, when there is no display to open a window on (raylib would crash instead).
    /// </summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "No display: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can open. " +
                 "Run under a desktop session, or wrap the command in xvfb-run -a, or use --headless.";
        return false;
    }

    /// <summary>The renderer, once the window is open.</summary>
    public Renderer? Renderer { get; private set; }

    /// <summary>
    /// Opens the window, loads <paramref name="firstScene"/> and runs until the window is closed, the game quits,
    /// or <paramref name="frames"/> frames were drawn. With <paramref name="screenshotPath"/>, the last frame is
    /// saved there as a PNG and the exit code says whether the file was written. Returns the exit code.
    /// </summary>
    public int Run(string firstScene, int? frames = null, string? screenshotPath = null)
    {
        using var entered = World.Enter();
        try
        {
            var opened = Open(firstScene);
            if (opened != 0) return opened;
            return Loop(frames, screenshotPath);
        }
        catch (Exception ex)
        {
            Log.Error($"[DesktopHost] the game stopped: {ex}");
            return 1;
        }
        finally
        {
            Close();
        }
    }

    bool _windowOpen;
    // A window opened before the host existed (OpenWindowAhead), waiting for the host that adopts it.
    static bool _openedAhead, _openedAheadVSync;

    // The first scene's collection, waiting for the first frame to be presented.
    bool _releaseAfterFirstFrame;

    /// <summary>
    /// Building a scene leaves tens of megabytes of garbage and half-empty heap regions behind, and the GC would
    /// keep them committed for a long while. One compacting collection that hands the free memory back, taken
    /// right after a load (the player is looking at a loading screen), keeps it from adding to what the GPU
    /// uploads of the next frames allocate. After the first scene the ordinary build waits for the first frame to
    /// be presented, so the game's start is not held up by it; the native program takes it before the first frame.
    /// </summary>
    void ReleaseLoadGarbage()
    {
        _releaseAfterFirstFrame = false;
        var before = System.Diagnostics.Stopwatch.GetTimestamp();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[DesktopHost] heap after the load: {GC.GetTotalMemory(false) / 1048576.0:0.0} MB, collected in {System.Diagnostics.Stopwatch.GetElapsedTime(before).TotalMilliseconds:0.0} ms"));
        StartupTrace.Mark("load garbage collected");
    }

    /// <summary>
    /// Opens the game's window on this thread before any host exists, so a caller can make the host and run its
    /// start-up hooks on a worker meanwhile (opening a window and its GL context takes a good part of start-up,
    /// and none of that work needs them). The next host's <see cref="Open"/> takes this window over. Returns 0, or
    /// the exit code of the failure, with <paramref name="failure"/> saying what went wrong. It then compiles the
    /// lit shaders (the first frame would), and draws their textured variants once while
    /// <paramref name="stillWaiting"/> says the worker is still busy.
    /// </summary>
    public static int OpenWindowAhead(int width, int height, bool vsync, out string failure, Func<bool>? stillWaiting = null)
    {
        var code = OpenWindow(width, height, vsync, out failure);
        if (code != 0) return code;
        _openedAhead = true;
        _openedAheadVSync = vsync;
        // The caller waits on the first scene's build now; the first frame would compile these.
        Renderer.CompileShadersAhead(stillWaiting);
        StartupTrace.Mark("shaders compiled");
        return 0;
    }

    // 0, or the exit code of the failure: 3 without a display, 4 without a GL context.
    static int OpenWindow(int width, int height, bool vsync, out string failure)
    {
        failure = "";
        if (!HasDisplay(out var reason))
        {
            failure = reason;
            return 3;
        }
        if (!OpenRaylibWindow(width, height, vsync))
        {
            failure = "the window could not be opened (no OpenGL 3.3 context?)";
            return 4;
        }
        return 0;
    }

    /// <summary>
    /// The part of start-up that needs no window, for a worker while <see cref="OpenWindowAhead"/> opens it on the
    /// main thread: the early load hooks, the sound device (which the window library opens on its own, here on a
    /// worker of its own meanwhile, as the physics world's buffers are made) and, given
    /// <paramref name="firstScene"/>, that scene's build. Building needs no window either: meshes, materials and
    /// textures reach the GPU when first drawn, as in a headless run; the screen reads the window's asked-for size
    /// until the first frame reads the real one.
    /// </summary>
    public void PrepareStart(string? firstScene = null)
    {
        // Only for a world whose physics and sound are still to be made: the next ones made take them.
        if (World.FindSubsystem<Physics.PhysicsWorld>() == null) Physics.PhysicsWorld.PrepareAhead();
        if (World.FindSubsystem<Audio.AudioSystem>() == null) Audio.AudioSystem.OpenDeviceAhead(Log);
        RunEarlyHooks();
        using var entered = World.Enter();
        World.GetSubsystem<Audio.AudioSystem>();
        StartupTrace.Mark("sound device opened");
        if (firstScene == null) return;
        World.App.ScreenWidth = Math.Max(320, WindowWidth);
        World.App.ScreenHeight = Math.Max(240, WindowHeight);
        Start(firstScene);
        StartupTrace.Mark("first scene built");
    }

    /// <summary>Closes a window <see cref="OpenWindowAhead"/> opened that no host took over.</summary>
    public static void CloseWindowAhead()
    {
        if (!_openedAhead) return;
        _openedAhead = false;
        Renderer.ReleaseShadersAhead();
        RL.Raylib.CloseWindow();
    }

    static bool OpenRaylibWindow(int width, int height, bool vsync)
    {
        var flags = RL.ConfigFlags.ResizableWindow;
        if (vsync) flags |= RL.ConfigFlags.VSyncHint;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(flags);
        StartupTrace.Mark("window opening");
        RL.Raylib.InitWindow(Math.Max(320, width), Math.Max(240, height), WindowTitle);
        StartupTrace.Mark("window open");
        if (!RL.Raylib.IsWindowReady()) return false;
        // Escape belongs to the game (pause menu), not to raylib's close shortcut.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        // The frame rate is held by our own pacer; raylib's limiter must not wait as well.
        RL.Raylib.SetTargetFPS(0);
        return true;
    }

    /// <summary>
    /// Opens the window (or takes over the one <see cref="OpenWindowAhead"/> opened) and loads
    /// <paramref name="firstScene"/> without running the loop, for a caller that draws frames itself with
    /// <see cref="DrawFrame"/> (the benchmarks). Returns 0, or the exit code of the failure.
    /// </summary>
    public int Open(string firstScene)
    {
        // The flow that opens the window runs the frames: the static faces read this world there.
        World.MakeCurrent();
        using var entered = World.Enter();
        if (_openedAhead)
        {
            _openedAhead = false;
            _appliedVSync = _openedAheadVSync ? 1 : 0;
        }
        else
        {
            var code = OpenWindow(WindowWidth, WindowHeight, World.App.VSyncCount > 0, out var failure);
            if (code != 0)
            {
                Log.Error($"[DesktopHost] {failure}");
                return code;
            }
            _appliedVSync = World.App.VSyncCount > 0 ? 1 : 0;
        }
        _windowOpen = true;
        Renderer = new Renderer();
        World.AddSubsystem(Renderer);
        UpdateScreenSize();
        ApplyFramePacing();
        StartupTrace.Mark("renderer made");
        if (!IsStarted)
        {
            Start(firstScene);
            StartupTrace.Mark("first scene built");
        }
        // Whoever built the first scene (this flow or PrepareStart's), its garbage goes after the first frame and
        // every later load's right after that load. The native program (nothing compiled at run time) collects it
        // before the first frame instead: there the collection takes a few milliseconds, and the first frame's
        // uploads and shader variants then come on top of the live heap alone (4-5 MB less at the village's
        // peak); with the JIT the same collection held the first frame up by some 50 ms.
        World.Scenes.AfterLoad = ReleaseLoadGarbage;
        if (System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled) _releaseAfterFirstFrame = true;
        else ReleaseLoadGarbage();
        return 0;
    }

    /// <summary>One frame of <paramref name="dt"/> seconds, drawn, with the frame pacing the game asked for.</summary>
    public void DrawFrame(float dt)
    {
        using var entered = World.Enter();
        UpdateScreenSize();
        ApplyFramePacing();
        _pacer.BeginFrame();
        World.Frame(dt, draw: true);
        if (_releaseAfterFirstFrame) ReleaseLoadGarbage();
    }

    /// <summary>Frees the GPU resources and closes the window, if open.</summary>
    public void Close()
    {
        using var entered = World.Enter();
        try { Renderer?.ReleaseGpu(); }
        catch (Exception ex) { Log.Error($"[DesktopHost] releasing GPU resources failed: {ex.Message}"); }
        if (_windowOpen)
        {
            Renderer.ReleaseShadersAhead();
            RL.Raylib.CloseWindow();
        }
        _windowOpen = false;
        StartupTrace.Mark("window closed");
    }

    int Loop(int? frames, string? screenshotPath)
    {
        bool focused = true, minimised = false;
        int drawn = 0;
        // Frame pacing is reported once at the end, over the frames after a short warm-up.
        const int warmUp = 60;
        long pacingStart = 0;
        // Processor time of the whole process (drawing threads of a software renderer included): on a busy machine
        // it tells a frame's cost better than the wall clock does.
        var cpuStart = TimeSpan.Zero;
        while (!World.App.QuitRequested && !RL.Raylib.WindowShouldClose())
        {
            UpdateScreenSize();
            ApplyFramePacing();
            bool nowFocused = RL.Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                SetFocused(focused);
            }
            bool nowMinimised = RL.Raylib.IsWindowMinimized();
            if (nowMinimised != minimised)
            {
                minimised = nowMinimised;
                SetPaused(minimised);
            }

            if (screenshotPath != null && frames is { } last && drawn == last - 1) Renderer!.RequestScreenshot(screenshotPath);
            var dt = _pacer.BeginFrame();
            if (drawn == warmUp)
            {
                pacingStart = System.Diagnostics.Stopwatch.GetTimestamp();
                cpuStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
                _pacer.WorkSeconds = 0;
                _pacer.OverPeriodFrames = 0;
            }
            World.Frame(drawn == 0 ? RL.Raylib.GetFrameTime() : dt, draw: true);
            if (drawn == 0) StartupTrace.Mark(StartupTrace.FirstFrame);
            if (_releaseAfterFirstFrame) ReleaseLoadGarbage();
            drawn++;
            if (frames is { } n && drawn >= n) break;
        }

        if (drawn > warmUp)
        {
            var seconds = System.Diagnostics.Stopwatch.GetElapsedTime(pacingStart).TotalSeconds;
            var cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds;
            var measured = drawn - warmUp;
            _pacer.BeginFrame(); // closes the last frame's work
            var work = _pacer.WorkSeconds * 1000 / measured;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"[DesktopHost] {measured} frames after warm-up: {seconds * 1000 / measured:0.00} ms a frame, {measured / seconds:0.0} frames per second at {World.App.ScreenWidth}x{World.App.ScreenHeight}; work {work:0.00} ms a frame, {_pacer.OverPeriodFrames} frames over the limit's period; processor {cpu / measured:0.00} ms a frame"));
        }
        if (screenshotPath == null) return 0;
        var full = Path.GetFullPath(screenshotPath);
        var ok = Renderer!.LastScreenshotSucceeded && Renderer.LastScreenshotPath == full && File.Exists(full);
        if (!ok) Log.Error($"[DesktopHost] no screenshot was written to {full}");
        return ok ? 0 : 1;
    }

    void UpdateScreenSize()
    {
        World.App.ScreenWidth = RL.Raylib.GetScreenWidth();
        World.App.ScreenHeight = RL.Raylib.GetScreenHeight();
    }

    /// <summary>Follows Application.TargetFrameRate and VSyncCount when the game changes them.</summary>
    void ApplyFramePacing()
    {
        _pacer.TargetFps = World.App.TargetFrameRate > 0 ? World.App.TargetFrameRate : 0;
        var vsync = World.App.VSyncCount > 0 ? 1 : 0;
        if (vsync != _appliedVSync)
        {
            if (vsync == 1) RL.Raylib.SetWindowState(RL.ConfigFlags.VSyncHint);
            else RL.Raylib.ClearWindowState(RL.ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
        }
    }
}
