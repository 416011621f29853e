using System.Numerics;
using Backroads.Engine.Animation;
using Backroads.Engine.Physics;
using EngineWorld = Backroads.Engine.Core.World;

namespace Backroads.Platform.Vehicles;

/// <summary>
/// A wheeled car on a rigid body, stepped by <see cref="VehicleWorld"/>. Every physics step: the driver's input,
/// the modules, engine starter, gearbox and steering; then in every solver substep the wheels: suspension rays,
/// spring and damper, anti-roll bars, tyre forces within the grip of tyre and ground, engine torque through the
/// differential to the powered wheels, brakes, handbrake, air drag. A kinematic body is left where the game holds it; its wheels still feel the ground.
/// The car enters or leaves nothing by itself: the game activates and deactivates it through the
/// <see cref="VehicleChanger"/>, and an inactive car takes no input.
/// </summary>
[DisallowMultiple]
public sealed class VehicleController : Component
{
    /// <summary>The layer the car's own colliders are put on, which its wheel rays do not see.</summary>
    public const int DefaultBodyLayer = 9;

    public Rigidbody? rb;
    /// <summary>The wheels; found among the children when the car wakes, if not set.</summary>
    public List<WheelController> wheels = new();
    public Powertrain powertrain = new();
    public Brakes brakes = new();
    public VehicleSteering steering = new();
    public AntiRoll antiRoll = new();
    public AirDrag airDrag = new();
    public VehicleSound sound = new();
    public VehicleGroundDetection groundDetection = new();
    public VehicleInput input = new();
    public int bodyLayer = DefaultBodyLayer;
    /// <summary>What the wheels stand on: every layer but "Ignore Raycast" and the cars' own.</summary>
    public int wheelLayerMask = Backroads.Engine.Physics.Physics.DefaultRaycastLayers & ~(1 << DefaultBodyLayer);
    /// <summary>A car nobody drives keeps its handbrake on.</summary>
    public bool handbrakeWhenInactive = true;
    /// <summary>Share of the car's mass each wheel's side grip acts on per step (below 1 keeps the yaw calm).</summary>
    public float lateralStiffness = 0.8f;
    /// <summary>Extra sliding speed (m/s) shown by a wheel per unit of drive beyond its grip.</summary>
    public float wheelSpinGain = 6;

    // The game's additions: the car model and the driver's entry and exit animations in this car.
    public CarType carType = CarType.undefined;
    public RuntimeAnimatorController? animator;

    readonly List<VehicleModule> _modules = new();
    readonly List<(int Left, int Right, bool Front)> _axles = new();
    bool _started;

    public bool IsActive { get; private set; }
    public Powertrain Powertrain => powertrain;
    public VehicleEngine Engine => powertrain.engine;
    public Brakes Brakes => brakes;
    public VehicleSteering Steering => steering;
    public VehicleSound SoundManager => sound;
    public VehicleGroundDetection GroundDetection => groundDetection;
    public VehicleInput Input => input;
    public Rigidbody? Rigidbody => rb;
    public IReadOnlyList<VehicleModule> Modules => _modules;

    /// <summary>Speed along the car's forward axis, m/s (negative reversing).</summary>
    public float ForwardSpeed { get; private set; }
    public float SpeedKmh => MathF.Abs(ForwardSpeed) * 3.6f;

    public bool AllWheelsGrounded
    {
        get
        {
            if (wheels.Count == 0) return false;
            foreach (var w in wheels)
                if (!w.IsGrounded) return false;
            return true;
        }
    }

    /// <summary>Distance between the front and rear axles, metres.</summary>
    public float Wheelbase
    {
        get
        {
            if (wheels.Count == 0) return 0;
            float min = float.MaxValue, max = float.MinValue;
            foreach (var w in wheels) { var z = LocalMountOf(w).Z; min = Math.Min(min, z); max = Math.Max(max, z); }
            return max - min;
        }
    }

    public T? GetModule<T>() where T : VehicleModule
    {
        foreach (var m in _modules)
            if (m is T t) return t;
        return null;
    }

