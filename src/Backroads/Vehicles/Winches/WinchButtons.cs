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
#pragma warning restore IDE1006
