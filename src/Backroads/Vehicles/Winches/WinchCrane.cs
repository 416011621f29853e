using System.Numerics;
using Backroads.Engine.Input;

namespace Backroads.Vehicles.Winches;

/// <summary>
/// The keyboard winch: the right mouse button picks an anchor at any range, I held reels in (only while the car
/// moves slower than <see cref="Winch.liftSpeed"/>), O held pays out, P lets go.
/// </summary>
public sealed class WinchCrane : Winch
{
    public WinchCrane()
    {
        winchForce = 2000;
    }

    protected override float AttachRange => float.PositiveInfinity;

    protected override bool AttachPointer(out Vector2 screen) => MouseOrTouchBegan(out screen, mouse: true, touch: false);

    protected override void Step()
    {
        bool reeling = Input.GetKey(KeyCode.I) && Body!.Velocity.Length() < liftSpeed;
        if (reeling) { ReelIn(); Log.Info($"{LogTag} raise"); }
        else Hold();
        if (Input.GetKey(KeyCode.O)) { PayOut(); Log.Info($"{LogTag} {lastDistance.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}"); }
        else if (!Input.GetKey(KeyCode.I)) Motor(false);
        if (Input.GetKey(KeyCode.P)) LetGo();
    }
}
