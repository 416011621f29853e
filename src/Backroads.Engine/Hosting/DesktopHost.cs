using Backroads.Engine.Core;

namespace Backroads.Engine.Hosting;

/// <summary>The game in a window: a resizable 1280x720 window titled "Backroads" running the frame loop.</summary>
public sealed partial class DesktopHost : EngineHost
{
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

    /// <summary>Opens the window, loads <paramref name="firstScene"/> and runs until closed. Returns the exit code.</summary>
    public int Run(string firstScene, int? frames = null, string? screenshotPath = null)
    {
        Start(firstScene);
        var n = 0;
        while (!World.App.QuitRequested && (frames == null || n < frames))
        {
            World.Frame(1.0 / 60.0, draw: true);
            n++;
        }
        return 0;
    }
}
