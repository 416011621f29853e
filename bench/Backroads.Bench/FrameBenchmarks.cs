using BenchmarkDotNet.Attributes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads.Bench;

/// <summary>
/// What one headless frame costs: empty, and with 1000 objects that each have a per-frame component, beside a plain
/// loop making the same 1000 virtual calls. The engine's frame should stay within twice the plain loop and
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int ObjectCount = 1000;

    HeadlessHost? _host;
    readonly List<Tickable> _plain = new();

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        _host = new HeadlessHost();
        _host.StepFrames(10);
    }

    [GlobalSetup(Target = nameof(Frame1000Objects))]
    public void SetupObjects()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < ObjectCount; i++) new GameObject($"o{i}").AddComponent<Accumulator>();
        _host.StepFrames(10); // past every Start
    }

    [GlobalSetup(Target = nameof(PlainLoop1000Calls))]
    public void SetupPlain()
    {
        for (int i = 0; i < ObjectCount; i++) _plain.Add(new PlainAccumulator());
    }

    // The plain objects again, but spread through memory the way an object, its transform and its lists spread
    // the engine's components: it separates the cost of the layout from the cost of the engine's dispatch.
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
        _padding.Clear();
    }

    [Benchmark]
    public void EmptyFrame() => _host!.Step();

    [Benchmark]
    public void Frame1000Objects() => _host!.Step();

    [Benchmark(Baseline = true)]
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

/// <summary>The per-frame work both sides do: a little arithmetic on a field.</summary>
public sealed class Accumulator : Component
{
    public float Value;

    protected internal override void Update() => Value += 0.016f;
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
