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
/// each a box of the car's hull at the car's rest height held up by four ray casts into Jitter's tree, cast once per
/// step before Jitter steps, and a spring push in every substep against the ground each ray found, as the package does it. Sound is switched off: it is the audio system's per-frame cost, not the physics step's.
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

    // 30 m apart: each car's circle at full lock stays clear of its neighbours'.
    static Vector3 Place(int i) => new((i % 5 - 2) * 30f, 0, (i / 5 - 2) * 30f);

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

    /// <summary>
    /// The boxes a built car of model <paramref name="model"/> carries on its body besides its hull (the tow hook),
    /// each as size, centre from the hull's centre and turn, read off a car the prefab builds: the baselines' bodies
    /// carry the same shapes as the cars'.
    /// </summary>
    static (Vector3 Size, Vector3 Offset, Quaternion Turn)[] Extras(int model)
    {
        lock (ExtraBoxes)
        {
            if (ExtraBoxes.TryGetValue(model, out var known)) return known;
            using var host = new HeadlessHost();
            var car = CarPrefabs.Create(model, Vector3.Zero);
            host.Step(0.02);
            var body = car.Rigidbody!.Transform;
            var hullCentre = new Vector3(0, Hull(model).Centre, 0);
            var list = new List<(Vector3, Vector3, Quaternion)>();
            foreach (var c in car.GetComponentsInChildren<Collider>())
            {
                if (c.AttachedRigidbody != car.Rigidbody || c.IsTrigger || c.GameObject.Name == "Hull") continue;
                if (c is not BoxCollider box) throw new InvalidOperationException($"{c.GameObject.Name}: the baselines copy only boxes, not a {c.GetType().Name}");
                var t = c.Transform;
                list.Add((box.Size * t.LossyScale, body.InverseTransformPoint(t.TransformPoint(box.Center)) - hullCentre, Quaternion.Inverse(body.Rotation) * t.Rotation));
            }
            return ExtraBoxes[model] = list.ToArray();
        }
    }

    static readonly Dictionary<int, (Vector3 Size, Vector3 Offset, Quaternion Turn)[]> ExtraBoxes = new();

    [GlobalSetup(Targets = new[] { nameof(Package), nameof(PackageStep) })]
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
            cars.Add(car);
        }
        _cars = cars;
        Drive();
        _host.World.GetSubsystem<PhysicsWorld>().Jitter.AllowDeactivation = false;
        _host.Step(0.02);
        // The car sound is a per-frame cost of the audio system, not of the physics step measured here.
        foreach (var car in cars) car.SoundManager.EngineSource!.GameObject.SetActive(false);
        for (int i = 0; i < 100; i++) Package();
        foreach (var car in cars) OnItsWheels(car.Transform.Position.Y, "package");
    }

    /// <summary>
    /// A baseline whose bodies were thrown off the floor would step an empty world and flatter itself: every body
    /// must still stand on its springs when the measuring starts.
    /// </summary>
    static void OnItsWheels(float y, string side)
    {
        if (y is < -0.5f or > 3) throw new InvalidOperationException($"{side}: a car's body is at height {y} m, off its wheels");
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
        for (int m = 0; m < CarBodies.ModelCount; m++) Extras(m);
        _bodies = new HeadlessHost();
        PhysicsBenchScenes.Floor(400);
        for (int i = 0; i < Cars; i++)
        {
            var (size, centre, mounts, spec, reach) = Hull(i);
            var go = new GameObject("Hull") { Layer = VehicleController.DefaultBodyLayer };
            go.Transform.Position = Place(i) + new Vector3(0, centre, 0);
            go.AddComponent<BoxCollider>(c => c.Size = size);
            foreach (var (extraSize, offset, turn) in Extras(i % CarBodies.ModelCount))
            {
                var part = new GameObject("Part") { Layer = VehicleController.DefaultBodyLayer };
                part.Transform.SetParent(go.Transform, false);
                part.Transform.LocalPosition = offset;
                part.Transform.LocalRotation = turn;
                part.AddComponent<BoxCollider>(c => c.Size = extraSize);
            }
            var rb = go.AddComponent<Rigidbody>(r => r.Mass = spec.Mass);
            rb.Velocity = new Vector3(0, 0, Speed);
            _engineCars.Add((rb, mounts, reach, spec.Spring, spec.Damper));
        }
        var physics = _bodies.World.GetSubsystem<PhysicsWorld>();
        physics.Jitter.AllowDeactivation = false;
        physics.PreSubstep += HoldUpEngine;
        _bodies.Step(0.02); // one whole frame first, for the start calls
        for (int i = 0; i < 100; i++) EngineBodies();
        foreach (var (b, _, _, _, _) in _engineCars) OnItsWheels(b.Position.Y, "engine");
    }

    readonly RaycastHit?[] _engineGround = new RaycastHit?[Cars * 4];

    static (Vector3 Position, Quaternion Rotation, Vector3 Down) Pose(Rigidbody b)
    {
        var rotation = b.LiveRotation;
        return (b.LivePosition, rotation, Vector3.Transform(-Vector3.UnitY, rotation));
    }

    // Once per step before the engine steps, as the package casts them.
    void CastEngine()
    {
        var physics = _bodies!.World.GetSubsystem<PhysicsWorld>();
        int mask = Backroads.Engine.Physics.Physics.DefaultRaycastLayers & ~(1 << VehicleController.DefaultBodyLayer);
        int k = 0;
        foreach (var (b, mounts, reach, _, _) in _engineCars)
        {
            var (position, rotation, down) = Pose(b);
            foreach (var m in mounts)
                _engineGround[k++] = physics.Raycast(position + Vector3.Transform(m, rotation), down, out var hit, reach + ProbeMargin, mask, QueryTriggerInteraction.Ignore) ? hit : null;
        }
    }

    void HoldUpEngine(float dt)
    {
        int k = 0;
        foreach (var (b, mounts, reach, spring, damper) in _engineCars)
        {
            var (position, rotation, down) = Pose(b);
            foreach (var m in mounts)
            {
                var ground = _engineGround[k++];
                var origin = position + Vector3.Transform(m, rotation);
                if (ground is not { } hit) continue;
                float facing = -Vector3.Dot(down, hit.Normal);
                if (facing < 0.2f) continue;
                float distance = Vector3.Dot(origin - hit.Point, hit.Normal) / facing;
                if (distance > reach) continue;
                float force = spring * (reach - Math.Max(0, distance)) + damper * Vector3.Dot(b.GetPointVelocity(origin), down);
                b.AddForceAtPosition(down * -Math.Max(0, force), origin);
            }
            var v = b.Velocity;
            var (x, z) = Turn(v.X, v.Z, dt);
            b.Velocity = new Vector3(x, v.Y, z);
        }
    }

    [Benchmark]
    public void EngineBodies()
    {
        CastEngine();
        _bodies!.World.FixedStepOnly();
    }

    [GlobalSetup(Target = nameof(RawJitter))]
    public void SetupRaw() => SetupRawWorld(wrapped: false);

    /// <summary>
    /// The raw bodies with every shape (hulls and floor) wrapped in a Jitter <c>TransformedShape</c> that moves
    /// nothing, as the engine wraps its colliders: how much of the gap the wrapping itself is.
    /// </summary>
    [GlobalSetup(Target = nameof(RawJitterWrapped))]
    public void SetupRawWrapped() => SetupRawWorld(wrapped: true);

    [Benchmark]
    public void RawJitterWrapped() => RawJitter();

    void SetupRawWorld(bool wrapped)
    {
        for (int m = 0; m < CarBodies.ModelCount; m++) Extras(m);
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
            // Jitter places a shape off the body's centre only through a transformed shape.
            foreach (var (extraSize, offset, turn) in Extras(i % CarBodies.ModelCount))
                b.AddShape(new TransformedShape(new BoxShape(extraSize.X, extraSize.Y, extraSize.Z), new JVector(offset.X, offset.Y, offset.Z), PhysicsMath.Matrix(turn)));
            var p = Place(i);
            b.Position = new JVector(p.X, centre, p.Z);
            // The argument is the body's mass (not a density): springs made for the car's mass hold it at rest.
            b.SetMassInertia(spec.Mass);
            b.Velocity = new JVector(0, 0, Speed);
            _rawCars.Add((b, mounts, reach, spec.Spring, spec.Damper));
        }
        _raw.PreSubStep += HoldUpRaw;
        for (int i = 0; i < 100; i++) RawJitter();
        foreach (var (b, _, _, _, _) in _rawCars) OnItsWheels(b.Position.Y, "raw");
    }

    readonly List<(RigidBody Body, Vector3[] Mounts, float Reach, float Spring, float Damper)> _rawCars = new();
    // Where each wheel's ray of this step met the ground: a point and the ground's normal, or no ground.
    readonly (bool Hit, JVector Point, JVector Normal)[] _rawGround = new (bool, JVector, JVector)[Cars * 4];

    /// <summary>The whole headless frame of the twenty cars: the physics step and the rest (wheel models placed, interface, routines).</summary>
    [Benchmark]
    public void Package()
    {
        Drive();
        _host!.Step(0.02);
    }

    /// <summary>The physics step alone, as the frame runs it: the package's step, its substep hooks and the engine's physics step.</summary>
    [Benchmark]
    public void PackageStep()
    {
        Drive();
        _host!.World.FixedStepOnly();
    }

    List<VehicleController> _cars = new();

    // Full lock at the hulls' 3 m/s: a car left on a steady throttle speeds up, leaves its circle and crashes into
    // the next one, and the benchmark would measure the crashes.
    void Drive()
    {
        foreach (var car in _cars)
            car.input.current = new VehicleInputs { throttle = car.ForwardSpeed < Speed ? 0.3f : 0, steer = 1 };
    }

    [Benchmark(Baseline = true)]
    public void RawJitter()
    {
        CastRaw();
        _raw!.Step(0.02f, false);
    }

    // Once per step, as the package casts them: one ray per wheel, as far as the wheel's reach and the package's probe margin.
    void CastRaw()
    {
        var tree = _raw!.DynamicTree;
        int k = 0;
        foreach (var (b, mounts, reach, _, _) in _rawCars)
        {
            var down = JVector.Transform(new JVector(0, -1, 0), b.Orientation);
            foreach (var m in mounts)
            {
                var origin = b.Position + JVector.Transform(new JVector(m.X, m.Y, m.Z), b.Orientation);
                bool hit = tree.RayCast(origin, down, reach + ProbeMargin, GroundOnly, null, out _, out var normal, out var lambda);
                _rawGround[k++] = (hit, origin + down * lambda, normal);
            }
        }
    }

    const float ProbeMargin = VehicleController.DefaultGroundProbeMargin;

    // Every substep, as the package pushes: each wheel measured again against the ground its ray found, a spring push where it reaches.
    void HoldUpRaw(Jitter2.TimeStep ts)
    {
        float dt = ts.SubstepDt;
        int k = 0;
        foreach (var (b, mounts, reach, spring, damper) in _rawCars)
        {
            var down = JVector.Transform(new JVector(0, -1, 0), b.Orientation);
            foreach (var m in mounts)
            {
                var (hit, point, normal) = _rawGround[k++];
                var origin = b.Position + JVector.Transform(new JVector(m.X, m.Y, m.Z), b.Orientation);
                float facing = -JVector.Dot(down, normal);
                if (!hit || facing < 0.2f) continue;
                float distance = JVector.Dot(origin - point, normal) / facing;
                if (distance > reach) continue;
                var pointVelocity = b.Velocity + b.AngularVelocity % (origin - b.Position);
                float force = spring * (reach - Math.Max(0, distance)) + damper * JVector.Dot(pointVelocity, down);
                b.ApplyImpulse(down * (-Math.Max(0, force) * dt), origin);
            }
            var (x, z) = Turn(b.Velocity.X, b.Velocity.Z, dt);
            b.Velocity = new JVector(x, b.Velocity.Y, z);
        }
    }

    // The hulls have no tyres: each substep their speed over the floor is set to 3 m/s and turned a little, so they
    // drive circles as the cars do and stay on the floor however long the benchmark runs.
    const float Speed = 3, TurnRate = 0.5f;

    static (float X, float Z) Turn(float x, float z, float dt)
    {
        float length = MathF.Sqrt(x * x + z * z);
        if (length < 1e-3f) (x, z, length) = (0, 1, 1);
        var (sin, cos) = MathF.SinCos(TurnRate * dt);
        float k = Speed / length;
        return ((x * cos - z * sin) * k, (x * sin + z * cos) * k);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _bodies?.Dispose();
        _raw?.Dispose();
    }
}
