using System.Numerics;

namespace Backroads.Engine.Animation.Rigging;

/// <summary>
/// Leans a spine and turns a head. The lean is the local rotation of <see cref="Source"/> (an empty bone the lean
/// clips animate), shared out along <see cref="Chain"/> from the hips up; the head then turns toward
/// <see cref="LookTarget"/> by <see cref="LookWeight"/>, at most <see cref="MaxLookAngle"/> degrees.
/// </summary>
public sealed class LeanLookConstraint : RigConstraint
{
    public Transform? Source;
    public Transform[] Chain = Array.Empty<Transform>();
    public Transform? Head, LookTarget;
    public float LookWeight = 1f;
    public float MaxLookAngle = 60f;

    public override void Solve(float weight)
    {
        if (Source != null && Chain.Length > 0)
        {
            var share = QuaternionMath.Slerp(Quaternion.Identity, Source.LocalRotation, weight / Chain.Length);
            for (int i = 0; i < Chain.Length; i++)
                if (Chain[i] is { } bone) bone.LocalRotation = bone.LocalRotation * share;
        }
        if (Head == null || LookTarget == null || LookWeight <= 0f) return;
        var forward = Head.Forward;
        var to = LookTarget.Position - Head.Position;
        if (to.LengthSquared() < 1e-8f) return;
        var turn = TwoBoneIKConstraint.FromTo(forward, to);
        var angle = QuaternionMath.Angle(Quaternion.Identity, turn);
        if (angle > MaxLookAngle) turn = QuaternionMath.Slerp(Quaternion.Identity, turn, MaxLookAngle / angle);
        Head.Rotation = QuaternionMath.Slerp(Quaternion.Identity, turn, weight * Math.Clamp(LookWeight, 0f, 1f)) * Head.Rotation;
    }
}
