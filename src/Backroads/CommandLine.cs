using System.Globalization;

namespace Backroads;

/// <summary>The game's command-line options.</summary>
public sealed record CommandLine
{
    public string Scene { get; init; } = Content.GameScenes.DefaultScene;
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Headless { get; init; }
    public string? DataDir { get; init; }
    public bool Touch { get; init; }
    public string? CloudDir { get; init; }
    public string? CloudDb { get; init; }
    /// <summary>Start in the chosen car in the village (until the player can get into a car on foot).</summary>
    public bool Drive { get; init; }
    public bool Help { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    /// <summary>Seconds the desktop's asset delivery takes over a pack, and how many fetches fail first.</summary>
    public float? PackSeconds { get; init; }
    public int PackFailures { get; init; }

    /// <summary>Advertising settings over the data folder's "ads.json": setting name and value, in order.</summary>
    public IReadOnlyList<(string key, float value)> AdSettings { get; init; } = Array.Empty<(string, float)>();
    /// <summary>Seconds between interstitials, for trying them out.</summary>
    public float? AdInterval { get; init; }
    public bool NoAnalytics { get; init; }
    /// <summary>Frames a second to ask for instead of the game's own limit; 0 draws as fast as the machine can (for measuring).</summary>
    public int? FrameRate { get; init; }

    public const string Usage =
        "Usage: Backroads [--scene NAME] [--data-dir DIR] [--touch] [--drive] [--window WxH]\n" +
        "                 [--pack-seconds S] [--pack-fail N]  the world's pack arrives in S seconds; the first N fetches fail\n" +
        "                 [--cloud-dir DIR | --cloud-db \"Host=...;Database=...;Username=...\"]\n" +
        "                 [--screenshot PATH --frames N]   draw N frames, save a PNG, quit\n" +
        "                 [--headless --frames N]          run N frames without a window, quit\n" +
        "                 [--ad-latency S] [--ad-failure-rate R] [--ad-no-fill-rate R] [--ad-interval S] [--no-analytics]\n" +
        "                 [--fps N]                        ask for N frames a second (0: no limit)";

    static readonly Dictionary<string, string> AdOptions = new()
    {
        ["--ad-latency"] = "loadLatency",
        ["--ad-failure-rate"] = "failureRate",
        ["--ad-no-fill-rate"] = "noFillRate",
    };

    static float Number(string option, string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0)
            throw new ArgumentException($"{option} takes a number of at least 0, not '{text}'");
        return v;
    }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": cl = cl with { Scene = Next() }; break;
                case "--frames": cl = cl with { Frames = WholeNumber("--frames", Next(), 1) }; break;
                case "--screenshot": cl = cl with { Screenshot = Next() }; break;
                case "--headless": cl = cl with { Headless = true }; break;
                case "--fps":
                    var f = Next();
                    if (!TryWhole(f, out var fps))
                        throw new ArgumentException($"--fps takes a whole number of at least 0, not '{f}'");
                    cl = cl with { FrameRate = fps };
                    break;
                case "--data-dir": cl = cl with { DataDir = Next() }; break;
                case "--touch": cl = cl with { Touch = true }; break;
                case "--cloud-dir": cl = cl with { CloudDir = Next() }; break;
                case "--cloud-db": cl = cl with { CloudDb = Next() }; break;
                case "--drive": cl = cl with { Drive = true }; break;
                case "--help" or "-h": cl = cl with { Help = true }; break;
                case "--window":
                {
                    var w = Next();
                    var parts = w.Split('x');
                    if (parts.Length != 2 || !TryWhole(parts[0], out var ww) || !TryWhole(parts[1], out var wh)
                        || ww < 320 || wh < 240 || ww > 16384 || wh > 16384)
                        throw new ArgumentException($"--window takes WIDTHxHEIGHT (at least 320x240), not '{w}'");
                    cl = cl with { WindowWidth = ww, WindowHeight = wh };
                    break;
                }
                case "--pack-seconds": cl = cl with { PackSeconds = Number("--pack-seconds", Next()) }; break;
                case "--pack-fail": cl = cl with { PackFailures = WholeNumber("--pack-fail", Next(), 0) }; break;
                case var o when AdOptions.TryGetValue(o, out var key):
                    cl = cl with { AdSettings = [.. cl.AdSettings, (key, Number(o, Next()))] };
                    break;
                case "--ad-interval": cl = cl with { AdInterval = Number("--ad-interval", Next()) }; break;
                case "--no-analytics": cl = cl with { NoAnalytics = true }; break;
                default: throw new ArgumentException($"Unknown option '{args[i]}'");
            }
        }
        if (cl.Screenshot != null && cl.Frames == null) cl = cl with { Frames = 120 };
        // Driving starts in the village unless another scene was asked for.
        if (cl.Drive && !args.Contains("--scene")) cl = cl with { Scene = Content.Scenes.MainSceneBuilder.SceneName };
        return cl;
    }

    static int WholeNumber(string option, string text, int least)
    {
        if (!TryWhole(text, out var n) || n < least)
            throw new ArgumentException($"{option} takes a whole number of at least {least}, not '{text}'");
        return n;
    }

    /// <summary>
    /// A whole number of at least 0 in ASCII digits (a leading '+' allowed, surrounding spaces ignored). Read by
    /// hand: the first use of the number parsers loads the globalization data, milliseconds that the window would
    /// otherwise wait for, since the options are read before it opens.
    /// </summary>
    internal static bool TryWhole(string text, out int value)
    {
        value = 0;
        var s = text.AsSpan().Trim();
        if (s.StartsWith("+")) s = s[1..];
        if (s.IsEmpty) return false;
        long n = 0;
        foreach (var c in s)
        {
            if (c is < '0' or > '9') return false;
            n = n * 10 + (c - '0');
            if (n > int.MaxValue) return false;
        }
        value = (int)n;
        return true;
    }
}
