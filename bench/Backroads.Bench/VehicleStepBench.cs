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
/// push at each hit. Sound is switched off: it is the audio system's per-frame cost, not the physics step's.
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

    [GlobalSetup(Target = nameof(Package))]
    public void SetupPackage()
    {
        _host = new HeadlessHost();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(400, 1, 400));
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

    [GlobalSetup(Target = nameof(RawJitter))]
    public void SetupRaw()
    {
        _raw = new Jitter2.World { SubstepCount = 2 /* the physics world's default */, AllowDeactivation = false };
        _raw.Gravity = new JVector(0, -9.81f, 0);
        var floor = _raw.CreateRigidBody();
        floor.AddShape(new BoxShape(400, 1, 400));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        for (int i = 0; i < Cars; i++)
        {
            // The car's hull at the car's rest height, held by four springs at the car's wheel mounts.
            int model = i % CarBodies.ModelCount;
            var shape = CarBodies.ShapeOf(model);
            var spec = CarPrefabs.Specs[model];
            float bottom = shape.Clearance, top = shape.Clearance + shape.BodyHeight + shape.CabinHeight, centre = (bottom + top) / 2;
            var b = _raw.CreateRigidBody();
            b.AddShape(new BoxShape(shape.Width, top - bottom, shape.Length));
            var p = Place(i);
            b.Position = new JVector(p.X, centre, p.Z);
            b.SetMassInertia(spec.Mass / (shape.Width * (top - bottom) * shape.Length));
            b.Velocity = new JVector(0, 0, 3);
            float sag = spec.Mass * 9.81f / 4 / spec.Spring, axle = CarBodies.AxleOffset(shape), track = CarBodies.Track(shape);
            var mounts = new List<Vector3>();
            foreach (var z in new[] { axle, -axle })
                foreach (var x in new[] { -track, track })
                    mounts.Add(new Vector3(x, shape.WheelRadius + spec.SuspensionTravel - sag - centre, z));
            _rawCars.Add((b, mounts.ToArray(), spec.SuspensionTravel + shape.WheelRadius, spec.Spring, spec.Damper));
        }
        for (int i = 0; i < 100; i++) RawJitter();
    }

    readonly List<(RigidBody Body, Vector3[] Mounts, float Reach, float Spring, float Damper)> _rawCars = new();

    [Benchmark]
    public void Package() => _host!.Step(0.02);

    [Benchmark(Baseline = true)]
    public void RawJitter()
    {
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
                b.ApplyImpulse(down * (-Math.Max(0, force) * 0.02f), origin);
            }
        }
        _raw.Step(0.02f, false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _raw?.Dispose();
    }
}
