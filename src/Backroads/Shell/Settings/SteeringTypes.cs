using Backroads.Platform.Vehicles;

namespace Backroads.Shell.Settings;

/// <summary>The stored steering choice ("settings.steerType": 0 buttons, 1 on-screen wheel, 2 tilt) and how it maps onto the touch provider.</summary>
public static class SteeringTypes
{
    public const string Key = "settings.steerType";

    public static int Stored => Prefs.GetInt(Key, 0);

    /// <summary>2 or more tilts, 1 is the wheel, 0 or less the buttons.</summary>
    public static SteeringInputType ToInputType(int stored) => stored >= 2 ? SteeringInputType.Accelerometer
        : stored == 1 ? SteeringInputType.SteeringWheel
        : SteeringInputType.Button;
}
