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

    int _appliedTargetFps = int.MinValue;
    int _appliedVSync = -1;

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

    /// <summary>
    /// Building a scene leaves tens of megabytes of garbage and half-empty heap regions behind, and the GC would
    /// keep them committed for a long while. One compacting collection that hands the free memory back, taken
    /// right after a load (the player is looking at a loading screen or the first frame is still to come), keeps
    /// it from adding to what the GPU uploads of the first frames allocate.
    /// </summary>
    void ReleaseLoadGarbage()
    {
        var before = System.Diagnostics.Stopwatch.GetTimestamp();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[DesktopHost] heap after the load: {GC.GetTotalMemory(false) / 1048576.0:0.0} MB, collected in {System.Diagnostics.Stopwatch.GetElapsedTime(before).TotalMilliseconds:0.0} ms"));
    }

    /// <summary>
    /// Opens the window and loads <paramref name="firstScene"/> without running the loop, for a caller that draws
    /// frames itself with <see cref="DrawFrame"/> (the benchmarks). Returns 0, or the exit code of the failure.
    /// </summary>
    public int Open(string firstScene)
    {
        if (!HasDisplay(out var reason))
        {
            Log.Error($"[DesktopHost] {reason}");
            return 3;
        }
        using var entered = World.Enter();
        var flags = RL.ConfigFlags.ResizableWindow;
        if (World.App.VSyncCount > 0) flags |= RL.ConfigFlags.VSyncHint;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(Math.Max(320, WindowWidth), Math.Max(240, WindowHeight), WindowTitle);
        if (!RL.Raylib.IsWindowReady())
        {
            Log.Error("[DesktopHost] the window could not be opened (no OpenGL 3.3 context?)");
            return 4;
        }
        _windowOpen = true;
        _appliedVSync = World.App.VSyncCount > 0 ? 1 : 0;
        // Escape belongs to the game (pause menu), not to raylib's close shortcut.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        Renderer = new Renderer();
        World.AddSubsystem(Renderer);
        UpdateScreenSize();
        ApplyFramePacing();
        Start(firstScene);
        ReleaseLoadGarbage();
        World.Scenes.AfterLoad = ReleaseLoadGarbage;
        return 0;
    }

    /// <summary>One frame of <paramref name="dt"/> seconds, drawn, with the frame pacing the game asked for.</summary>
    public void DrawFrame(float dt)
    {
        using var entered = World.Enter();
        UpdateScreenSize();
        ApplyFramePacing();
        World.Frame(dt, draw: true);
    }

    /// <summary>Frees the GPU resources and closes the window, if open.</summary>
    public void Close()
    {
        using var entered = World.Enter();
        try { Renderer?.ReleaseGpu(); }
        catch (Exception ex) { Log.Error($"[DesktopHost] releasing GPU resources failed: {ex.Message}"); }
        if (_windowOpen) RL.Raylib.CloseWindow();
        _windowOpen = false;
    }

    int Loop(int? frames, string? screenshotPath)
    {
        bool focused = true, minimised = false;
        int drawn = 0;
        // Frame pacing is reported once at the end, over the frames after a short warm-up.
        const int warmUp = 60;
        long pacingStart = 0;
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
            if (drawn == warmUp) pacingStart = System.Diagnostics.Stopwatch.GetTimestamp();
            World.Frame(RL.Raylib.GetFrameTime(), draw: true);
            drawn++;
            if (frames is { } n && drawn >= n) break;
        }

        if (drawn > warmUp)
        {
            var seconds = System.Diagnostics.Stopwatch.GetElapsedTime(pacingStart).TotalSeconds;
            var measured = drawn - warmUp;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"[DesktopHost] {measured} frames after warm-up: {seconds * 1000 / measured:0.00} ms a frame, {measured / seconds:0.0} frames per second at {World.App.ScreenWidth}x{World.App.ScreenHeight}"));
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
        var target = World.App.TargetFrameRate > 0 ? World.App.TargetFrameRate : 0;
        if (target != _appliedTargetFps)
        {
            RL.Raylib.SetTargetFPS(target);
            _appliedTargetFps = target;
        }
        var vsync = World.App.VSyncCount > 0 ? 1 : 0;
        if (vsync != _appliedVSync)
        {
            if (vsync == 1) RL.Raylib.SetWindowState(RL.ConfigFlags.VSyncHint);
            else RL.Raylib.ClearWindowState(RL.ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
        }
    }
}
