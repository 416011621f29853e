using System.Numerics;

namespace Backroads.Engine.Animation.Rigging;

/// <summary>
/// Bends a two-bone chain (upper arm, forearm, hand) so the tip reaches the target: exactly when it is within
/// reach, fully stretched toward it when it is not. The hint, when set, picks the side the middle joint bends to.
/// </summary>
public sealed class TwoBoneIKConstraint : RigConstraint
{
    public Transform? Root, Mid, Tip, Target, Hint;
    /// <summary>How far the tip takes the target's rotation, 0..1.</summary>
    public float TipRotationWeight = 1f;

    public override void Solve(float weight)
    {
        if (Root == null || Mid == null || Tip == null || Target == null) return;
        var rootLocal = Root.LocalRotation;
        var midLocal = Mid.LocalRotation;
        var tipLocal = Tip.LocalRotation;

        // The chain's pose in world space, worked out once from the root's parent: moving the bones one by one
        // through their transforms would rebuild their world matrices at every step.
        var parent = Root.Parent;
        var parentMatrix = parent?.LocalToWorldMatrix ?? Matrix4x4.Identity;
        var parentRotation = parent?.Rotation ?? Quaternion.Identity;
        var rootMatrix = Local(Root) * parentMatrix;
        var midMatrix = Local(Mid) * rootMatrix;
        Vector3 a = rootMatrix.Translation, b = midMatrix.Translation, c = Vector3.Transform(Tip.LocalPosition, midMatrix);
        var rootRotation = parentRotation * rootLocal;
        var midRotation = rootRotation * midLocal;
        var tipRotation = midRotation * tipLocal;
        var t = Target.Position;

        float upper = Vector3.Distance(a, b), lower = Vector3.Distance(b, c);
        if (upper < 1e-5f || lower < 1e-5f) return;
        var reach = Math.Clamp(Vector3.Distance(a, t), MathF.Abs(upper - lower) + 1e-4f, upper + lower);

        // The middle joint opens or closes to the angle that puts the tip at the target's distance.
        var ba = a - b;
        var bc = c - b;
        var bend = Vector3.Cross(ba, bc);
        if (bend.LengthSquared() < 1e-10f)
        {
            // A straight chain has no bending plane of its own: take the hint's, or any one.
            var side = Hint != null ? Hint.Position - b : Vector3.UnitY;
            bend = Vector3.Cross(ba, side);
            if (bend.LengthSquared() < 1e-10f) bend = Vector3.Cross(ba, Vector3.UnitX);
        }
        bend = Vector3.Normalize(bend);
        var now = Angle(ba, bc);
        var want = MathF.Acos(Math.Clamp((upper * upper + lower * lower - reach * reach) / (2 * upper * lower), -1f, 1f));
        var open = Quaternion.CreateFromAxisAngle(bend, want - now);
        c = b + Vector3.Transform(c - b, open);

        // The whole chain turns about the root so the tip points at the target.
        var aim = FromTo(c - a, t - a);
        b = a + Vector3.Transform(b - a, aim);
        var turn = aim;

        if (Hint != null)
        {
            // Swing the chain about the root-target line until the middle joint faces the hint.
            var axis = t - a;
            if (axis.LengthSquared() > 1e-10f)
            {
                axis = Vector3.Normalize(axis);
                var m = b - a;
                var h = Hint.Position - a;
                m -= axis * Vector3.Dot(m, axis);
                h -= axis * Vector3.Dot(h, axis);
                if (m.LengthSquared() > 1e-10f && h.LengthSquared() > 1e-10f)
                {
                    var angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(m, h), axis), Vector3.Dot(m, h));
                    turn = Quaternion.CreateFromAxisAngle(axis, angle) * turn;
                }
            }
        }

        var newRoot = Quaternion.Normalize(turn * rootRotation);
        var newMid = Quaternion.Normalize(turn * open * midRotation);
        var newTip = Quaternion.Normalize(turn * open * tipRotation);
        if (TipRotationWeight > 0f) newTip = QuaternionMath.Slerp(newTip, Target.Rotation, Math.Clamp(TipRotationWeight, 0f, 1f));

        var solvedRoot = Quaternion.Inverse(parentRotation) * newRoot;
        var solvedMid = Quaternion.Inverse(newRoot) * newMid;
        var solvedTip = Quaternion.Inverse(newMid) * newTip;
        if (weight < 1f)
        {
            solvedRoot = QuaternionMath.Slerp(rootLocal, solvedRoot, weight);
            solvedMid = QuaternionMath.Slerp(midLocal, solvedMid, weight);
            solvedTip = QuaternionMath.Slerp(tipLocal, solvedTip, weight);
        }
        Root.LocalRotation = solvedRoot;
        Mid.LocalRotation = solvedMid;
        Tip.LocalRotation = solvedTip;
    }

    static Matrix4x4 Local(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    static float Angle(Vector3 u, Vector3 v)
    {
        var d = MathF.Sqrt(u.LengthSquared() * v.LengthSquared());
        return d < 1e-12f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(u, v) / d, -1f, 1f));
    }

    /// <summary>The shortest rotation taking direction u to direction v.</summary>
    internal static Quaternion FromTo(Vector3 u, Vector3 v)
    {
        if (u.LengthSquared() < 1e-12f || v.LengthSquared() < 1e-12f) return Quaternion.Identity;
        u = Vector3.Normalize(u);
        v = Vector3.Normalize(v);
        var d = Vector3.Dot(u, v);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var ortho = Vector3.Cross(Vector3.UnitX, u);
            if (ortho.LengthSquared() < 1e-6f) ortho = Vector3.Cross(Vector3.UnitY, u);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(ortho), MathF.PI);
        }
        var axis = Vector3.Cross(u, v);
        return Quaternion.Normalize(new Quaternion(axis, 1f + d));
    }
}