    /// <summary>Makes the car the one the driver's input drives, or frees it.</summary>
    public void SetActive(bool active)
    {
        IsActive = active;
        if (!active && input.autoSetInput) input.current = default;
        rb?.WakeUp();
    }

    protected override void Awake()
    {
        rb ??= GetComponent<Rigidbody>();
        if (wheels.Count == 0) wheels.AddRange(GetComponentsInChildren<WheelController>(true));
        TakeOwnColliders();
    }

    // The car's own colliders go on its body layer, which its wheel rays don't see. Run again at start: parts
    // fitted after the car was made (the tow hook) would otherwise stay on the default layer under the wheels' rays.
    void TakeOwnColliders()
    {
        foreach (var c in GetComponentsInChildren<Collider>(true))
            if (c.GameObject.Layer == 0 && c.GetComponentInParent<VehicleController>(true) == this) c.GameObject.Layer = bodyLayer;
    }

    protected override void OnEnable() => VehicleWorld.Of(EngineWorld.Current).AddVehicle(this);

    protected override void OnDisable() => VehicleWorld.Of(EngineWorld.Current).RemoveVehicle(this);

    protected override void Start() => EnsureStarted();

    void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        TakeOwnColliders();
        foreach (var w in wheels)
        {
            w.LocalMount = LocalMountOf(w);
            w.IsLeft = w.LocalMount.X < 0;
            w.TakeModelPose();
        }
        PairAxles();
        foreach (var wrapper in GetComponentsInChildren<ModuleWrapper>(true))
            if (wrapper.GetModule() is { } m && !_modules.Contains(m)) { _modules.Add(m); m.Attach(this); }
        sound.Attach(this);
    }

    Vector3 LocalMountOf(WheelController w) => Transform.InverseTransformPoint(w.Transform.Position);

    void PairAxles()
    {
        _axles.Clear();
        float mid = 0;
        foreach (var w in wheels) mid += w.LocalMount.Z;
        mid /= Math.Max(1, wheels.Count);
        for (int i = 0; i < wheels.Count; i++)
        {
            if (!wheels[i].IsLeft) continue;
            int best = -1;
            float bestDz = float.MaxValue;
            for (int j = 0; j < wheels.Count; j++)
            {
                if (wheels[j].IsLeft) continue;
                float dz = Math.Abs(wheels[j].LocalMount.Z - wheels[i].LocalMount.Z);
                if (dz < bestDz) { bestDz = dz; best = j; }
            }
            if (best >= 0) _axles.Add((i, best, wheels[i].LocalMount.Z > mid));
        }
    }

    protected override void Update()
    {
        var t = Transform;
        foreach (var w in wheels) w.PlaceModel(t);
        sound.Update(this);
    }

    float _drive, _pedal;

    /// <summary>Once per physics step, before the physics world steps: the driver, the modules, engine, gearbox and steering.</summary>
    internal void PhysicsStep(float dt, VehicleWorld vw)
    {
        if (rb == null || !IsActiveAndEnabled || dt <= 0) return;
        EnsureStarted();
        if (input.autoSetInput) input.current = IsActive ? vw.CombinedInput() : default;
        if (!IsActive && handbrakeWhenInactive) input.current.handbrake = 1;
        input.current.Clamp();
        foreach (var m in _modules)
            if (m.enabled) m.FixedUpdate();

        var inputs = input.current;
        var engine = powertrain.engine;
        var gearbox = powertrain.gearbox;
        ForwardSpeed = Vector3.Dot(rb.Velocity, Vector3.Transform(Vector3.UnitZ, rb.LiveRotation));
        gearbox.Step(dt, ForwardSpeed, inputs.throttle, inputs.brake, engine.Rpm, engine.maxRpm);
        _drive = gearbox.InReverse ? inputs.brake : inputs.throttle;
        _pedal = gearbox.InReverse ? inputs.throttle : inputs.brake;
        engine.StepStarter(dt, _drive > 0.05f);
        if (!engine.IsRunning) _drive = 0;
        steering.Step(dt, inputs.steer, ForwardSpeed);
        FindGround(vw.Physics);
    }

    /// <summary>Reach of the step's ground rays beyond the wheel's own, so a wheel that moves within the step still finds the ground it will meet.</summary>
    public float groundProbeMargin = DefaultGroundProbeMargin;
    public const float DefaultGroundProbeMargin = 0.5f;

    // One ray per wheel per step; the substeps measure the suspension against the plane it found.
    void FindGround(PhysicsWorld physics)
    {
        var rotation = rb!.LiveRotation;
        var position = rb.LivePosition;
        var down = Vector3.Transform(-Vector3.UnitY, rotation);
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var mount = position + Vector3.Transform(w.LocalMount, rotation);
            if (physics.Raycast(mount, down, out var hit, w.suspensionDistance + w.radius + groundProbeMargin, wheelLayerMask, QueryTriggerInteraction.Ignore))
            {
                w.HasGround = true;
                w.GroundPoint = hit.Point;
                w.GroundNormal = hit.Normal;
                w.HitCollider = hit.Collider;
                w.Surface = SurfaceOf(hit.Collider, hit.Point);
            }
            else
            {
                w.HasGround = false;
                w.HitCollider = null;
                w.Surface = null;
            }
        }
    }

    /// <summary>
    /// The wheels over one solver substep (called from the physics world's substep hook): suspension rays, springs,
    /// anti-roll bars, tyres, drag. Reads the body's live pose, since the transform is written only after the step.
    /// </summary>
    internal void Simulate(float dt, PhysicsWorld physics)
    {
        if (rb == null || !IsActiveAndEnabled || !_started || dt <= 0) return;
        var body = rb;
        var rotation = body.LiveRotation;
        var position = body.LivePosition;
        // The body's axes once: each wheel's mount and heading are then sums of them, not a turn each.
        var axes = Matrix4x4.CreateFromQuaternion(rotation);
        var right = new Vector3(axes.M11, axes.M12, axes.M13);
        var up = new Vector3(axes.M21, axes.M22, axes.M23);
        var fwd = new Vector3(axes.M31, axes.M32, axes.M33);
        float invDt = 1 / dt;
        var wheels = this.wheels;

        int grounded = Suspend(wheels, position, right, up, fwd, steering.Angle, invDt);
        groundDetection.Update(wheels);
        for (int i = 0; i < _axles.Count; i++) AntiRollBar(_axles[i]);

        // Drive: engine torque through the gearbox, shared by the differential.
        var engine = powertrain.engine;
        var gearbox = powertrain.gearbox;
        float drive = _drive, pedal = _pedal, handbrake = input.current.handbrake;
        float ratio = gearbox.Ratio;
        float driveTorque = gearbox.IsShifting ? 0 : engine.TorqueAt(engine.Rpm) * drive * gearbox.efficiency * ratio;
        float offThrottle = drive <= 0.05f ? Math.Clamp(brakes.offThrottleBrakingIntensity, 0, 1) : 0;
        int powered = 0, poweredGrounded = 0, braking = 0;
        float poweredLoad = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.power)
            {
                powered++;
                if (w.IsGrounded) { poweredGrounded++; poweredLoad += w.SuspensionForce; }
            }
            w.BrakeCap = BrakeCapacity(w, pedal, offThrottle, handbrake);
            if (w.IsGrounded && w.BrakeCap > 0) braking++;
        }

        var tyres = new TyreStep
        {
            Velocity = body.Velocity,
            // Nothing pushes the body until every tyre is worked out, so its motion is read once here.
            Turning = body.AngularVelocity,
            Centre = body.WorldCenterOfMass,
            Gravity = physics.Gravity,
            Right = right, Up = up, Fwd = fwd,
            Dt = dt, InvDt = invDt,
            // What stops a tyre in one step is its share of the car's mass times the speed to take away.
            StopPerBraking = body.Mass * invDt / Math.Max(1, braking),
            HoldPerGrounded = body.Mass * invDt / Math.Max(1, grounded),
            LateralStiffness = lateralStiffness,
            WheelSpinGain = wheelSpinGain,
            HandbrakeSideGrip = brakes.handbrakeSideGrip,
            Handbrake = handbrake,
        };
        float steerAngle = steering.Angle;
        if (steerAngle != _turnAngle) (_turnAngle, _steerTurn) = (steerAngle, MathF.SinCos(steerAngle * (MathF.PI / 180f)));
        // Forward turned about the car's up axis by the steering angle: the wheels that steer share it.
        tyres.SteerAngle = steerAngle;
        tyres.SteeredHeading = right * _steerTurn.Sin + fwd * _steerTurn.Cos;

        bool coasting = engine.IsRunning && drive <= 0.05f && !gearbox.IsShifting && poweredGrounded > 0;
        float engineBraking = coasting ? brakes.engineBraking / poweredGrounded * Math.Clamp(MathF.Abs(ForwardSpeed), 0, 1) : 0;
        bool locked = powertrain.differential.type == DifferentialType.Locked;
        float poweredShare = powered > 0 ? 1f / powered : 0;
        float poweredLoadInv = poweredLoad > 0 ? 1 / poweredLoad : 0;
        var push = Vector3.Zero;
        var twist = Vector3.Zero;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.DriveForce = 0;
            if (w.power && powered > 0)
            {
                float share = locked ? (w.IsGrounded ? w.SuspensionForce * poweredLoadInv : 0) : poweredShare;
                w.DriveForce = driveTorque * share / w.radius;
                if (coasting && w.IsGrounded)
                    w.DriveForce -= MathF.Sign(Vector3.Dot(tyres.PointVelocity(w.HitPoint), fwd)) * engineBraking;
            }
            if (!w.IsGrounded) { SpinInAir(w, dt, handbrake); continue; }
            tyres.Grip(w);
            // Pushed only once every tyre has been worked out (below): a push changes the body's velocity at
            // once, and the wheels after it would feel it (the car would pull to one side).
            push += w.Force;
            twist += Vector3.Cross(w.HitPoint + up * (w.radius * 0.5f) - tyres.Centre, w.Force);
        }
        // The tyres and the air drag go in as one push and one turn about the centre of mass, as much as each
        // wheel's push at its point.
        if (!body.IsKinematic)
        {
            var velocity = tyres.Velocity;
            float speed = velocity.Length();
            if (speed > 0.01f) push += -0.5f * airDrag.airDensity * airDrag.dragCoefficient * airDrag.frontalArea * speed * velocity;
            body.AddForce(push);
            body.AddTorque(twist);
        }

        StepRevs(dt, drive, ratio);
    }

    // The ground under each wheel, as the step's ray found it, measured again from where the wheel is now; then
    // spring and damper, a wheel pushed past its travel meeting a stiff bump stop. Returns the wheels on the ground.
    static int Suspend(List<WheelController> wheels, Vector3 position, Vector3 right, Vector3 up, Vector3 fwd, float steerAngle, float invDt)
    {
        int grounded = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var m = w.LocalMount;
            var mount = position + right * m.X + up * m.Y + fwd * m.Z;
            float travel = w.suspensionDistance;
            float reach = travel + w.radius;
            w.SteerAngle = w.steer ? steerAngle : 0;
            // Down the car's up axis from the mount to the plane: mount − up·d lies on it.
            float facing = w.HasGround ? Vector3.Dot(up, w.GroundNormal) : 0;
            float distance = facing > 0.2f ? Vector3.Dot(mount - w.GroundPoint, w.GroundNormal) / facing : float.PositiveInfinity;
            if (distance <= reach)
            {
                distance = Math.Max(0, distance);
                w.IsGrounded = true;
                grounded++;
                float c = reach - distance;
                w.Compression = c;
                w.HitPoint = mount - up * distance;
                w.HitNormal = w.GroundNormal;
                w.Center = mount - up * (distance - w.radius);
                float force = w.spring * c + w.damper * (c - w.LastCompression) * invDt;
                if (c > travel) force += (c - travel) * w.spring * 10;
                w.SuspensionForce = Math.Max(0, force);
                w.LastCompression = c;
            }
            else
            {
                w.IsGrounded = false;
                w.Compression = 0;
                w.Center = mount - up * travel;
                w.SuspensionForce = 0;
                w.LastCompression = 0;
            }
        }
        return grounded;
    }

    void AntiRollBar((int Left, int Right, bool Front) axle)
    {
        var a = wheels[axle.Left]; var b = wheels[axle.Right];
        float k = axle.Front ? antiRoll.front : antiRoll.rear;
        float diff = a.Compression / Math.Max(0.01f, a.suspensionDistance) - b.Compression / Math.Max(0.01f, b.suspensionDistance);
        if (a.IsGrounded) a.SuspensionForce = Math.Max(0, a.SuspensionForce + diff * k);
        if (b.IsGrounded) b.SuspensionForce = Math.Max(0, b.SuspensionForce - diff * k);
    }

    // A wheel in the air spins up under drive and slows by itself.
    static void SpinInAir(WheelController w, float dt, float handbrake)
    {
        w.AngularVelocity += (w.DriveForce * w.radius / 1.5f) * dt;
        w.AngularVelocity *= MathF.Max(0, 1 - 0.5f * dt);
        if (w.handbrake && handbrake > 0.5f) w.AngularVelocity = 0;
        w.LongitudinalSlip = w.SlipSpeed = 0;
        w.SetSlipSpeeds(0, 0);
        w.SpinAngle = WrapAngle(w.SpinAngle + w.AngularVelocity * dt);
    }

    /// <summary>What every tyre of one car shares in one substep: the body's motion and the car's constants.</summary>
    struct TyreStep
    {
        public Vector3 Velocity, Turning, Centre, Gravity, Right, Up, Fwd, SteeredHeading;
        public float Dt, InvDt, StopPerBraking, HoldPerGrounded, LateralStiffness, WheelSpinGain, HandbrakeSideGrip, Handbrake, SteerAngle;

        // As the body's own point velocity, from motion read once.
        public readonly Vector3 PointVelocity(Vector3 point) => Velocity + Vector3.Cross(Turning, point - Centre);

        /// <summary>A grounded wheel's tyre force (into <see cref="WheelController.Force"/>), spin and slip.</summary>
        public readonly void Grip(WheelController w)
        {
            var n = w.HitNormal;
            var heading = w.SteerAngle == SteerAngle ? SteeredHeading : w.SteerAngle == 0 ? Fwd : Heading(Right, Fwd, w.SteerAngle);
            var f = heading - n * Vector3.Dot(heading, n);
            f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Fwd;
            var s = Vector3.Cross(n, f);
            var v = PointVelocity(w.HitPoint);
            float vl = Vector3.Dot(v, f), vs = Vector3.Dot(v, s);
            float gl = Vector3.Dot(Gravity, f), gs = Vector3.Dot(Gravity, s);
            float load = w.SuspensionForce;
            var surface = w.Surface;
            float grip = surface?.Grip ?? 1f;
            bool handbraked = w.handbrake && Handbrake > 0.05f;
            float maxX = w.forwardGrip * grip * load;
            float maxY = w.sidewaysGrip * grip * load * (handbraked && MathF.Abs(vl) > 2 ? HandbrakeSideGrip : 1);

            float fx = w.DriveForce;
            float brakeCap = w.BrakeCap;
            if (brakeCap > 0)
            {
                // What stops the tyre at this point in this step, gravity along the slope included; the brake gives up to its force.
                float stop = -StopPerBraking * (vl + gl * Dt);
                fx += Math.Clamp(stop - fx, -brakeCap, brakeCap);
            }
            // Rolling resistance slows the tyre down to a stop, never past it (gravity still rolls a car down a slope).
            float rolling = (surface?.RollingResistance ?? 0.015f) * load;
            fx += Math.Clamp(-HoldPerGrounded * vl, -rolling, rolling);
            float fy = -HoldPerGrounded * LateralStiffness * (vs + gs * Dt);

            // The friction ellipse: what the tyre can't hold slides.
            float excess = 1;
            if (maxX > 0 && maxY > 0)
            {
                float ex = fx / maxX, ey = fy / maxY;
                excess = MathF.Sqrt(ex * ex + ey * ey);
            }
            else if (MathF.Abs(fx) + MathF.Abs(fy) > 0) excess = float.PositiveInfinity;
            bool sliding = excess > 1;
            float spin = 0;
            if (sliding)
            {
                float scale = float.IsPositiveInfinity(excess) ? 0 : 1 / excess;
                if (maxX > 0 && MathF.Abs(w.DriveForce) > maxX) spin = MathF.Sign(w.DriveForce) * MathF.Min(excess - 1, 3) * WheelSpinGain;
                fx *= scale;
                fy *= scale;
            }
            float radius = w.radius;
            float roll = handbraked && MathF.Abs(vl) > 0.2f && brakeCap > 0 ? 0 : vl + spin;
            w.AngularVelocity = roll / radius;
            float rim = w.AngularVelocity * radius;
            w.LongitudinalSlip = (rim - vl) / MathF.Max(1, MathF.Abs(vl));
            w.SetSlipSpeeds(vl, vs);
            w.SlipSpeed = MathF.Abs(rim - vl) + (sliding ? MathF.Abs(vs) : 0);
            w.SpinAngle = WrapAngle(w.SpinAngle + w.AngularVelocity * Dt);

            w.Force = f * fx + s * fy + Up * load;
        }
    }

    // The steering's turn changes once a step at most, not every substep: kept with the angle it was made for.
    float _turnAngle;
    (float Sin, float Cos) _steerTurn = (0, 1);

    static Vector3 Heading(Vector3 right, Vector3 fwd, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return right * sin + fwd * cos;
    }

    float BrakeCapacity(WheelController w, float pedal, float offThrottle, float handbrake)
    {
        float cap = 0;
        if (w.brake)
        {
            bool front = w.LocalMount.Z > 0;
            float bias = front ? brakes.frontBias : 1 - brakes.frontBias;
            cap += Math.Max(pedal, offThrottle) * brakes.brakeForce * 2 * bias;
        }
        if (w.handbrake) cap += handbrake * brakes.handbrakeForce;
        return cap;
    }

    // The revs follow the powered wheels through the gearbox; a slipping clutch holds them up when moving off.
    void StepRevs(float dt, float drive, float ratio)
    {
        var engine = powertrain.engine;
        if (!engine.IsRunning)
        {
            float crank = engine.IsStarting ? 250 : 0;
            engine.Rpm = Math.Max(crank, engine.Rpm - engine.maxRpm * 2 * dt);
            return;
        }
        float wheelSpeed = 0;
        int n = 0;
        foreach (var w in wheels)
            if (w.power) { wheelSpeed += MathF.Abs(w.AngularVelocity); n++; }
        if (n > 0) wheelSpeed /= n;
        float target = wheelSpeed * MathF.Abs(ratio) * (30f / MathF.PI);
        float launch = engine.idleRpm + drive * (0.45f * engine.maxRpm - engine.idleRpm);
        if (powertrain.gearbox.IsShifting) target = Math.Max(engine.idleRpm, target * 0.8f);
        target = Math.Clamp(Math.Max(target, launch), engine.idleRpm, engine.maxRpm);
        float k = Math.Clamp(engine.revResponse * dt, 0, 1);
        engine.Rpm += (target - engine.Rpm) * k;
    }

    static float WrapAngle(float a) => a > MathF.Tau || a < -MathF.Tau ? a % MathF.Tau : a;

    static SurfacePreset? SurfaceOf(Collider c, Vector3 point)
    {
        for (var tr = c.Transform; tr != null; tr = tr.Parent)
        {
            var comps = tr.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ISurfaceProvider p && comps[i].Enabled) return p.SurfaceAt(point);
        }
        return null;
    }
}
