using System.Globalization;
using Backroads.Content;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads;

public static class Program
{
    public static int Main(string[] args)
    {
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

    static HostOptions Options(CommandLine cl, bool headless) => new()
    {
        DataDir = AppInfo.ResolveDataFolder(cl.DataDir),
        ConsoleLog = true,
        LogFile = true,
        HookAssemblies = new[] { typeof(Program).Assembly, typeof(Engine.Core.World).Assembly },
        Setup = world =>
        {
            GameScenes.RegisterAll(world.Scenes);
            // Touch mode on the desktop: the mouse plays the finger on the touch controls.
            Trekon.Input.InputConfig.StartInTouchMode = cl.Touch;
            Content.Scenes.MainSceneBuilder.StartInCar = cl.Drive;
            Platform.Cloud.CloudSetup.Install(world, cl.CloudDir, cl.CloudDb);
            ConfigurePlatform(cl);
        },
        Seed = headless ? 12345 : Environment.TickCount,
    };

    static int RunHeadless(CommandLine cl)
    {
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

    static int RunDesktop(CommandLine cl)
    {
        if (!DesktopHost.HasDisplay(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 3;
        }
        using var host = new DesktopHost(Options(cl, headless: false)) { WindowWidth = cl.WindowWidth, WindowHeight = cl.WindowHeight };
        if (!host.World.Scenes.Has(cl.Scene))
        {
            Console.Error.WriteLine($"Unknown scene '{cl.Scene}'. Scenes: {string.Join(", ", host.World.Scenes.Names)}");
            return 2;
        }
        return host.Run(cl.Scene, cl.Frames, cl.Screenshot);
    }
}
