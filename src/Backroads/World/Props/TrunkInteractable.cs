using System.Numerics;
using Backroads.Engine.Tweening;

namespace Backroads.World.Props;

/// <summary>
/// A two-part lid (an upper and a lower flap, as on a cart's tailgate or a chest with a drop front): the flaps
/// turn one after the other between a closed and an opened rotation each. A press toggles; a press during a
/// motion turns back from where the flaps are. Either flap may be absent.
/// </summary>
public sealed class TrunkInteractable : TwoPartInteractable
{
    public Transform? upperFlap, lowerFlap;
    /// <summary>The rotations below are local; otherwise world rotations.</summary>
    public bool useLocalRotations = true;
    /// <summary>Euler degrees.</summary>
    public Vector3 upperClosedEuler, upperOpenedEuler, lowerClosedEuler, lowerOpenedEuler;
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 720f;
    public bool openUpperFirst = true;
    public bool closeUpperFirst = true;

    // ---------------- motion ----------------

    protected override float Speed => rotationSpeed;

    protected override bool PartAFirst(bool toOpen) => toOpen ? openUpperFirst : closeUpperFirst;

    Transform? Flap(bool upper) => upper ? upperFlap : lowerFlap;

    Quaternion EndRot(bool upper, bool open) =>
        QuaternionMath.Euler(upper ? (open ? upperOpenedEuler : upperClosedEuler) : (open ? lowerOpenedEuler : lowerClosedEuler));

    protected override void PlacePart(bool upper, bool open) => SetRot(Flap(upper), EndRot(upper, open));

    protected override Tween MovePart(bool upper, bool toOpen, UpdateType update)
    {
        var flap = Flap(upper);
        var target = EndRot(upper, toOpen);
        // An absent flap counts from the identity rotation; it takes no time in the sequence anyway.
        return RotateTween(flap, target, CalcDuration(JointInteractable.AngleBetween(target, GetRot(flap))), MoveEase);
    }

    Tween RotateTween(Transform? flap, Quaternion target, float duration, Ease ease) =>
        PartMove(flap, duration, ease, UpdateType.Normal, f => SetRot(f, target),
            f => useLocalRotations ? Tween.LocalRotate(f, target, duration) : Tween.Rotate(f, target, duration));

    // ---------------- helpers ----------------

    public Quaternion GetRot(Transform? flap)
    {
        if (flap == null) return Quaternion.Identity;
        return useLocalRotations ? flap.LocalRotation : flap.Rotation;
    }

    public void SetRot(Transform? flap, Quaternion rotation)
    {
        if (flap == null) return;
        if (useLocalRotations) flap.LocalRotation = rotation;
        else flap.Rotation = rotation;
    }
}
