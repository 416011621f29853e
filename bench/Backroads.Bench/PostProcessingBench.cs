using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Backroads.Content;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Rendering;
using Backroads.World.Effects;

namespace Backroads.Bench;

/// <summary>
/// One drawn frame of the village in a 1280x720 window (run under Xvfb: Mesa's software GL): with the effects
/// switch off (no volume), as the game starts (the volume on, every effect at rest) and drunk (every effect of the
/// highest quality level and the drunk pass). Every effect on should cost at most 1.6x the frame without the volume,
/// and the effects at rest no more than it. Needs a display; <c>--post-frames N</c> prints the same figures
/// without BenchmarkDotNet, the cases taking turns in one window.
/// </summary>
public class PostProcessingBench
{
    /// <summary>Bypassed: the volume off and the renderer drawing as though it had no screen effects.</summary>
    public enum Mode { VolumeOff, Bypassed, EffectsAtRest, EveryEffect }

    [Params(Mode.VolumeOff, Mode.Bypassed, Mode.EffectsAtRest, Mode.EveryEffect)]
    public Mode Case;

    DesktopHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = Open();
        Configure(_host, Case);
    }

    [Benchmark]
    public void DrawnFrame() => _host!.DrawFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Close();
        _host?.Dispose();
        _host = null;
    }

    static DesktopHost Open()
    {
        if (!DesktopHost.HasDisplay(out var reason)) throw new InvalidOperationException(reason);
        var host = new DesktopHost(new HostOptions
        {
            ConsoleLog = false,
            LogFile = false,
            Prefs = new MemoryPrefs(),
            DataDir = Path.Combine(Path.GetTempPath(), "backroads-bench-post"),
            Setup = w => GameScenes.RegisterAll(w.Scenes),
        });
        if (host.Open("MainScene") != 0) throw new InvalidOperationException("the window did not open");
        // Past the wake-up blink; then unpaced, so the frame is measured rather than the frame-rate limit.
        for (int i = 0; i < 200; i++) host.DrawFrame(1f / 60f);
        // A first launch starts on medium; the case with every effect needs the high level's pipeline.
        QualitySettings.SetQualityLevel(GameRenderPipelines.High);
        host.World.App.TargetFrameRate = 0;
        host.World.App.VSyncCount = 0;
        return host;
    }

    static void Configure(DesktopHost host, Mode mode)
    {
        var drunk = EngineObject.FindObjectOfType<DrunkController>()!;
        var volume = drunk._postProcessingVolume!.GameObject;
        volume.SetActive(mode is not (Mode.VolumeOff or Mode.Bypassed));
        host.Renderer!.BypassScreenEffects = mode == Mode.Bypassed;
        drunk.SetDrunk(mode == Mode.EveryEffect);
        // Straight to the level, not through the rise or the fade.
        drunk._currentDrunkLevel = mode == Mode.EveryEffect ? drunk._maxDrunkLevel : 0f;
        for (int i = 0; i < 90; i++) host.DrawFrame(1f / 60f);
        var drawn = host.Renderer!.LastFrameEffects;
        var expected = mode == Mode.EveryEffect ? PostEffect.All : PostEffect.None;
        if (drawn != expected) throw new InvalidOperationException($"{mode}: the frame drew {drawn}");
        // Without effects the frame must take the old path: no off-screen target, no pass.
        if (mode != Mode.EveryEffect && (host.Renderer.LastFrameOffscreen || host.Renderer.LastFramePasses != 0))
            throw new InvalidOperationException($"{mode}: the frame went off-screen");
    }

    /// <summary>
    /// Microseconds a frame the effects-off path spends on post-processing at all: working out the volumes' effects
    /// and asking the pipeline's features for passes (they ask for none), which is all it adds to the frame.
    /// </summary>
    static double OffPathMicroseconds(DesktopHost host)
    {
        var registry = host.World.GetSubsystem<RenderRegistry>();
        var camera = Camera.Main!;
        const int calls = 20000;
        var best = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < calls; i++)
            {
                var fx = registry.ResolveEffects();
                if (fx.Any) throw new InvalidOperationException("effects resolved with the volume off");
                var queue = new RenderPassQueue();
                foreach (var f in QualitySettings.CurrentRenderPipeline?.RendererFeatures ?? new List<ScriptableRendererFeature>())
                    if (f.IsActive) f.AddRenderPasses(queue, camera);
                if (queue.Count != 0) throw new InvalidOperationException("a pass queued with the effects off");
            }
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1000.0 / calls);
        }
        return best;
    }

    /// <summary>
    /// Milliseconds a frame of each case, printed: the best and the median of <paramref name="rounds"/> rounds of
    /// <paramref name="frames"/> frames, the cases taking turns, so the load of a shared machine weighs on them alike
    /// and least on the best round; with the load average before and after.
    /// </summary>
    public static void Report(int frames, int rounds = 7)
    {
        var modes = Enum.GetValues<Mode>();
        var times = modes.Select(_ => new List<double>()).ToArray();
        var loadBefore = LoadAverage();
        using var host = Open();
        double offPath;
        try
        {
            for (int round = 0; round < rounds; round++)
                for (int m = 0; m < modes.Length; m++)
                {
                    Configure(host, modes[m]);
                    var sw = Stopwatch.StartNew();
                    for (int i = 0; i < frames; i++) host.DrawFrame(1f / 60f);
                    times[m].Add(sw.Elapsed.TotalMilliseconds / frames);
                }
            Configure(host, Mode.VolumeOff);
            offPath = OffPathMicroseconds(host);
        }
        finally
        {
            host.Renderer!.BypassScreenEffects = false;
            host.Close();
        }
        var best = times.Select(t => t.Min()).ToArray();
        var median = times.Select(t => t.Order().ElementAt(t.Count / 2)).ToArray();
        int off = Array.IndexOf(modes, Mode.VolumeOff), bypassed = Array.IndexOf(modes, Mode.Bypassed);
        Console.WriteLine($"load average {loadBefore} before, {LoadAverage()} after");
        for (int m = 0; m < modes.Length; m++)
            Console.WriteLine(FormattableString.Invariant(
                $"{modes[m],-14} best {best[m],7:0.00} ms ({best[m] / best[off],5:0.00}x volume off, {best[m] / best[bypassed],5:0.00}x bypassed)   median {median[m],7:0.00} ms ({median[m] / median[off],5:0.00}x, {median[m] / median[bypassed],5:0.00}x)"));
        Console.WriteLine(FormattableString.Invariant($"effects off: post-processing's own work {offPath,6:0.00} us a frame ({offPath / 10.0 / best[off],5:0.000}% of the frame), no off-screen target, no pass"));
    }

    /// <summary>Saves the village drawn with every effect (as the frame the benchmark weighs) to <paramref name="path"/>, for a look.</summary>
    public static int Screenshot(string path)
    {
        using var host = Open();
        try
        {
            Configure(host, Mode.EveryEffect);
            var full = Path.GetFullPath(path);
            host.Renderer!.RequestScreenshot(full);
            host.DrawFrame(1f / 60f);
            return host.Renderer.LastScreenshotSucceeded && File.Exists(full) ? 0 : 1;
        }
        finally { host.Close(); }
    }

    static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    static extern void glFinish();

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int clock_gettime(int clock, out TimeSpec time);

    /// <summary>
    /// Milliseconds of CPU this thread has used. With <c>LP_NUM_THREADS=0</c> Mesa's software GL draws on the
    /// calling thread, so this counts the drawing's work whatever else the machine runs.
    /// </summary>
    static double ThreadCpuMilliseconds()
    {
        clock_gettime(3, out var t); // CLOCK_THREAD_CPUTIME_ID
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    /// <summary>
    /// Frame cases the stage timing compares: a name, the mode, whether the drunk pass may be drawn inside the last
    /// pass, and an effect the pipeline leaves out (to weigh each effect).
    /// </summary>
    static IEnumerable<(string Name, Mode Mode, bool Fold, PostEffect Without)> StageCases(bool eachEffect, bool formats)
    {
        yield return ("off", Mode.VolumeOff, true, PostEffect.None);
        yield return ("every, drunk pass apart", Mode.EveryEffect, false, PostEffect.None);
        yield return ("every", Mode.EveryEffect, true, PostEffect.None);
        if (formats)
        {
            yield return (Float32, Mode.EveryEffect, true, PostEffect.None);
            yield return (Hdr8Bit, Mode.EveryEffect, true, PostEffect.None);
        }
        if (!eachEffect) yield break;
        foreach (var e in new[] { PostEffect.Bloom, PostEffect.Vignette, PostEffect.ChromaticAberration, PostEffect.MotionBlur, PostEffect.LensDistortion, PostEffect.DepthOfField })
            yield return ($"every but {e}", Mode.EveryEffect, true, e);
    }

    /// <summary>
    /// Milliseconds each stage of a frame takes, the GPU finished at every stage's end (so the stages add up to
    /// more than a free-running frame), for each of <see cref="StageCases"/> taking turns: the best of five rounds
    /// of <paramref name="frames"/> frames. Each case's free-running frame is timed in the same rounds.
    /// </summary>
    // Cases drawn with another format for the HDR targets: 32-bit floats, and (for scale only: it loses HDR) 8-bit.
    const string Float32 = "every, 32-bit float targets", Hdr8Bit = "every, 8-bit targets (no HDR)";

    public static void ReportStages(int frames, int rounds = 5, bool eachEffect = false, bool formats = false)
    {
        using var host = Open();
        var best = new Dictionary<string, double>();
        var order = new List<string>();
        var sum = new Dictionary<string, double>();
        var sw = new Stopwatch();
        double last = 0, lastCpu = 0;
        void Mark(string stage)
        {
            glFinish();
            var now = sw.Elapsed.TotalMilliseconds;
            var cpu = ThreadCpuMilliseconds();
            sum[stage] = sum.GetValueOrDefault(stage) + now - last;
            sum[stage + " (cpu)"] = sum.GetValueOrDefault(stage + " (cpu)") + cpu - lastCpu;
            last = now;
            lastCpu = cpu;
        }
        try
        {
            var pipeline = QualitySettings.CurrentRenderPipeline!;
            var allowed = pipeline.Effects;
            for (int round = 0; round < rounds; round++)
                foreach (var (name, mode, fold, without) in StageCases(eachEffect, formats))
                {
                    PostProcessStack.FoldPasses = fold;
                    PostProcessStack.HdrFormat = name switch
                    {
                        Float32 => Raylib_cs.PixelFormat.UncompressedR32G32B32A32,
                        Hdr8Bit => Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                        _ => Raylib_cs.PixelFormat.UncompressedR16G16B16A16,
                    };
                    pipeline.Effects = allowed;
                    Configure(host, mode);
                    pipeline.Effects = allowed & ~without;
                    sum.Clear();
                    PostProcessStack.StageDone = Mark;
                    for (int i = 0; i < frames; i++)
                    {
                        glFinish();
                        var cpu0 = ThreadCpuMilliseconds();
                        sw.Restart();
                        last = 0;
                        lastCpu = cpu0;
                        host.DrawFrame(1f / 60f);
                        Mark("overlays and swap");
                        sum["(stages)"] = sum.GetValueOrDefault("(stages)") + sw.Elapsed.TotalMilliseconds;
                        sum["(stages) (cpu)"] = sum.GetValueOrDefault("(stages) (cpu)") + ThreadCpuMilliseconds() - cpu0;
                    }
                    PostProcessStack.StageDone = null;
                    glFinish();
                    sw.Restart();
                    for (int i = 0; i < frames; i++) host.DrawFrame(1f / 60f);
                    sum["(free-running frame)"] = sw.Elapsed.TotalMilliseconds;
                    foreach (var (k, v) in sum)
                    {
                        var key = $"{name}: {k}";
                        if (!order.Contains(key)) order.Add(key);
                        best[key] = Math.Min(best.GetValueOrDefault(key, double.MaxValue), v / frames);
                    }
                }
            pipeline.Effects = allowed;
        }
        finally
        {
            PostProcessStack.StageDone = null;
            PostProcessStack.FoldPasses = true;
            PostProcessStack.HdrFormat = Raylib_cs.PixelFormat.UncompressedR16G16B16A16;
            host.Close();
        }
        foreach (var k in order)
            Console.WriteLine(FormattableString.Invariant($"{k,-40} {best[k],7:0.00} ms"));
    }
}
