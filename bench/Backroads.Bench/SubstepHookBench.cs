using System.Numerics;
using BenchmarkDotNet.Attributes;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Backroads.Bench;

/// <summary>
/// 100 balls on a floor, each pushed every substep by a wheel-style force (a spring to its home spot, a damper on
/// its velocity and a drive along X alternating in sign, so every body stays on the floor however long the run),
/// sleep off, 2 substeps: the engine's physics step (transform sync, Jitter's step with the force added by a
/// <see cref="PhysicsWorld.PreSubstep"/> hook through <see cref="Rigidbody"/>, write-back, contact bookkeeping)
/// against the same bodies in Jitter2 alone with the same force added in Jitter's own substep callback; the
/// engine side may cost at most 1.1x the raw one. <see cref="EngineFrame"/> adds the rest of a frame (every
/// component's calls, the other subsystems) for scale.
/// </summary>
[MemoryDiagnoser]
public class SubstepHookBench
{
    const int Side = 10;
    const float Mass = 20f, Drive = 20f, Spring = 200f, Damper = 80f;

    HeadlessHost? _host;
    PhysicsWorld? _physics;
    Rigidbody[] _bodies = Array.Empty<Rigidbody>();
    readonly Vector3[] _homes = Positions().ToArray();
    Jitter2.World? _raw;
    RigidBody[] _rawBodies = Array.Empty<RigidBody>();

    [GlobalSetup(Targets = new[] { nameof(EngineHook), nameof(EngineFrame) })]
    public void SetupEngine()
    {
        _host = new HeadlessHost();
        var physics = _physics = _host.World.GetSubsystem<PhysicsWorld>();
        physics.SleepingAllowed = false;
        physics.SubstepCount = PhysicsWorld.DefaultSubsteps; // as the raw world
        PhysicsBenchScenes.Floor(400);
        _bodies = new Rigidbody[Side * Side];
        int i = 0;
        foreach (var p in Positions())
        {
            var go = new GameObject("Wheel");
            go.Transform.Position = p;
            go.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
            _bodies[i++] = go.AddComponent<Rigidbody>(r => { r.Mass = Mass; r.AngularDrag = 0; });
        }
        physics.PreSubstep += PushEngine;
        for (int s = 0; s < 100; s++) _host.Step(0.02);
    }

    void PushEngine(float dt)
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Length; i++)
        {
            var rb = bodies[i];
            // The body's live state: transforms are written only after the whole step.
            var f = (_homes[i] - rb.WorldCenterOfMass) * Spring - rb.Velocity * Damper;
            f.X += (i & 1) == 0 ? Drive : -Drive;
            rb.AddForce(f);
        }
    }

    [GlobalSetup(Target = nameof(RawJitter))]
    public void SetupRaw()
    {
        _raw = PhysicsBenchScenes.RawWorld(400);
        _rawBodies = new RigidBody[Side * Side];
        int i = 0;
        foreach (var p in Positions())
        {
            var b = _raw.CreateRigidBody();
            b.AddShape(new SphereShape(0.4f));
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.SetMassInertia(Mass);
            _rawBodies[i++] = b;
        }
        _raw.PreSubStep += PushRaw;
        for (int s = 0; s < 100; s++) _raw.Step(0.02f, false);
    }

    void PushRaw(Jitter2.TimeStep ts)
    {
        var bodies = _rawBodies;
        float dt = ts.SubstepDt;
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            var h = _homes[i];
            var f = (new JVector(h.X, h.Y, h.Z) - b.Position) * Spring - b.Velocity * Damper;
            f.X += (i & 1) == 0 ? Drive : -Drive;
            b.ApplyImpulse(f * dt);
        }
    }

    static IEnumerable<Vector3> Positions()
    {
        for (int x = 0; x < Side; x++)
            for (int z = 0; z < Side; z++)
                yield return new Vector3((x - Side / 2) * 3f, 0.4f, (z - Side / 2) * 3f);
    }

    /// <summary>One engine physics step, as the frame runs it after the components' physics-step calls.</summary>
    [Benchmark]
    public void EngineHook() => _physics!.FixedStep(0.02f);

    /// <summary>One frame of exactly one fixed step.</summary>
    [Benchmark]
    public void EngineFrame() => _host!.Step(0.02);

    [Benchmark(Baseline = true)]
    public void RawJitter() => _raw!.Step(0.02f, false);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _raw?.Dispose();
    }
}
