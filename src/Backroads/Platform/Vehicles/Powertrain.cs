namespace Backroads.Platform.Vehicles;

public enum DifferentialType
{
    /// <summary>Equal torque to every driven wheel, on the ground or not.</summary>
    Open,
    /// <summary>Torque only to the driven wheels on the ground, in proportion to their load.</summary>
    Locked,
}

/// <summary>How the gearbox's torque is shared among the driven wheels.</summary>
public sealed class Differential
{
    public DifferentialType type = DifferentialType.Open;
}

/// <summary>Engine, gearbox and differential of one car.</summary>
public sealed class Powertrain
{
    public VehicleEngine engine = new();
    public Gearbox gearbox = new();
    public Differential differential = new();

    public VehicleEngine Engine => engine;
    public Gearbox Gearbox => gearbox;
    public Differential Differential => differential;
}

/// <summary>
/// Brakes and handbrake. <see cref="offThrottleBrakingIntensity"/> brakes (share of <see cref="brakeForce"/>)
/// whenever the driver gives no throttle: 1 holds a car still without the driver.
/// </summary>
public sealed class Brakes
{
    /// <summary>Braking force per wheel at full pedal, newtons at the tyre.</summary>
    public float brakeForce = 4000;
    /// <summary>Share of the braking on the front wheels (0..1).</summary>
    public float frontBias = 0.6f;
    /// <summary>Handbrake force per handbrake wheel, newtons at the tyre.</summary>
    public float handbrakeForce = 6000;
    /// <summary>Side grip of the handbrake wheels while they slide, as a share.</summary>
    public float handbrakeSideGrip = 0.5f;
    public float offThrottleBrakingIntensity;
    /// <summary>Engine braking with the throttle shut, newtons at the tyres in all.</summary>
    public float engineBraking = 300;
}

/// <summary>The steering: the driver's input turns the steered wheels toward it at a limited rate.</summary>
public sealed class VehicleSteering
{
    /// <summary>Largest wheel angle at a standstill, degrees.</summary>
    public float maxSteerAngle = 32;
    /// <summary>Largest angle at <see cref="highSpeed"/> and above, as a share of the maximum.</summary>
    public float highSpeedShare = 0.35f;
    public float highSpeed = 35;
    /// <summary>Degrees per second the wheels turn.</summary>
    public float steerSpeed = 180;

    /// <summary>The wheel angle now, degrees: positive turns right.</summary>
    public float Angle { get; internal set; }

    /// <summary>Same as <see cref="Angle"/>.</summary>
    public float SteerAngle => Angle;

    internal void Step(float dt, float input, float speed)
    {
        float share = 1 - (1 - highSpeedShare) * Math.Clamp(Math.Abs(speed) / Math.Max(0.01f, highSpeed), 0, 1);
        float target = Math.Clamp(input, -1, 1) * maxSteerAngle * share;
        float step = steerSpeed * dt;
        Angle = Math.Abs(target - Angle) <= step ? target : Angle + MathF.Sign(target - Angle) * step;
    }
}

/// <summary>Anti-roll bars: spring force per unit of travel difference across an axle, newtons.</summary>
public sealed class AntiRoll
{
    public float front = 6000, rear = 4000;
}

/// <summary>Air drag: 0.5 · air density · drag coefficient · frontal area · v².</summary>
public sealed class AirDrag
{
    public float dragCoefficient = 0.38f;
    public float frontalArea = 2.1f;
    public float airDensity = 1.225f;
}
