using BenchmarkDotNet.Running;

namespace Backroads.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        int at = Array.IndexOf(args, "--post-frames");
        if (at >= 0)
        {
            PostProcessingBench.Report(at + 1 < args.Length && int.TryParse(args[at + 1], out var n) ? n : 300);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
