using System.Diagnostics;
using System.Globalization;

namespace Backroads.Bench;

/// <summary>
/// Launch to the first drawn frame, whole process, side by side in one run: the minimal raylib program, the game
/// opening on the menu, and the game opening in the village, each drawing one frame and quitting. The game runs
/// from its own build output (src/Backroads/bin/...), the folder `dotnet run --project src/Backroads` starts,
/// whose assemblies carry precompiled code; a copy beside the benchmark stands in when that folder has none.
/// Two figures each: launch to the first presented frame (the programs' start-up mark on their error stream, with
/// BACKROADS_STARTUP_TRACE=1) and the whole process to its exit. The runs take
/// turns so a busy machine weighs on all three alike; medians are printed with the ratios to the minimal program.
/// Needs a display: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Backroads.Bench -- startup 7 [GAME_DIR ...]</c>
/// (further game folders, such as an older build's output, run in the same rounds).
/// </summary>
public static class StartupBench
{
    public static int Run(ReadOnlySpan<string> args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 7;
        var dir = AppContext.BaseDirectory;
        var game = GameFolder() ?? dir;
        Console.WriteLine($"game from {game}");
        var data = Path.Combine(Path.GetTempPath(), $"backroads-startup-{Environment.ProcessId}");
        // Further game folders (say an older build beside this one) take their turns in the same rounds. Each build
        // keeps a data folder of its own: the game stores its start-up compilation profile there, and a profile
        // written by another build is of no use to it, so a shared folder would have the builds spoil each other's.
        var games = new[] { game }.Concat(args.Length > 1 ? args[1..].ToArray() : Array.Empty<string>()).ToArray();
        var targets = new List<(string name, string exe, string[] args)> { ("minimal raylib", Path.Combine(dir, "MinimalWindow"), Array.Empty<string>()) };
        for (int g = 0; g < games.Length; g++)
            foreach (var scene in new[] { "Menu", "MainScene" })
                targets.Add(($"game{(g == 0 ? "" : $" {g}")}: {scene}", Path.Combine(games[g], "Backroads"), new[] { "--scene", scene, "--frames", "1", "--data-dir", Path.Combine(data, $"game{g}") }));
        for (int g = 1; g < games.Length; g++) Console.WriteLine($"game {g} from {games[g]}");
        // Whole process (launch to exit), and launch to the first presented frame: the moment the program's
        // "first frame drawn" start-up mark reaches its error stream.
        var whole = targets.Select(_ => new List<double>()).ToArray();
        var first = targets.Select(_ => new List<double>()).ToArray();
        try
        {
            // One unmeasured round warms the disk cache.
            for (int round = -1; round < runs; round++)
                for (int t = 0; t < targets.Count; t++)
                {
                    var (seconds, firstFrame) = Launch(targets[t].exe, targets[t].args);
                    if (seconds < 0 || firstFrame < 0) { Console.Error.WriteLine($"{targets[t].name} failed"); return 1; }
                    if (round < 0) continue;
                    whole[t].Add(seconds);
                    first[t].Add(firstFrame);
                }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        Report("launch to the first drawn frame", first, targets.Select(t => t.name).ToArray(), runs);
        Report("whole process, launch to exit", whole, targets.Select(t => t.name).ToArray(), runs);
        Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    static void Report(string title, List<double>[] times, string[] names, int runs)
    {
        Console.WriteLine(title);
        var baseline = BenchProcesses.Median(times[0]);
        for (int t = 0; t < times.Length; t++)
        {
            var m = BenchProcesses.Median(times[t]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {names[t],-16} median {m:0.000} s  ({times[t].Min():0.000} to {times[t].Max():0.000} over {runs})  {m / baseline:0.00}x the minimal program"));
        }
    }

    static string? GameFolder()
    {
        var dir = typeof(StartupBench).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "GameOutputDir")?.Value;
        if (dir == null) return null;
        dir = Path.GetFullPath(dir);
        return File.Exists(Path.Combine(dir, "Backroads")) || File.Exists(Path.Combine(dir, "Backroads.exe")) ? dir : null;
    }

    static (double whole, double firstFrame) Launch(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["BACKROADS_STARTUP_TRACE"] = "1";
        double firstFrame = -1;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (firstFrame < 0 && e.Data != null && e.Data.StartsWith("[startup]", StringComparison.Ordinal) && e.Data.EndsWith(StartupTrace.FirstFrame, StringComparison.Ordinal))
                firstFrame = clock.Elapsed.TotalSeconds;
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        clock.Stop();
        return p.ExitCode == 0 ? (clock.Elapsed.TotalSeconds, firstFrame) : (-1, -1);
    }
}
