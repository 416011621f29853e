using System.Diagnostics;
using System.Reflection;

namespace Backroads.Engine.Core;

/// <summary>What the running application knows of itself: folders, version, platform and frame pacing.</summary>
public sealed class AppInfo
{
    public AppInfo(string persistentDataPath, string? version = null)
    {
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        TemporaryCachePath = Path.Combine(PersistentDataPath, "cache");
        DataPath = AppContext.BaseDirectory;
        Version = version ?? DefaultVersion();
        DataFolder = new DataFolder(PersistentDataPath);
    }

    /// <summary>The data folder's hold, its writes and whether saving failed; the host sets the one it holds.</summary>
    public DataFolder DataFolder { get; init; }

    public string PersistentDataPath { get; }
    public string TemporaryCachePath { get; }
    /// <summary>Where the shipped content sits (next to the executable).</summary>
    public string DataPath { get; }
    public string Version { get; set; }
    public string ProductName { get; set; } = "Backroads";
    public bool IsMobilePlatform { get; set; }
    public bool IsConsolePlatform { get; set; }
    public bool IsEditor => false;
    public bool IsHeadless { get; set; }
    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; } = 1;
    public bool IsFocused { get; set; } = true;
    public bool QuitRequested { get; private set; }
    public bool RunInBackground { get; set; } = true;
    /// <summary>Set by the host: the window's size, or the virtual screen of a headless run.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public float ScreenDpi { get; set; } = 96f;

    /// <summary>Links asked for through <see cref="Application.OpenURL"/>, in order; tests read it.</summary>
    public List<string> OpenedLinks { get; } = new();

    /// <summary>Starts the system's link handler; null in headless runs, where links are only recorded.</summary>
    public Action<string>? LinkOpener { get; set; }

    internal void RequestQuit() => QuitRequested = true;

    static string DefaultVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (info != null)
        {
            var plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        return asm?.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    /// <summary>
    /// The per-user data folder: --data-dir wins, then BACKROADS_DATA_DIR, then the OS data folder
    /// (~/.local/share/Backroads on Linux).
    /// </summary>
    public static string ResolveDataFolder(string? commandLineDir) => ResolveUserFolder(commandLineDir, "BACKROADS_DATA_DIR", "Backroads");

    /// <summary>
    /// A per-user folder: the command line's wins, then <paramref name="environmentVariable"/>, then
    /// <paramref name="folderName"/> in the OS data folder (~/.local/share on Linux).
    /// </summary>
    public static string ResolveUserFolder(string? commandLineDir, string environmentVariable, string folderName)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDir)) return Path.GetFullPath(commandLineDir);
        var env = Environment.GetEnvironmentVariable(environmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, folderName);
    }

    /// <summary>Opens http and https links with the desktop's handler, started directly and never through a shell.</summary>
    public static void OpenWithSystemHandler(string url)
    {
        var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(url);
        using var _ = Process.Start(psi);
    }
}

/// <summary>Static face of the current application.</summary>
public static class Application
{
    static AppInfo S => World.Current.App;

    public static string PersistentDataPath => S.PersistentDataPath;
    public static DataFolder DataFolder => S.DataFolder;
    public static string TemporaryCachePath => S.TemporaryCachePath;
    public static string DataPath => S.DataPath;
    public static string Version => S.Version;
    public static string ProductName => S.ProductName;
    public static bool IsMobilePlatform => S.IsMobilePlatform;
    public static bool IsConsolePlatform => S.IsConsolePlatform;
    public static bool IsEditor => S.IsEditor;
    public static bool IsFocused => S.IsFocused;
    public static bool IsPlaying => true;
    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static int VSyncCount { get => S.VSyncCount; set => S.VSyncCount = Math.Clamp(value, 0, 4); }

    /// <summary>Opens an http or https link; anything else is refused with a log line.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"[Application] refused to open '{url}': only http and https links are opened");
            return false;
        }
        S.OpenedLinks.Add(uri.AbsoluteUri);
        try
        {
            S.LinkOpener?.Invoke(uri.AbsoluteUri);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"[Application] could not open '{uri.AbsoluteUri}': {ex.Message}");
            return false;
        }
    }

    /// <summary>Asks the host to stop after this frame; components hear OnApplicationQuit first.</summary>
    public static void Quit() => S.RequestQuit();
}

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}
