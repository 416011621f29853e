using Backroads.Engine.UI;
using Backroads.Platform.Vehicles;

namespace Backroads.Vehicles;

/// <summary>
/// An older picker of the touch steering: 1 the on-screen wheel, 2 tilting, anything else the buttons. Stores
/// nothing; the settings panel's steering choice is the stored one.
/// </summary>
#pragma warning disable IDE1006 // scene data knows these members by these names
public sealed class SteeringChangeControl : Component
{
    public MobileInputProvider? MobileControlSteering;
    public GameObject? SteerDefault, SteerWheel;
    public Dropdown? steeringDropdown;

    protected override void Start() => steeringDropdown?.OnValueChanged.AddListener(Choose);

    public void Choose(int value)
    {
        var (type, wheel, buttons) = value switch
        {
            1 => (SteeringInputType.SteeringWheel, true, false),
            2 => (SteeringInputType.Accelerometer, false, false),
            _ => (SteeringInputType.Button, false, true),
        };
        if (MobileControlSteering != null) MobileControlSteering.steeringInputType = type;
        SteerWheel?.SetActive(wheel);
        SteerDefault?.SetActive(buttons);
    }
}
#pragma warning restore IDE1006
