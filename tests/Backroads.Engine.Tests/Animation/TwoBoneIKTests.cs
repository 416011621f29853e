/*
 * Checks the two-bone solver on a small arm, by stepping a headless host and measuring where the
 * hand ends up. BuildArm wires shoulder, elbow, hand and a free target into a constraint, a Rig
 * and a RigBuilder on the animated body. Tests move the target or change the rig's weight, step
 * once and compare world positions, so they cover the whole path from animator update to solved
 * pose.
 */
using System.Numerics;
using Backroads.Engine.Animation;
using Backroads.Engine.Animation.Rigging;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads.Engine.Tests.Animation;

public class TwoBoneIKTests
{
    sealed record Arm(Transform Shoulder, Transform Elbow, Transform Hand, Transform Target, Rig Rig);

    // A 0.3 m upper arm and a 0.28 m forearm hanging down, slightly bent, solved after an animator.
    static Arm BuildArm()
    {
        var body = new GameObject("Body");
        var shoulder = new GameObject("Shoulder").Transform;
        shoulder.SetParent(body.Transform, false);
        shoulder.LocalPosition = new Vector3(0.2f, 1.4f, 0);
        var elbow = new GameObject("Elbow").Transform;
        elbow.SetParent(shoulder, false);
        elbow.LocalPosition = new Vector3(0, -0.3f, 0);
        // The small bend keeps the arm from starting out perfectly straight.
        elbow.LocalRotation = QuaternionMath.Euler(-10, 0, 0);
        var hand = new GameObject("Hand").Transform;
        hand.SetParent(elbow, false);
        hand.LocalPosition = new Vector3(0, -0.28f, 0);
        // The target has no parent, so its position and rotation are given directly in world
        // space.
        var target = new GameObject("Target").Transform;
        body.AddComponent<Animator>();
        var rigGo = new GameObject("Arm Rig");
        rigGo.Transform.SetParent(body.Transform, false);
        var rig = rigGo.AddComponent<Rig>();
        rigGo.AddComponent<TwoBoneIKConstraint>(c => { c.Root = shoulder; c.Mid = elbow; c.Tip = hand; c.Target = target; });
        // The rig is put into the builder's layers inside the setup callback; the constraint sits
        // on the same object as that rig.
        body.AddComponent<RigBuilder>(b => b.Layers.Add(rig));
        return new Arm(shoulder, elbow, hand, target, rig);
    }

    /// <summary>
    /// The targets lie about 0.40, 0.38 and 0.38 m from the shoulder at (0.2, 1.4, 0), well inside
    /// the 0.58 m the two bones can span.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 1.3f, 0.3f)]
    [InlineData(0.2f, 1.25f, 0.35f)]
    [InlineData(-0.05f, 1.6f, 0.2f)]
    public void ReachableTarget_HandWithinOneCentimetre(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var arm = BuildArm();
        arm.Target.Position = new Vector3(x, y, z);
        arm.Target.Rotation = QuaternionMath.Euler(0, 40, 0);
        host.Step();
        Assert.InRange(Vector3.Distance(arm.Hand.Position, arm.Target.Position), 0, 0.01f);
        // The hand must also take on the target's rotation, to within one degree, not just reach
        // its position.
        Assert.InRange(QuaternionMath.Angle(arm.Hand.Rotation, arm.Target.Rotation), 0, 1f);
        // The bones keep their lengths.
        Assert.Equal(0.3f, Vector3.Distance(arm.Shoulder.Position, arm.Elbow.Position), 4);
        Assert.Equal(0.28f, Vector3.Distance(arm.Elbow.Position, arm.Hand.Position), 4);
    }

    [Fact]
    public void UnreachableTarget_ArmFullyStretchedTowardIt()
    {
        using var host = new HeadlessHost();
        var arm = BuildArm();
        // About 2.1 m from the shoulder, far out of reach.
        arm.Target.Position = new Vector3(2f, 1.8f, 1f);
        host.Step();
        var reach = arm.Hand.Position - arm.Shoulder.Position;
        // A straight arm measures 0.3 + 0.28 = 0.58 m, so this length proves that the elbow is
        // fully open. The dot product below then allows less than one degree off the line to the
        // target.
        Assert.Equal(0.58f, reach.Length(), 3);
        var toTarget = Vector3.Normalize(arm.Target.Position - arm.Shoulder.Position);
        Assert.True(Vector3.Dot(Vector3.Normalize(reach), toTarget) > 0.9999f);
    }

    [Fact]
    public void RigWeight_ZeroLeavesThePose_HalfGoesPartWay()
    {
        using var host = new HeadlessHost();
        var arm = BuildArm();
        // Taken before any step, so it is the unsolved pose that weight 0 must reproduce exactly.
        var rest = arm.Hand.Position;
        arm.Target.Position = new Vector3(0.5f, 1.35f, 0.2f);
        arm.Rig.Weight = 0f;
        host.Step();
        Assert.Equal(rest, arm.Hand.Position);

        arm.Rig.Weight = 0.5f;
        arm.Shoulder.LocalRotation = Quaternion.Identity; // the animator owns no bones here: start from the rest pose
        arm.Elbow.LocalRotation = QuaternionMath.Euler(-10, 0, 0);
        host.Step();
        var toTarget = Vector3.Distance(arm.Hand.Position, arm.Target.Position);
        // Half weight has to leave the hand at least 2 cm short of the target and at least 2 cm
        // nearer to it than at rest. The range avoids demanding an exact midpoint, since blending
        // joint rotations does not move the hand along a straight line.
        Assert.InRange(toTarget, 0.02f, Vector3.Distance(rest, arm.Target.Position) - 0.02f);
        // Weights above 1 are held to 1.
        arm.Rig.Weight = 7f;
        Assert.Equal(1f, arm.Rig.Weight);
    }
}
