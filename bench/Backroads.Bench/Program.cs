using BenchmarkDotNet.Running;

namespace Backroads.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Start-up is a whole process, so it is timed by launching processes, not inside BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "startup") return StartupBench.Run(args.AsSpan(1));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
