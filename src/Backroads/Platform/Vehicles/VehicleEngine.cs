using Backroads.Engine.Core;

namespace Backroads.Platform.Vehicles;

/// <summary>
/// The car's engine: revs between idle and maximum, a torque curve over the rev range held under the maximum
/// power, an ignition switch and a starter. With the ignition off the engine stops and cannot be started; with it
/// on, the starter turns the engine over for <see cref="starterTime"/> and then it runs. Whoever holds the engine off
/// (the fuel station) switches the ignition off in every step: a start asked for meanwhile never gets through.
/// </summary>
public sealed class VehicleEngine
{
    public float idleRpm = 800;
    public float maxRpm = 6000;
    /// <summary>Peak torque in newton metres, shaped over the revs by <see cref="torqueCurve"/>.</summary>
    public float maxTorque = 120;
    /// <summary>The most the engine delivers, in kilowatts; the torque is held under it. 0 gives no drive at all.</summary>
    public float maxPower = 50;
    /// <summary>Share of the peak torque (0..1) over the revs as a share of <see cref="maxRpm"/> (0..1).</summary>
    public AnimationCurve torqueCurve = new(new Keyframe(0, 0.55f), new Keyframe(0.25f, 0.8f), new Keyframe(0.55f, 1f), new Keyframe(0.85f, 0.92f), new Keyframe(1f, 0.75f));
    /// <summary>How fast the revs follow where the drive line wants them, per second.</summary>
    public float revResponse = 8;
    public float starterTime = 0.5f;
    /// <summary>The engine starts by itself when the driver asks for throttle with the ignition free.</summary>
    public bool startOnThrottle = true;

    bool _ignition = true;
    float _crank = -1;

    /// <summary>The revs now, per minute; 0 when the engine is stopped.</summary>
    public float Rpm { get; internal set; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Whether the starter is turning the engine over.</summary>
    public bool IsStarting => _crank >= 0;

    /// <summary>The ignition switch: off stops the engine and holds it off.</summary>
    public bool Ignition
    {
        get => _ignition;
        set
        {
            _ignition = value;
            if (!value) { IsRunning = false; _crank = -1; }
        }
    }

    /// <summary>Turns the key and the starter: the engine runs after <see cref="starterTime"/> unless the ignition goes off meanwhile.</summary>
    public void StartEngine()
    {
        if (IsRunning || IsStarting) return;
        _ignition = true;
        _crank = 0;
    }

    public void StopEngine()
    {
        IsRunning = false;
        _crank = -1;
    }

    internal void StepStarter(float dt, bool throttleAsked)
    {
        if (!IsRunning && !IsStarting && throttleAsked && startOnThrottle) StartEngine();
        if (!IsStarting) return;
        _crank += dt;
        if (_crank >= starterTime) { _crank = -1; IsRunning = true; }
    }

    /// <summary>The torque at <paramref name="rpm"/> at full throttle, held under the maximum power and cut at the limiter.</summary>
    public float TorqueAt(float rpm)
    {
        if (!IsRunning || rpm >= maxRpm || maxPower <= 0) return 0;
        float share = torqueCurve.Length > 0 ? Math.Clamp(torqueCurve.Evaluate(Math.Clamp(rpm / maxRpm, 0, 1)), 0, 1) : 1;
        float torque = maxTorque * share;
        float omega = Math.Max(rpm, idleRpm) * (MathF.PI / 30f);
        return Math.Min(torque, maxPower * 1000f / omega);
    }
}
