using System.Globalization;
using Backroads.Content;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        JitTrace.StartIfAsked();
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.PackSeconds is { } packSeconds) Platform.AssetDelivery.ContentAssetDelivery.DefaultDownloadSeconds = packSeconds;
        Platform.AssetDelivery.ContentAssetDelivery.DefaultFailures = cl.PackFailures;
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        return cl.Headless ? RunHeadless(cl) : RunDesktop(cl);
    }

    /// <summary>The desktop services: house advertisements with the command line's settings, analytics unless switched off.</summary>
    static void ConfigurePlatform(CommandLine cl)
    {
        Platform.PlatformServices.Ads = new Platform.Advertising.DesktopAdSdk { Overrides = cl.AdSettings, Creative = Content.Prefabs.HouseAdArt.Fill };
        Platform.PlatformServices.AnalyticsOffByOption = cl.NoAnalytics;
        Content.Prefabs.AdPrefabs.IntervalOverride = cl.AdInterval;
    }

    static readonly System.Reflection.Assembly[] HookAssemblies = { typeof(Program).Assembly, typeof(Engine.Core.World).Assembly };

    static HostOptions Options(CommandLine cl, bool headless) => new()
    {
        DataDir = AppInfo.ResolveDataFolder(cl.DataDir),
        ConsoleLog = true,
        LogFile = true,
        HookAssemblies = HookAssemblies,
        Setup = world =>
        {
            GameScenes.RegisterAll(world.Scenes);
            // Touch mode on the desktop: the mouse plays the finger on the touch controls.
            Trekon.Input.InputConfig.StartInTouchMode = cl.Touch;
            Content.Scenes.MainSceneBuilder.StartInCar = cl.Drive;
            if (cl.FrameRate is { } fps) Shell.Ui.ForceFPS.FrameRateOverride = fps;
            Platform.Cloud.CloudSetup.Install(world, cl.CloudDir, cl.CloudDb);
            ConfigurePlatform(cl);
        },
        Seed = headless ? 12345 : Environment.TickCount,
    };

    static int RunHeadless(CommandLine cl)
    {
        // The same head start as in a window: the first scene's data and the assemblies' types on workers.
        GameScenes.StartAhead(cl.Scene);
        LoadHooks.Prepare(HookAssemblies);
        using var host = new HeadlessHost(Options(cl, headless: true));
        if (!host.World.Scenes.Has(cl.Scene))
        {
            Console.Error.WriteLine($"Unknown scene '{cl.Scene}'. Scenes: {string.Join(", ", host.World.Scenes.Names)}");
            return 2;
        }
        host.Start(cl.Scene);
        host.StepFrames(cl.Frames ?? 60);
        var errors = host.Log.Count(LogLevel.Error);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Ran {host.World.Time.FrameCount} frames of '{cl.Scene}' headless; {errors} errors logged."));
        return errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// What the process loads once and every host shares (the fonts, the text-shaping and drawing libraries),
    /// loaded beside the window and the host so neither the host's hooks nor the first frame wait on it. Only a
    /// head start: the font hook registers the same files again (a no-op when done here, the logged attempt
    /// when not) and the first uses load whatever is still missing.
    /// </summary>
    static void WarmUp()
    {
        try
        {
            GameFonts.Register();
            Engine.UI.TextRenderer.WarmUp();
            StartupTrace.Mark("warmed up");
        }
        catch (Exception ex)
        {
            StartupTrace.Mark($"warm-up stopped: {ex.GetType().Name}");
        }
    }

    /// <summary>
    /// The runtime's start-up profile, one per first scene, in the data folder: each launch records which methods
    /// it had to compile (generic code over our own value types has no precompiled form) and the next launch
    /// compiles them on a worker ahead of the threads that need them. A folder that cannot be written only
    /// means no profile. The native program compiles nothing at run time, so it keeps none.
    /// </summary>
    static void StartJitProfile(CommandLine cl)
    {
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled) return;
        try
        {
            var folder = Path.Combine(AppInfo.ResolveDataFolder(cl.DataDir), "cache");
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile(JitProfileName(cl.Scene));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            StartupTrace.Mark($"no start-up profile: {ex.GetType().Name}");
        }
    }

    /// <summary>The profile's file name for a first scene; a name that is not plainly a scene's gets a shared one.</summary>
    internal static string JitProfileName(string scene) =>
        scene.Length is > 0 and <= 64 && scene.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-')
            ? $"startup-{scene}.jitprofile"
            : "startup-other.jitprofile";

    static int RunDesktop(CommandLine cl)
    {
        if (!DesktopHost.HasDisplay(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 3;
        }
        // Opening the window and its GL context is a good part of start-up and none of the host's making needs
        // it: the host is made, its start-up hooks run and the sound device opens on a thread of its own
        // meanwhile (its own, so the window waits for no thread pool to start). A fresh world waits for the
        // screen's vertical sync, so the window is asked for it as the host itself would.
        DesktopHost? made = null;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failed = null;
        var maker = new Thread(() =>
        {
            try
            {
                // Here, not before the window: the window waits for nothing, and little is compiled before this.
                StartJitProfile(cl);
                GameScenes.StartAhead(cl.Scene);
                LoadHooks.Prepare(HookAssemblies);
                made = new DesktopHost(Options(cl, headless: false)) { WindowWidth = cl.WindowWidth, WindowHeight = cl.WindowHeight };
                if (made.World.Scenes.Has(cl.Scene)) made.PrepareStart(cl.Scene);
            }
            catch (Exception ex)
            {
                failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex);
            }
        }) { Name = "Host start-up" };
        maker.Start();
        new Thread(WarmUp) { Name = "Start-up warm-up", IsBackground = true }.Start();
        var opened = DesktopHost.OpenWindowAhead(cl.WindowWidth, cl.WindowHeight, vsync: true, out var openFailure, stillWaiting: () => maker.IsAlive);
        maker.Join();
        if (failed != null)
        {
            made?.Dispose();
            failed.Throw();
        }
        using var host = made!;
        StartupTrace.Mark("host made");
        if (opened != 0)
        {
            host.Log.Error($"[DesktopHost] {openFailure}");
            return opened;
        }
        if (!host.World.Scenes.Has(cl.Scene))
        {
            DesktopHost.CloseWindowAhead();
            Console.Error.WriteLine($"Unknown scene '{cl.Scene}'. Scenes: {string.Join(", ", host.World.Scenes.Names)}");
            return 2;
        }
        return host.Run(cl.Scene, cl.Frames, cl.Screenshot);
    }
}
