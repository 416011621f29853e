/*
 * Picks one measurement from the command line: a mode name as first argument passes the remaining
 * arguments to that mode and returns its exit code. Otherwise the post-processing flags are
 * searched for at any position, in a fixed order, and the first usable one wins. Whatever is left
 * goes to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Backroads.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Start-up is a whole process, so it is timed by launching processes, not inside BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "startup") return StartupBench.Run(args.AsSpan(1));
        if (args.Length > 0 && args[0] == "vehicle-rounds") return VehicleStepRounds.Run(args.AsSpan(1));
        if (args.Length > 0 && args[0] == "frame-rounds") return FrameRounds.Run(args.AsSpan(1));
        if (args.Length > 0 && args[0] == "frame-rounds-child") return FrameRounds.Child(args.AsSpan(1));
        if (args.Length > 0 && args[0] == "scene-build") return SceneBuildBench.Run(args.AsSpan(1));
        int stages = Array.IndexOf(args, "--post-stages");
        if (stages >= 0)
        {
            // A missing or non-numeric value takes its default: "--post-stages 30 --formats" gives
            // 30 and 5.
            int Arg(int i, int otherwise) => i < args.Length && int.TryParse(args[i], out var v) ? v : otherwise;
            PostProcessingBench.ReportStages(Arg(stages + 1, 60), Arg(stages + 2, 5), args.Contains("--each-effect"), args.Contains("--formats"));
            return 0;
        }
        int shot = Array.IndexOf(args, "--post-shot");
        // As the last argument, with no value after it, the flag is passed over and the checks
        // below continue.
        if (shot >= 0 && shot + 1 < args.Length) return PostProcessingBench.Screenshot(args[shot + 1]);
        int at = Array.IndexOf(args, "--post-frames");
        if (at >= 0)
        {
            PostProcessingBench.Report(at + 1 < args.Length && int.TryParse(args[at + 1], out var n) ? n : 300);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
