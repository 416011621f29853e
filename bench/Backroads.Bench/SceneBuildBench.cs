using System.Globalization;

namespace Backroads.Bench;

/// <summary>
/// Building the village headless, whole process: the game started in MainScene with no window, one frame, then
/// quit. Reports the median wall time and the median peak resident memory (the kernel's high-water mark, read
/// while it runs). Given several game executables (say an older build beside this one) it runs them in turns, so
/// a busy machine weighs on all alike: <c>dotnet run -c Release --project bench/Backroads.Bench -- scene-build 9 [EXE ...]</c>.
/// With <c>drawn</c> after the count it measures the village as a player gets it instead: the window open (a display
/// is needed), 120 frames drawn, each executable with a data folder of its own kept from run to run (such as the
/// published native program beside the build: <c>scene-build 7 drawn src/Backroads/bin/Release/net10.0/Backroads out/backroads/Backroads</c>).
/// </summary>
public static class SceneBuildBench
{
    public static int Run(ReadOnlySpan<string> args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 7;
        bool drawn = args.Length > 1 && args[1] == "drawn";
        int firstExe = drawn ? 2 : 1;
        var exes = args.Length > firstExe ? args[firstExe..].ToArray() : new[] { Path.Combine(AppContext.BaseDirectory, "Backroads") };
        var data = Path.Combine(Path.GetTempPath(), $"backroads-scene-build-{Environment.ProcessId}");
        var times = exes.Select(_ => new List<double>()).ToArray();
        var peaks = exes.Select(_ => new List<double>()).ToArray();
        try
        {
            for (int round = -1; round < runs; round++)
                for (int e = 0; e < exes.Length; e++)
                {
                    var (seconds, peakMb) = drawn
                        ? Launch(exes[e], "--scene", "MainScene", "--frames", "120", "--data-dir", Path.Combine(data, $"game{e}"))
                        : Launch(exes[e], "--headless", "--scene", "MainScene", "--frames", "1", "--data-dir", data);
                    if (seconds < 0) { Console.Error.WriteLine($"{exes[e]} failed"); return 1; }
                    if (round < 0) continue; // the first round warms the disk cache
                    times[e].Add(seconds);
                    peaks[e].Add(peakMb);
                }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        for (int e = 0; e < exes.Length; e++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{exes[e]}\n  MainScene {(drawn ? "drawn, 120 frames" : "headless")}: median {BenchProcesses.Median(times[e]):0.000} s ({times[e].Min():0.000} to {times[e].Max():0.000}), peak memory median {BenchProcesses.Median(peaks[e]):0} MB ({peaks[e].Min():0} to {peaks[e].Max():0}) over {runs}"));
        Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    static (double Seconds, double PeakMb) Launch(string exe, params string[] args)
    {
        double peak = 0;
        var seconds = BenchProcesses.Run(exe, args, id => peak = Math.Max(peak, HighWaterMb($"/proc/{id}/status")));
        return (seconds, peak);
    }

    static double HighWaterMb(string status)
    {
        try
        {
            foreach (var line in File.ReadLines(status))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }
}
