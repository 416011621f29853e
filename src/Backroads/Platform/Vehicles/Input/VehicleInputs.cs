namespace Backroads.Platform.Vehicles;

/// <summary>What a driver asks of a car in one frame: throttle and brake 0..1, steering −1 (left) .. 1 (right).</summary>
public struct VehicleInputs
{
    public float throttle;
    public float brake;
    public float steer;
    public float handbrake;
    /// <summary>The change-vehicle request: true in the frame it was given.</summary>
    public bool changeVehicle;

    /// <summary>Several providers at once: the strongest pedal, the larger steering, any request.</summary>
    public static VehicleInputs Combine(in VehicleInputs a, in VehicleInputs b) => new()
    {
        throttle = Math.Max(a.throttle, b.throttle),
        brake = Math.Max(a.brake, b.brake),
        steer = Math.Abs(b.steer) > Math.Abs(a.steer) ? b.steer : a.steer,
        handbrake = Math.Max(a.handbrake, b.handbrake),
        changeVehicle = a.changeVehicle || b.changeVehicle,
    };

    internal void Clamp()
    {
        throttle = Clamp01(throttle);
        brake = Clamp01(brake);
        handbrake = Clamp01(handbrake);
        steer = float.IsFinite(steer) ? Math.Clamp(steer, -1, 1) : 0;
    }

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;
}
