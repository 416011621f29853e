using System.Numerics;
using BenchmarkDotNet.Attributes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Backroads.Bench;

/// <summary>
/// 1000 boxes resting in stacks on a floor, sleep off so every step does the same work: one physics step
/// through the engine (transform sync, write-back, trigger and contact bookkeeping) against the same scene
/// stepped in Jitter2 alone.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class PhysicsStepBench
{
    const int Side = 10, Layers = 10;

    HeadlessHost? _host;
    Jitter2.World? _raw;

    [GlobalSetup(Target = nameof(Engine))]
    public void SetupEngine()
    {
        _host = new HeadlessHost();
        PhysicsBenchScenes.Floor(100);
        foreach (var p in Positions())
        {
            var go = new GameObject("Box");
            go.Transform.Position = p;
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>();
        }
        var physics = _host.World.GetSubsystem<PhysicsWorld>();
        physics.SleepingAllowed = false;
        for (int i = 0; i < 100; i++) _host.Step(0.02);
    }

    [GlobalSetup(Target = nameof(RawJitter))]
    public void SetupRaw()
    {
        _raw = PhysicsBenchScenes.RawWorld(100);
        foreach (var p in Positions())
        {
            var b = _raw.CreateRigidBody();
            b.AddShape(new BoxShape(1));
            b.Position = new JVector(p.X, p.Y, p.Z);
        }
        for (int i = 0; i < 100; i++) _raw.Step(0.02f, false);
    }

    static IEnumerable<Vector3> Positions()
    {
        for (int y = 0; y < Layers; y++)
            for (int x = 0; x < Side; x++)
                for (int z = 0; z < Side; z++)
                    yield return new Vector3((x - Side / 2) * 1.5f, 0.5f + y * 1.001f, (z - Side / 2) * 1.5f);
    }

    /// <summary>One frame of exactly one fixed step.</summary>
    [Benchmark]
    public void Engine() => _host!.Step(0.02);

    [Benchmark(Baseline = true)]
    public void RawJitter() => _raw!.Step(0.02f, false);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _raw?.Dispose();
    }
}
