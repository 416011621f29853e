using System.Diagnostics;

namespace Backroads.Bench;

/// <summary>
/// The vehicle step benchmark's three sides timed in turn inside one process, round after round: on a shared,
/// busy machine the sides then meet the same load, and their medians compare fairly.
/// <c>dotnet run -c Release --project bench/Backroads.Bench -- vehicle-rounds 40</c>.
/// </summary>
static class VehicleStepRounds
{
    public static int Run(ReadOnlySpan<string> args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 40;
        const int Calls = 200;
        var bench = new VehicleStepBench();
        bench.SetupPackage();
        bench.SetupEngineBodies();
        bench.SetupRaw();
        var sides = new (string Name, Action Step)[]
        {
            ("PackageStep", bench.PackageStep),
            ("EngineBodies", bench.EngineBodies),
            ("RawJitter", bench.RawJitter),
        };
        var times = sides.Select(_ => new List<double>()).ToArray();
        for (int r = 0; r < rounds; r++)
            for (int s = 0; s < sides.Length; s++)
            {
                var step = sides[s].Step;
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < Calls; i++) step();
                times[s].Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds / Calls);
            }
        bench.Cleanup();
        double Median(List<double> t) { var o = t.Order().ToArray(); return o[o.Length / 2]; }
        double raw = Median(times[^1]);
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        Console.WriteLine($"load {load}, {rounds} rounds of {Calls} steps a side");
        for (int s = 0; s < sides.Length; s++)
            Console.WriteLine($"{sides[s].Name,-13} median {Median(times[s]),7:F1} us  min {times[s].Min(),7:F1} us  {Median(times[s]) / raw:F2}x raw");
        return 0;
    }
}
