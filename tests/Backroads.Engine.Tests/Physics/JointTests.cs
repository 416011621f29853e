using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;

namespace Backroads.Engine.Tests.PhysicsTests;

public class JointTests
{
    static (GameObject door, Rigidbody rb, ConfigurableJoint joint) Door(Rigidbody? frame = null)
    {
        var door = P.Box("Door", new Vector3(0.5f, 1, 0), new Vector3(1, 2, 0.05f), dynamic: true);
        var rb = door.GetComponent<Rigidbody>()!;
        rb.Mass = 20;
        var joint = door.AddComponent<ConfigurableJoint>(j =>
        {
            j.Anchor = new Vector3(-0.5f, 0, 0);
            j.Axis = Vector3.UnitY;
            j.UseLimits = true;
            j.LowAngularLimit = 0;
            j.HighAngularLimit = 90;
            j.ConnectedBody = frame;
        });
        return (door, rb, joint);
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
        Assert.InRange(joint.Angle, -3, 91);
        joint.Enabled = false;
        rb.UseGravity = true;
        host.StepSeconds(1);
        Assert.True(door.Transform.Position.Y < -1, "without the joint the door falls");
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
        var frame = P.Box("Frame", new Vector3(0, 1, 0), new Vector3(0.1f, 2, 0.1f), dynamic: true);
        var frb = frame.GetComponent<Rigidbody>()!;
        frb.IsKinematic = true;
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

    [Fact]
    public void Fixed_joint_holds_a_body_in_place()
    {
        using var host = new HeadlessHost();
        var box = P.Box("Held", new Vector3(0, 3, 0), Vector3.One, dynamic: true);
        box.AddComponent<FixedJoint>();
        host.StepSeconds(2);
        Assert.True(Vector3.Distance(box.Transform.Position, new Vector3(0, 3, 0)) < 0.05f, $"at {box.Transform.Position}");
    }
}
