using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads.Bench;

/// <summary>
/// What one headless frame costs: empty, and with 1000 objects that each have a per-frame component, beside plain
/// loops making the same 1000 virtual calls. The engine's frame should stay within 1.5x the plain loop over the
/// same components and allocate nothing.
/// The baselines:
/// - <see cref="PlainLoopSameComponents"/> (the baseline): a loop over the very components the engine frame walks,
///   built the same way in the same kind of host, calling a public virtual method that does what their per-frame
///   call does. Only the engine's dispatch and frame overhead separate it from <see cref="Frame1000Objects"/>.
/// - <see cref="PlainLoop1000Calls"/>: small objects made one after another, packed in memory. Where such objects
///   land moves from one process to the next, and this loop's time with it (1.0 to 1.55 us), so a ratio against it
///   mixes the engine's cost with memory placement.
/// - <see cref="PlainLoop1000CallsSpread"/>: the same objects spread through memory by padding, roughly as an
///   object, its transform and its lists spread the engine's components.
/// Two jobs, three processes each. "Game" runs as the game does (its project turns the profile-guided tier off):
/// every call on both sides is a real virtual call. "Pgo" is the runtime's default: the plain loop's call site,
/// which only ever sees one class, is then compiled to a type test and the inlined body, while the engine's walk
/// stays a virtual call when its assembly is precompiled (ReadyToRun code is not profiled, and BenchmarkDotNet's
/// build of the benchmark takes the game's precompiled engine); so that job's ratio also measures that difference.
/// For a steady ratio in each process, <c>frame-rounds</c> (<see cref="FrameRounds"/>) times the engine frame and
/// the same-components loop in turn inside one process, several processes in a row.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Jobs))]
public class FrameBenchmarks
{
    public const int ObjectCount = 1000;

    sealed class Jobs : ManualConfig
    {
        public Jobs()
        {
            AddJob(Job.Default.WithLaunchCount(3).WithEnvironmentVariable("DOTNET_TieredPGO", "0").WithId("Game"));
            AddJob(Job.Default.WithLaunchCount(3).WithId("Pgo"));
        }
    }

    HeadlessHost? _host;
    readonly List<Tickable> _plain = new();
    readonly List<TickableComponent> _components = new();

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        _host = new HeadlessHost();
        _host.StepFrames(10);
    }

    // Both the engine frame and the same-components loop run in a host built the same way, so their objects
    // land alike and the two compare the dispatch alone.
    [GlobalSetup(Targets = new[] { nameof(Frame1000Objects), nameof(PlainLoopSameComponents) })]
    public void SetupObjects()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < ObjectCount; i++) _components.Add(new GameObject($"o{i}").AddComponent<Accumulator>());
        _host.StepFrames(10); // past every Start
    }

    [GlobalSetup(Target = nameof(PlainLoop1000Calls))]
    public void SetupPlain()
    {
        for (int i = 0; i < ObjectCount; i++) _plain.Add(new PlainAccumulator());
    }

    readonly List<object> _padding = new();

    [GlobalSetup(Target = nameof(PlainLoop1000CallsSpread))]
    public void SetupPlainSpread()
    {
        for (int i = 0; i < ObjectCount; i++)
        {
            _padding.Add(new byte[400]);
            _plain.Add(new PlainAccumulator());
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _host = null;
        _plain.Clear();
        _components.Clear();
        _padding.Clear();
    }

    [Benchmark]
    public void EmptyFrame() => _host!.Step();

    [Benchmark]
    public void Frame1000Objects() => _host!.Step();

    [Benchmark(Baseline = true)]
    public void PlainLoopSameComponents()
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++) list[i].Tick();
    }

    [Benchmark]
    public void PlainLoop1000Calls()
    {
        var list = _plain;
        for (int i = 0; i < list.Count; i++) list[i].Tick();
    }

    [Benchmark]
    public void PlainLoop1000CallsSpread()
    {
        var list = _plain;
        for (int i = 0; i < list.Count; i++) list[i].Tick();
    }
}

/// <summary>A component the plain loop can call directly, through a virtual call as the engine makes.</summary>
public abstract class TickableComponent : Component
{
    public abstract void Tick();
}

/// <summary>The per-frame work both sides do: a little arithmetic on a field.</summary>
public sealed class Accumulator : TickableComponent
{
    public float Value;

    protected internal override void Update() => Value += 0.016f;

    public override void Tick() => Value += 0.016f;
}

public abstract class Tickable
{
    public abstract void Tick();
}

public sealed class PlainAccumulator : Tickable
{
    public float Value;

    public override void Tick() => Value += 0.016f;
}
