using Backroads.Engine.UI;

namespace Backroads.Vehicles.Winches;

/// <summary>
/// A winch worked by three on-screen buttons: raise (reel in), lower (pay out) and detach; raise and lower are
/// switches that exclude each other. Each physics step does exactly one of reeling in, paying out or the rest.
/// </summary>
#pragma warning disable IDE1006 // scene data knows these members by these names
public abstract class WinchButtons : Winch
{
    public Button? raiseButton, lowerButton, detachButton;
    public bool isRaising, isLowering;

    protected override float AttachRange => maxAttachDistance;

    protected override void Awake()
    {
        base.Awake();
        raiseButton?.OnClick.AddPersistentListener(ToggleRaise);
        lowerButton?.OnClick.AddPersistentListener(ToggleLower);
        detachButton?.OnClick.AddPersistentListener(DetachFromAnchor);
    }

    protected override bool AttachPointer(out System.Numerics.Vector2 screen) => MouseOrTouchBegan(out screen, mouse: true, touch: true);

    public virtual void ToggleRaise()
    {
        isRaising = !isRaising;
        if (isRaising) isLowering = false;
    }

    public virtual void ToggleLower()
    {
        isLowering = !isLowering;
        if (isLowering) isRaising = false;
    }

    public void DetachFromAnchor()
    {
        if (anchor == null) return;
        LetGo();
        isRaising = isLowering = false;
    }

    protected override void Step()
    {
        if (isRaising) { ReelIn(); Log.Info($"{LogTag} raising"); }
        else if (isLowering) { PayOut(MotorWhilePayingOut); Log.Info($"{LogTag} lowering"); }
        else if (!SlackRope()) { Hold(); if (NoFingerHolding) Motor(false); }
        AfterStep();
    }

    protected virtual bool MotorWhilePayingOut => true;

    /// <summary>What a slack rope does; true when it took the step.</summary>
    protected virtual bool SlackRope() => false;

    protected virtual void AfterStep() { }
}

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

/// <summary>The plain button winch.</summary>
public sealed class WinchRopeUI : WinchButtons { }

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
#pragma warning restore IDE1006
