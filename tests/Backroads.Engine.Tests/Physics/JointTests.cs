/*
 * Checks hinge and fixed joints by simulating a door or a box and reading back its angle and
 * position. Each test opens a HeadlessHost first, builds its bodies, then alternates between
 * changing joint or body settings and stepping the host, because a new drive or limit moves the
 * door only in later steps. Door builds the hinged door that the hinge tests share, and
 * KinematicFrame gives two of them a body to hang it on; with no frame the door hangs on the
 * world. Angles are in degrees from the door's rest pose, and the asserted ranges leave room for a
 * soft solver.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;

namespace Backroads.Engine.Tests.PhysicsTests;

public class JointTests
{
    /// <summary>
    /// Door puts its anchor on this point, so the distance from it to the door's local (-0.5, 0, 0)
    /// measures how far the hinge has slipped.
    /// </summary>
    static readonly Vector3 HingeEdge = new(0, 1, 0);

    /// <summary>A 1 m door hinged at its left edge on <see cref="HingeEdge"/>, its rest pose turned <paramref name="restYaw"/> degrees.</summary>
    static (GameObject door, Rigidbody rb, ConfigurableJoint joint) Door(Rigidbody? frame = null, float restYaw = 0, float low = 0, float high = 90)
    {
        var rest = Quaternion.CreateFromAxisAngle(Vector3.UnitY, restYaw * MathF.PI / 180);
        // The centre lies half a door width from the hinge along the turned X axis, so the anchor
        // set below lands on HingeEdge for any yaw. With restYaw 30 the centre is about (0.43, 1,
        // -0.25).
        var door = P.Box("Door", HingeEdge + Vector3.Transform(new Vector3(0.5f, 0, 0), rest), new Vector3(1, 2, 0.05f), dynamic: true, rot: rest);
        var rb = door.GetComponent<Rigidbody>()!;
        rb.Mass = 20;
        var joint = door.AddComponent<ConfigurableJoint>(j =>
        {
            j.Anchor = new Vector3(-0.5f, 0, 0);
            j.Axis = Vector3.UnitY;
            j.UseLimits = true;
            j.LowAngularLimit = low;
            j.HighAngularLimit = high;
            j.ConnectedBody = frame;
        });
        return (door, rb, joint);
    }

    static Rigidbody KinematicFrame()
    {
        // The box is made dynamic only to get a Rigidbody, which is then switched to kinematic so
        // the door's weight can't move the frame.
        var frb = P.Box("Frame", HingeEdge, new Vector3(0.1f, 2, 0.1f), dynamic: true).GetComponent<Rigidbody>()!;
        frb.IsKinematic = true;
        return frb;
    }

    [Fact]
    public void Hinged_door_driven_to_90_degrees_settles_there_and_stays()
    {
        using var host = new HeadlessHost();
        var (door, rb, joint) = Door();
        joint.DriveMaxTorque = 200;
        host.StepSeconds(3);
        joint.TargetAngle = 90; // must wake it
        host.StepSeconds(4);
        // The aim equals the default high limit of 90, so drive and limit meet here. The second
        // check, 4 seconds later, catches a slow drift that the first would miss.
        Assert.InRange(joint.Angle, 89, 91);
        host.StepSeconds(4);
        Assert.InRange(joint.Angle, 89, 91);
        // The hinge stays on its axis: the hinge edge has not moved.
        var edge = door.Transform.TransformPoint(new Vector3(-0.5f, 0, 0));
        Assert.True(Vector3.Distance(edge, new Vector3(0, 1, 0)) < 0.02f, $"edge at {edge}");

        joint.TargetAngle = 0;
        host.StepSeconds(4);
        Assert.InRange(joint.Angle, -1, 1);
    }

    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(60f, 0f)]
    [InlineData(25f, 80f)]
    public void A_hinge_holds_its_other_axes_under_the_weight_of_a_door_held_open(float mass, float openAngle)
    {
        using var host = new HeadlessHost();
        var physics = host.World.GetSubsystem<PhysicsWorld>();
        physics.SleepingAllowed = false; // a sleeping door would hide a droop
        var (door, rb, joint) = Door();
        rb.Mass = mass;
        door.Transform.RotateAround(new Vector3(0, 1, 0), Vector3.UnitY, openAngle);
        // The limits move with the opening so that the held angle is always 5 degrees inside the
        // high one: for 80 they are -10 and 85. The drive, not a limit, has to hold the door.
        joint.LowAngularLimit = openAngle - 90;
        joint.HighAngularLimit = openAngle + 5;
        joint.DriveMaxTorque = 20;
        joint.TargetAngle = openAngle;
        float worst = 0;
        for (int i = 0; i < 150; i++)
        {
            host.Step(0.02);
            // The hinge axis is the door's local Y; it must stay upright whatever the door weighs.
            var up = Vector3.Normalize(door.Transform.TransformDirection(Vector3.UnitY));
            // The worst tilt of all 150 steps is kept, so a brief sag fails too. Rounding can push
            // up.Y just past 1, where Acos gives NaN, hence the clamp.
            worst = MathF.Max(worst, MathF.Acos(Math.Clamp(up.Y, -1, 1)) * 180 / MathF.PI);
        }
        Assert.True(worst < 0.5f, $"the door tilted {worst} degrees off its hinge axis");
        Assert.InRange(joint.Angle, openAngle - 0.5f, openAngle + 0.5f);
    }

    [Fact]
    public void Limits_hold_a_pushed_door_and_a_switched_off_joint_lets_it_go()
    {
        using var host = new HeadlessHost();
        var (door, rb, joint) = Door();
        host.Step(0.02);
        rb.UseGravity = false;
        rb.AngularVelocity = new Vector3(0, -6, 0); // pushes toward negative angles, past the 0 limit
        host.StepSeconds(2);
        // The low bound of -3 lets the soft limit give a little under the push, and 91 lets the
        // door rebound as far as the other limit.
        Assert.InRange(joint.Angle, -3, 91);
        joint.Enabled = false;
        rb.UseGravity = true;
        host.StepSeconds(1);
        Assert.True(door.Transform.Position.Y < -1, "without the joint the door falls");
        // Puts the door back in its rest pose, at rest and weightless, while the joint is still
        // off. Otherwise the joint would be switched on with the door metres below its hinge and
        // still falling.
        rb.UseGravity = false;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.Position = new Vector3(0.5f, 1, 0);
        rb.Rotation = Quaternion.Identity;
        joint.Enabled = true;
        joint.DriveMaxTorque = 200;
        joint.TargetAngle = 45;
        rb.UseGravity = true;
        host.StepSeconds(3);
        Assert.InRange(joint.Angle, 44, 46);
    }

    [Fact]
    public void Door_joint_survives_the_kinematic_open_then_attach_pattern()
    {
        using var host = new HeadlessHost();
        var frb = KinematicFrame();
        var (door, rb, joint) = Door(frb);
        host.Step(0.02);
        // Closed: kinematic and detached; opened by code; then handed to the joint.
        joint.ConnectedBody = null;
        rb.IsKinematic = true;
        door.Transform.RotateAround(new Vector3(0, 1, 0), Vector3.UnitY, 60);
        host.StepSeconds(0.5);
        joint.ConnectedBody = frb;
        rb.IsKinematic = false;
        host.StepSeconds(2);
        Assert.InRange(joint.Angle, 55, 65);
        var edge = door.Transform.TransformPoint(new Vector3(-0.5f, 0, 0));
        Assert.True(Vector3.Distance(edge, new Vector3(0, 1, 0)) < 0.03f, $"edge at {edge}");
    }

    // Each row: the limits, the angle the joint is rebuilt at (switched off, turned there, switched on; 0 keeps the
    // first build), the world yaw of the rest pose, the drive's aim, and where the door must come to rest. Angles
    // are from the rest pose whatever the pose the joint was last built at.
    public static TheoryData<string, float, float, float, float, float, float> LimitCases => new()
    {
        { "stops at the low limit", 0, 90, 0, 0, -60, 0 },
        { "stops at the high limit", 0, 90, 0, 0, 150, 90 },
        { "rebuilt at 40, high limit", 0, 90, 40, 0, 150, 90 },
        { "rebuilt at 40, low limit", 0, 90, 40, 0, -60, 0 },
        { "rebuilt at 40, aim inside", 0, 90, 40, 0, 70, 70 },
        { "uneven limits rebuilt at 20, low", -30, 45, 20, 0, -100, -30 },
        { "uneven limits rebuilt at 20, high", -30, 45, 20, 0, 100, 45 },
        { "limits given high first", 90, 0, 0, 0, 150, 90 },
        { "rest pose turned in the world", 0, 90, 0, 30, 150, 90 },
        { "rest pose turned, rebuilt at -20", -45, 60, -20, 30, -90, -45 },
    };

    /// <summary>
    /// Reads a row of LimitCases. For limits -30 to 45 rebuilt at 20, an aim of -100 must end at
    /// -30; limits wrongly counted from the rebuilt pose would stop the door at -10 instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(LimitCases))]
    public void A_driven_door_comes_to_rest_at_its_limit_or_its_aim(string what, float low, float high, float builtAt, float restYaw, float target, float expected)
    {
        using var host = new HeadlessHost();
        var (door, rb, joint) = Door(restYaw: restYaw, low: low, high: high);
        host.Step(0.02);
        Assert.InRange(joint.Angle, -0.5f, 0.5f);
        if (builtAt != 0)
        {
            // With the joint off, a dynamic door would fall during the step, so it is kinematic
            // while it is turned and becomes dynamic again only once the joint is back on.
            joint.Enabled = false;
            rb.IsKinematic = true;
            door.Transform.RotateAround(HingeEdge, Vector3.UnitY, builtAt);
            host.Step(0.02);
            joint.Enabled = true;
            rb.IsKinematic = false;
            host.Step(0.02);
            Assert.InRange(joint.Angle, builtAt - 1, builtAt + 1);
        }
        // The limits are soft: a drive pressing past one sinks in a little in proportion to its torque.
        joint.DriveMaxTorque = 40;
        joint.TargetAngle = target;
        host.StepSeconds(5);
        Assert.True(MathF.Abs(joint.Angle - expected) < 3, $"{what}: at {joint.Angle:0.0} degrees, not {expected}");
        var edge = door.Transform.TransformPoint(new Vector3(-0.5f, 0, 0));
        Assert.True(Vector3.Distance(edge, HingeEdge) < 0.03f, $"{what}: hinge edge at {edge}");
    }

    [Fact]
    public void Changes_made_while_the_door_sleeps_wake_it_and_take_effect()
    {
        using var host = new HeadlessHost();
        var (door, rb, joint) = Door();
        joint.DriveMaxTorque = 40;
        joint.TargetAngle = 150;
        // Each change below is meant to reach a sleeping door, so this fails the test if the body
        // has not slept within the budget, rather than letting an awake door pass.
        void Sleep(string after)
        {
            Assert.True(host.StepUntil(rb.IsSleeping, 1200), $"the door never slept after {after}");
        }
        Sleep("pressing on the high limit");
        Assert.InRange(joint.Angle, 87, 93);

        joint.HighAngularLimit = 120; // rebuilt in place of the old joint, and woken
        host.StepSeconds(5);
        Assert.InRange(joint.Angle, 117, 123);

        Sleep("the new limit");
        joint.TargetAngle = 60;
        host.StepSeconds(5);
        Assert.InRange(joint.Angle, 59, 61);

        Sleep("the aim of 60");
        // Without torque the new aim of 100 can't be reached, so the door stays near 60 and
        // sleeps. Raising the torque alone must then wake it and bring it to the stored aim.
        joint.DriveMaxTorque = 0;
        joint.TargetAngle = 100;
        Sleep("the drive was taken off");
        Assert.True(joint.Angle < 90, $"at {joint.Angle} without a drive");
        joint.DriveMaxTorque = 40;
        host.StepSeconds(5);
        Assert.InRange(joint.Angle, 99, 101);

        joint.Axis = Vector3.Zero; // no direction: ignored
        Assert.Equal(Vector3.UnitY, joint.Axis);
        // The aim of 150 lies past the last high limit of 120, so the door gets there only if the
        // limits are really gone.
        joint.UseLimits = false;
        joint.TargetAngle = 150;
        host.StepSeconds(5);
        Assert.InRange(joint.Angle, 148, 152);
    }

    [Fact]
    public void The_angle_is_read_against_the_connected_body_as_it_turns()
    {
        using var host = new HeadlessHost();
        var frb = KinematicFrame();
        var (door, rb, joint) = Door(frb);
        joint.DriveMaxTorque = 40;
        joint.TargetAngle = 30;
        host.StepSeconds(4);
        Assert.InRange(joint.Angle, 29, 31);
        // The frame (a car body, say) turns half a right angle about the hinge: the door turns with it.
        for (int i = 1; i <= 45; i++)
        {
            // One degree per step for 45 steps, so the frame sweeps round and the joint drags the
            // door along instead of facing a sudden jump.
            frb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 180));
            host.Step(0.02);
        }
        host.StepSeconds(2);
        Assert.InRange(joint.Angle, 28, 32);
        // Twice the half-angle gives the yaw, which holds because the door turns about Y alone.
        // The frame's 45 plus the joint's 30 make 75 in the world, while joint.Angle stays near
        // 30.
        var yaw = 2 * MathF.Atan2(door.Transform.Rotation.Y, door.Transform.Rotation.W) * 180 / MathF.PI;
        Assert.InRange(yaw, 73, 77);
    }

    [Fact]
    public void Fixed_joint_holds_a_body_in_place()
    {
        using var host = new HeadlessHost();
        var box = P.Box("Held", new Vector3(0, 3, 0), Vector3.One, dynamic: true);
        // No connected body is set and there is no floor, so only a joint to the world can keep
        // the box at its height.
        box.AddComponent<FixedJoint>();
        host.StepSeconds(2);
        Assert.True(Vector3.Distance(box.Transform.Position, new Vector3(0, 3, 0)) < 0.05f, $"at {box.Transform.Position}");
    }
}
