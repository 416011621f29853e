using System.Globalization;

namespace Backroads.Bench;

/// <summary>
/// Launch to the first drawn frame, whole process, side by side in one run: the minimal raylib program, the game
/// opening on the menu, and the game opening in the village, each drawing one frame and quitting. The runs take
/// turns so a busy machine weighs on all three alike; medians are printed with the ratios to the minimal program.
/// Needs a display: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Backroads.Bench -- startup 7</c>.
/// </summary>
public static class StartupBench
{
    public static int Run(ReadOnlySpan<string> args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 7;
        var dir = AppContext.BaseDirectory;
        var data = Path.Combine(Path.GetTempPath(), $"backroads-startup-{Environment.ProcessId}");
        var targets = new (string name, string exe, string[] args)[]
        {
            ("minimal raylib", Path.Combine(dir, "MinimalWindow"), Array.Empty<string>()),
            ("game: Menu", Path.Combine(dir, "Backroads"), new[] { "--scene", "Menu", "--frames", "1", "--data-dir", data }),
            ("game: MainScene", Path.Combine(dir, "Backroads"), new[] { "--scene", "MainScene", "--frames", "1", "--data-dir", data }),
        };
        var times = targets.Select(_ => new List<double>()).ToArray();
        try
        {
            // One unmeasured round warms the disk cache.
            for (int round = -1; round < runs; round++)
                for (int t = 0; t < targets.Length; t++)
                {
                    var seconds = BenchProcesses.Run(targets[t].exe, targets[t].args);
                    if (seconds < 0) { Console.Error.WriteLine($"{targets[t].name} failed"); return 1; }
                    if (round >= 0) times[t].Add(seconds);
                }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        var baseline = BenchProcesses.Median(times[0]);
        for (int t = 0; t < targets.Length; t++)
        {
            var m = BenchProcesses.Median(times[t]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{targets[t].name,-16} median {m:0.000} s  ({times[t].Min():0.000} to {times[t].Max():0.000} over {runs})  {m / baseline:0.00}x the minimal program"));
        }
        return 0;
    }
}
