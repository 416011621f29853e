namespace Backroads.Vehicles.Winches;

/// <summary>The button winch that lets go by itself when the anchor comes too close or goes out of range; quiet while paying out.</summary>
#pragma warning disable IDE1006
public sealed class WinchRopeUIWithDistance : WinchButtons
{
    public float detachDistanceThreshold = 5;

    protected override bool MotorWhilePayingOut => false;

    public override void ToggleRaise()
    {
        base.ToggleRaise();
        if (din == null) return;
        din.Mute = !isRaising;
        if (isRaising) { din.Stop(); din.Play(); }
    }

    public override void ToggleLower()
    {
        base.ToggleLower();
        if (din != null) din.Mute = true;
    }

    protected override void AfterStep()
    {
        float d = Distance;
        if (d < detachDistanceThreshold || d > maxAttachDistance) DetachFromAnchor();
    }
}
#pragma warning restore IDE1006
