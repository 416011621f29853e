using System.Numerics;
using BenchmarkDotNet.Attributes;
using Backroads.Content.Prefabs;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;
using Backroads.Platform.Vehicles;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Backroads.Bench;

/// <summary>
/// Twenty cars driving in circles on a floor: one fixed step of the engine with the vehicle package (inputs,
/// 80 wheel rays, tyres, engines, physics step, write-back) against the same twenty bodies stepped in Jitter2 alone,
/// each a box of the car's hull at the car's rest height held up by four ray casts into Jitter's tree with a spring
/// push at each hit, in every substep as the package does it. Sound is switched off: it is the audio system's per-frame cost, not the physics step's.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class VehicleStepBench
{
    const int Cars = 20;

    HeadlessHost? _host;
    Jitter2.World? _raw;
    // The ground only, as the wheels' layer mask leaves the cars' own bodies out.
    static readonly DynamicTree.RayCastFilterPre GroundOnly = p => p is RigidBodyShape { RigidBody.MotionType: MotionType.Static };

    static Vector3 Place(int i) => new((i % 5 - 2) * 14f, 0, (i / 5 - 2) * 14f);

    /// <summary>Car <paramref name="i"/>'s hull (size, centre height above the ground) and its wheels' mounts from the hull's centre, as the prefab places them.</summary>
    static (Vector3 Size, float Centre, Vector3[] Mounts, CarSpec Spec, float Reach) Hull(int i)
    {
        int model = i % CarBodies.ModelCount;
        var (shape, spec) = (CarBodies.ShapeOf(model), CarPrefabs.Specs[model]);
        float bottom = shape.Clearance, top = shape.Clearance + shape.BodyHeight + shape.CabinHeight, centre = (bottom + top) / 2;
        float sag = spec.Mass * 9.81f / 4 / spec.Spring, axle = CarBodies.AxleOffset(shape), track = CarBodies.Track(shape);
        var mounts = new List<Vector3>();
        foreach (var z in new[] { axle, -axle })
            foreach (var x in new[] { -track, track })
                mounts.Add(new Vector3(x, shape.WheelRadius + spec.SuspensionTravel - sag - centre, z));
        return (new Vector3(shape.Width, top - bottom, shape.Length), centre, mounts.ToArray(), spec, spec.SuspensionTravel + shape.WheelRadius);
    }

    [GlobalSetup(Target = nameof(Package))]
    public void SetupPackage()
    {
        _host = new HeadlessHost();
        PhysicsBenchScenes.Floor(400);
        var cars = new List<VehicleController>();
        for (int i = 0; i < Cars; i++)
        {
            var car = CarPrefabs.Create(i % CarBodies.ModelCount, Place(i));
            car.input.autoSetInput = false;
            car.SetActive(true);
            car.input.current = new VehicleInputs { throttle = 0.25f, steer = 0.5f };
            cars.Add(car);
        }
        _host.World.GetSubsystem<PhysicsWorld>().Jitter.AllowDeactivation = false;
        _host.Step(0.02);
        // The car sound is a per-frame cost of the audio system, not of the physics step measured here.
        foreach (var car in cars) car.SoundManager.EngineSource!.GameObject.SetActive(false);
        for (int i = 0; i < 100; i++) _host.Step(0.02);
    }

    HeadlessHost? _bodies;
    readonly List<(Rigidbody Body, Vector3[] Mounts, float Reach, float Spring, float Damper)> _engineCars = new();

    /// <summary>
    /// The same twenty hulls through the engine without the vehicle package, held up as the raw ones are (engine
    /// ray queries and pushes in the engine's substep hook): what the engine's own step of these bodies costs.
    /// </summary>
    [GlobalSetup(Target = nameof(EngineBodies))]
    public void SetupEngineBodies()
    {
        _bodies = new HeadlessHost();
        PhysicsBenchScenes.Floor(400);
        for (int i = 0; i < Cars; i++)
        {
            var (size, centre, mounts, spec, reach) = Hull(i);
            var go = new GameObject("Hull") { Layer = VehicleController.DefaultBodyLayer };
            go.Transform.Position = Place(i) + new Vector3(0, centre, 0);
            go.AddComponent<BoxCollider>(c => c.Size = size);
            var rb = go.AddComponent<Rigidbody>(r => r.Mass = spec.Mass);
            rb.Velocity = new Vector3(0, 0, 3);
            _engineCars.Add((rb, mounts, reach, spec.Spring, spec.Damper));
        }
        var physics = _bodies.World.GetSubsystem<PhysicsWorld>();
        physics.Jitter.AllowDeactivation = false;
        physics.PreSubstep += HoldUpEngine;
        for (int i = 0; i < 100; i++) _bodies.Step(0.02);
    }

    void HoldUpEngine(float dt)
    {
        var physics = _bodies!.World.GetSubsystem<PhysicsWorld>();
        int mask = Backroads.Engine.Physics.Physics.DefaultRaycastLayers & ~(1 << VehicleController.DefaultBodyLayer);
        foreach (var (b, mounts, reach, spring, damper) in _engineCars)
        {
            var rotation = b.LiveRotation;
            var position = b.LivePosition;
            var down = Vector3.Transform(-Vector3.UnitY, rotation);
            foreach (var m in mounts)
            {
                var origin = position + Vector3.Transform(m, rotation);
                if (!physics.Raycast(origin, down, out var hit, reach, mask, QueryTriggerInteraction.Ignore)) continue;
                float force = spring * (reach - hit.Distance) + damper * -Vector3.Dot(b.GetPointVelocity(origin), down);
                b.AddForceAtPosition(down * -Math.Max(0, force), origin);
            }
        }
    }

    [Benchmark]
    public void EngineBodies() => _bodies!.Step(0.02);

    [GlobalSetup(Target = nameof(RawJitter))]
    public void SetupRaw() => SetupRawWorld(wrapped: false);

    /// <summary>
    /// The raw bodies with every shape (hulls and floor) wrapped in a Jitter <c>TransformedShape</c> that moves
    /// nothing, as the engine wraps its colliders: how much of the gap the wrapping itself is.
    /// </summary>
    [GlobalSetup(Target = nameof(RawJitterWrapped))]
    public void SetupRawWrapped() => SetupRawWorld(wrapped: true);

    [Benchmark]
    public void RawJitterWrapped() => _raw!.Step(0.02f, false);

    void SetupRawWorld(bool wrapped)
    {
        _raw = PhysicsBenchScenes.RawWorld(400);
        if (wrapped)
            foreach (var body in _raw.RigidBodies)
            {
                if (body.Shapes.Count == 0) continue;
                var inner = body.Shapes[0];
                body.RemoveShape(inner, MassInertiaUpdateMode.Preserve);
                body.AddShape(new TransformedShape(inner, JVector.Zero, JMatrix.Identity), MassInertiaUpdateMode.Preserve);
            }
        for (int i = 0; i < Cars; i++)
        {
            // The car's hull at the car's rest height, held by four springs at the car's wheel mounts.
            var (size, centre, mounts, spec, reach) = Hull(i);
            var b = _raw.CreateRigidBody();
            var box = new BoxShape(size.X, size.Y, size.Z);
            b.AddShape(wrapped ? new TransformedShape(box, JVector.Zero, JMatrix.Identity) : box);
            var p = Place(i);
            b.Position = new JVector(p.X, centre, p.Z);
            b.SetMassInertia(spec.Mass / (size.X * size.Y * size.Z));
            b.Velocity = new JVector(0, 0, 3);
            _rawCars.Add((b, mounts, reach, spec.Spring, spec.Damper));
        }
        _raw.PreSubStep += HoldUpRaw;
        for (int i = 0; i < 100; i++) RawJitter();
    }

    readonly List<(RigidBody Body, Vector3[] Mounts, float Reach, float Spring, float Damper)> _rawCars = new();

    [Benchmark]
    public void Package() => _host!.Step(0.02);

    [Benchmark(Baseline = true)]
    public void RawJitter() => _raw!.Step(0.02f, false);

    // Every substep, as the package pushes: four rays per body and a spring push where each lands.
    void HoldUpRaw(Jitter2.TimeStep ts)
    {
        float dt = ts.SubstepDt;
        var tree = _raw!.DynamicTree;
        foreach (var (b, mounts, reach, spring, damper) in _rawCars)
        {
            var down = JVector.Transform(new JVector(0, -1, 0), b.Orientation);
            foreach (var m in mounts)
            {
                var origin = b.Position + JVector.Transform(new JVector(m.X, m.Y, m.Z), b.Orientation);
                if (!tree.RayCast(origin, down, reach, GroundOnly, null, out _, out _, out var lambda)) continue;
                var pointVelocity = b.Velocity + b.AngularVelocity % (origin - b.Position);
                float force = spring * (reach - lambda) + damper * -JVector.Dot(pointVelocity, down);
                b.ApplyImpulse(down * (-Math.Max(0, force) * dt), origin);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _bodies?.Dispose();
        _raw?.Dispose();
    }
}
