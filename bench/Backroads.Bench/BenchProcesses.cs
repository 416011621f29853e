using System.Diagnostics;

namespace Backroads.Bench;

/// <summary>Whole-process timings: launch a program, wait for it (looking at it now and then), and medians.</summary>
static class BenchProcesses
{
    /// <summary>Runs the program to its end; the wall time in seconds, or -1 when it failed. <paramref name="poll"/> sees its id every few milliseconds.</summary>
    public static double Run(string exe, IEnumerable<string> args, Action<int>? poll = null)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (poll == null) p.WaitForExit();
        else
            while (!p.WaitForExit(5)) poll(p.Id);
        clock.Stop();
        return p.ExitCode == 0 ? clock.Elapsed.TotalSeconds : -1;
    }

    public static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
