namespace Backroads.Vehicles.Winches;

#pragma warning disable IDE1006 // scene data knows these members by these names
/// <summary>The button winch that also draws in what it is hooked to when the rope goes slack.</summary>
public sealed class WinchPhysics : WinchButtons
{
    public float pullForceMultiplier = 2;

    /// <summary>The body the anchor belongs to: its own, else the nearest among its parents (an anchor point on a car).</summary>
    public Engine.Physics.Rigidbody? AnchorBody => anchor?.GetComponentInParent<Engine.Physics.Rigidbody>();

    protected override bool SlackRope()
    {
        if (lastDistance <= Distance) return false;
        Motor(true);
        Log.Info($"{LogTag} pulling");
        if (AnchorBody is { } towed && towed != GetComponent<Engine.Physics.Rigidbody>())
        {
            var force = -Direction * (winchForce * pullForceMultiplier);
            towed.AddForce(force);
            RopeForce = force.Length();
        }
        return true;
    }
}
#pragma warning restore IDE1006
