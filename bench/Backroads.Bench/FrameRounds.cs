using System.Diagnostics;
using System.Globalization;
using Backroads.Content;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;

namespace Backroads.Bench;

/// <summary>
/// The frame benchmark's sides timed in turn inside one process, round after round, in several processes one
/// after another: each process prints its own ratio of the engine frame with 1000 components to the plain loop
/// over the same components, so a process whose objects landed badly shows as itself instead of moving a mean.
/// Further bench folders (an older build's output) take their turns in the same rounds, process for process, and
/// with <c>walk</c> a process of its own after each times the village's walking frame (MainSceneBench). Each
/// ratio is taken twice, in processes with the game's tiering (no profile-guided tier) and with the default.
/// <c>dotnet run -c Release --project bench/Backroads.Bench -- frame-rounds [ROUNDS] [PROCESSES] [walk] [BENCH_DIR ...]</c>
/// </summary>
static class FrameRounds
{
    const int FramesPerRound = 200;

    public static int Run(ReadOnlySpan<string> args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 200;
        int processes = args.Length > 1 && int.TryParse(args[1], out var p) && p > 0 ? p : 5;
        var rest = args.Length > 2 ? args[2..].ToArray() : Array.Empty<string>();
        bool walk = rest.Contains("walk");
        var builds = new[] { AppContext.BaseDirectory }.Concat(rest.Where(a => a != "walk")).ToArray();
        for (int b = 0; b < builds.Length; b++) Console.WriteLine($"build {b}: {builds[b]}");
        // Each process's ratio twice: with the runtime's tiering as the game sets it (no profile-guided tier) and
        // with the default, in which the plain loop's one-class call site is inlined behind a type test.
        var kinds = new (string Name, bool Pgo, bool Walk)[] { ("game tiering", false, false), ("default tiering", true, false), ("village", true, true) };
        var results = builds.Select(_ => kinds.Select(_ => new List<double>()).ToArray()).ToArray();
        for (int proc = 0; proc < processes; proc++)
            for (int b = 0; b < builds.Length; b++)
                for (int k = 0; k < kinds.Length; k++)
                {
                    // The village runs in a process of its own: its many component types would make the engine's call
                    // site serve many classes while the plain loop's serves one, and the ratio would measure that.
                    if (kinds[k].Walk && !walk) continue;
                    var output = RunChild(builds[b], rounds, kinds[k].Walk, kinds[k].Pgo);
                    if (output == null) { Console.Error.WriteLine($"build {b} process {proc} failed"); return 1; }
                    Console.Write($"build {b} process {proc}, {kinds[k].Name}: {output}");
                    foreach (var line in output.Split('\n'))
                    {
                        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length >= 2 && (parts[0] == "ratio" || parts[0] == "walking"))
                            results[b][k].Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
                    }
                }
        for (int b = 0; b < builds.Length; b++)
            for (int k = 0; k < kinds.Length; k++)
            {
                if (results[b][k].Count == 0) continue;
                var what = kinds[k].Walk ? "village walking frame (us)" : $"engine frame / same-components loop, {kinds[k].Name}";
                var format = kinds[k].Walk ? "F1" : "F2";
                Console.WriteLine($"build {b}: {what}, per process: {string.Join(", ", results[b][k].Select(x => x.ToString(format, CultureInfo.InvariantCulture)))}; median {BenchProcesses.Median(results[b][k]).ToString(format, CultureInfo.InvariantCulture)}");
            }
        Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    static string? RunChild(string build, int rounds, bool walk, bool pgo)
    {
        var psi = new ProcessStartInfo(Path.Combine(build, "Backroads.Bench")) { RedirectStandardOutput = true, UseShellExecute = false };
        if (!pgo) psi.Environment["DOTNET_TieredPGO"] = "0";
        psi.ArgumentList.Add("frame-rounds-child");
        psi.ArgumentList.Add(rounds.ToString(CultureInfo.InvariantCulture));
        if (walk) psi.ArgumentList.Add("walk");
        using var child = Process.Start(psi)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        return child.ExitCode == 0 ? output : null;
    }

    /// <summary>One process: every side warmed up, then timed in turn; medians in microseconds per call.</summary>
    public static int Child(ReadOnlySpan<string> args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 200;
        bool walk = args.Contains("walk");
        FrameBenchmarks? frame = null, packed = null;
        MainSceneBench? village = null;
        var sides = new List<(string Name, Action Call, int Calls)>();
        if (walk)
        {
            village = new MainSceneBench();
            village.Setup();
            sides.Add(("villageframe", village.WalkingFrame, 20));
        }
        else
        {
            frame = new FrameBenchmarks();
            frame.SetupObjects();
            packed = new FrameBenchmarks();
            packed.SetupPlain();
            sides.Add(("frame1000", frame.Frame1000Objects, FramesPerRound));
            sides.Add(("sameloop", frame.PlainLoopSameComponents, FramesPerRound));
            sides.Add(("packedloop", packed.PlainLoop1000Calls, FramesPerRound));
        }
        // Long enough for the tiered compiler to settle every side on its optimised code.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500)
            foreach (var s in sides) for (int i = 0; i < s.Calls; i++) s.Call();
        var times = sides.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < rounds; round++)
            for (int s = 0; s < sides.Count; s++)
            {
                var (_, call, calls) = sides[s];
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < calls; i++) call();
                times[s].Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds / calls);
            }
        frame?.Cleanup();
        packed?.Cleanup();
        village?.Cleanup();
        var medians = times.Select(BenchProcesses.Median).ToArray();
        for (int s = 0; s < sides.Count; s++)
            Console.Write(string.Create(CultureInfo.InvariantCulture, $"{sides[s].Name} {medians[s]:F3} us  "));
        Console.WriteLine();
        if (walk) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"walking {medians[0]:F1}"));
        else Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio {medians[0] / medians[1]:F3} (packed loop {medians[0] / medians[2]:F3})"));
        return 0;
    }
}
