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
    /// <summary>Start in the chosen car in the village (until the player can get into a car on foot).</summary>
    public bool Drive { get; init; }
    public bool Help { get; init; }

    public const string Usage =
        "Usage: Backroads [--scene NAME] [--data-dir DIR] [--touch] [--drive]\n" +
        "                 [--screenshot PATH --frames N]   draw N frames, save a PNG, quit\n" +
        "                 [--headless --frames N]          run N frames without a window, quit";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": cl = cl with { Scene = Next() }; break;
                case "--frames":
                    var v = Next();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new ArgumentException($"--frames takes a whole number of at least 1, not '{v}'");
                    cl = cl with { Frames = n };
                    break;
                case "--screenshot": cl = cl with { Screenshot = Next() }; break;
                case "--headless": cl = cl with { Headless = true }; break;
                case "--data-dir": cl = cl with { DataDir = Next() }; break;
                case "--touch": cl = cl with { Touch = true }; break;
                case "--drive": cl = cl with { Drive = true }; break;
                case "--help" or "-h": cl = cl with { Help = true }; break;
                default: throw new ArgumentException($"Unknown option '{args[i]}'");
            }
        }
        if (cl.Screenshot != null && cl.Frames == null) cl = cl with { Frames = 120 };
        // Driving starts in the village unless another scene was asked for.
        if (cl.Drive && !args.Contains("--scene")) cl = cl with { Scene = Content.Scenes.MainSceneBuilder.SceneName };
        return cl;
    }
}
