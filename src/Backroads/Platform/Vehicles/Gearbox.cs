namespace Backroads.Platform.Vehicles;

/// <summary>
/// An automatic gearbox with reverse: it shifts up near the top of the revs and down near the bottom, and goes
/// into reverse when the driver keeps braking at a standstill (and back into first on throttle). No drive reaches the
/// wheels while a shift is under way.
/// </summary>
public sealed class Gearbox
{
    /// <summary>Forward ratios, first gear first.</summary>
    public float[] gearRatios = { 3.6f, 2.1f, 1.4f, 1.0f, 0.8f };
    public float reverseRatio = 3.5f;
    public float finalDrive = 4.1f;
    /// <summary>Share of the engine's torque that reaches the wheels.</summary>
    public float efficiency = 0.9f;
    public float shiftTime = 0.25f;
    /// <summary>Revs as a share of the engine's maximum at which it shifts up and down.</summary>
    public float upShiftAt = 0.85f, downShiftAt = 0.4f;
    /// <summary>Below this forward speed (m/s) braking at a standstill selects reverse.</summary>
    public float reverseBelowSpeed = 0.5f;
    /// <summary>How long the brake is held at a standstill before reverse goes in, so braking to a stop stays a stop.</summary>
    public float reverseDelay = 0.4f;

    float _shift, _heldAtRest;

    /// <summary>-1 reverse, 1.. the forward gears.</summary>
    public int Gear { get; private set; } = 1;

    public bool IsShifting => _shift > 0;
    public bool InReverse => Gear < 0;

    /// <summary>The ratio from engine to wheels now, with the sign of the direction of travel it drives.</summary>
    public float Ratio => (Gear < 0 ? -reverseRatio : gearRatios.Length == 0 ? 1 : gearRatios[Math.Clamp(Gear, 1, gearRatios.Length) - 1]) * finalDrive;

    public void ShiftTo(int gear)
    {
        int top = Math.Max(1, gearRatios.Length);
        gear = gear < 0 ? -1 : Math.Clamp(gear, 1, top);
        if (gear == Gear) return;
        Gear = gear;
        _shift = shiftTime;
    }

    internal void Step(float dt, float forwardSpeed, float throttle, float brake, float rpm, float maxRpm)
    {
        if (_shift > 0) { _shift = Math.Max(0, _shift - dt); return; }
        if (Gear < 0)
        {
            if (throttle > 0.05f && forwardSpeed > -reverseBelowSpeed) ShiftTo(1);
            return;
        }
        bool askingBack = brake > 0.05f && throttle <= 0.05f && forwardSpeed < reverseBelowSpeed;
        _heldAtRest = askingBack ? _heldAtRest + dt : 0;
        if (askingBack && _heldAtRest >= reverseDelay) { _heldAtRest = 0; ShiftTo(-1); return; }
        if (rpm > upShiftAt * maxRpm && Gear < gearRatios.Length && throttle > 0.05f) ShiftTo(Gear + 1);
        else if (rpm < downShiftAt * maxRpm && Gear > 1) ShiftTo(Gear - 1);
    }
}
