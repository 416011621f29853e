using System.Numerics;
using Backroads.Engine.Input;

namespace Backroads.Vehicles.Winches;

/// <summary>
/// The touch winch: a finger that begins on the scene picks an anchor within 10 m; the first finger moving in the
/// top quarter of the screen reels in, in the bottom quarter pays out; a finger that begins in the left quarter
/// lets go. Fingers on interface elements do none of it.
/// </summary>
public sealed class WinchRopeMobileInput : Winch
{
    public WinchRopeMobileInput()
    {
        winchForce = 2000;
        maxAttachDistance = 10;
    }

    protected override bool AttachPointer(out Vector2 screen) => MouseOrTouchBegan(out screen, mouse: false, touch: true);

    protected override void Step()
    {
        bool moving = false;
        Touch first = default;
        if (Input.TouchCount > 0)
        {
            first = Input.GetTouch(0);
            moving = first.Phase == TouchPhase.Moved && !OnInterface(first.Position, first.FingerId);
        }
        float h = Screen.Height;
        if (moving && first.Position.Y > 0.75f * h) { ReelIn(); Log.Info($"{LogTag} raise"); }
        else Hold();
        if (moving && first.Position.Y < 0.25f * h) { PayOut(); Log.Info($"{LogTag} {lastDistance.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}"); }
        else if (NoFingerHolding) Motor(false);
        foreach (var t in Input.Touches)
            if (t.Phase == TouchPhase.Began && t.Position.X < 0.25f * Screen.Width && !OnInterface(t.Position, t.FingerId)) { LetGo(); break; }
    }
}
