/*
 * Checks how rigid bodies move, rest, sleep, take forces and gather their colliders. Most tests
 * build a small scene, step the host for a set time and compare transforms with positions worked
 * out by hand. Two tests compare one run or body with another: the same scene run twice, and a
 * body whose colliders came before it with one whose colliders came after. Reads made before a
 * step matter too, as mass data and queries must already be up to date then.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;

namespace Backroads.Engine.Tests.PhysicsTests;

using Physics = Backroads.Engine.Physics.Physics;

public class RigidbodyTests
{
    [Fact]
    public void Box_dropped_from_5m_rests_at_half_height_and_stays()
    {
        using var host = new HeadlessHost();
        P.Ground();
        var box = P.Box("Crate", new Vector3(0, 5, 0), new Vector3(1, 1, 1), dynamic: true);
        host.StepSeconds(4);
        // The ground's top is at 0 and the crate's half height is 0.5. The second check, 3 seconds
        // later, is tighter, so slow sinking, creeping or jitter fails even if the landing was
        // good.
        Assert.InRange(box.Transform.Position.Y, 0.49f, 0.51f);
        host.StepSeconds(3);
        Assert.InRange(box.Transform.Position.Y, 0.495f, 0.505f);
        Assert.InRange(box.Transform.Position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_dynamic_body_follows_physics()
    {
        using var host = new HeadlessHost();
        var kin = P.Box("Kin", new Vector3(0, 3, 0), Vector3.One, dynamic: true);
        var rb = kin.GetComponent<Rigidbody>()!;
        // Without this the body would fall about 1.2 m in the half second below, and the height
        // check would fail.
        rb.IsKinematic = true;
        host.StepSeconds(0.5);
        Assert.Equal(3f, kin.Transform.Position.Y, 3);
        kin.Transform.Position = new Vector3(2, 1, 0);
        // The ray is cast with no step in between, so the moved transform must reach the physics
        // world through this call. The box's top is then at 1 + 0.5 = 1.5.
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(2, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(1.5f, hit.Point.Y, 2);
        Assert.Same(rb, hit.Rigidbody);
    }

    [Fact]
    public void Kinematic_move_position_arrives_in_one_step_and_pushes_a_body()
    {
        using var host = new HeadlessHost();
        P.Ground();
        var pusher = P.Box("Pusher", new Vector3(-2, 0.5f, 0), Vector3.One, dynamic: true);
        var prb = pusher.GetComponent<Rigidbody>()!;
        prb.IsKinematic = true;
        var crate = P.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, dynamic: true);
        host.StepSeconds(0.5);
        var x = -2f;
        // Sixty moves of 0.05 m take the pusher from -2 to 1. The faces start 1 m apart, so
        // contact comes after about 20 moves, and the pusher's front ends at 1.5, well past where
        // the crate stood.
        for (int i = 0; i < 60; i++)
        {
            x += 0.05f;
            prb.MovePosition(new Vector3(x, 0.5f, 0));
            host.Step(0.02);
            // Checked on every step: the pusher must reach each target in full, even while it is
            // pushing the crate.
            Assert.Equal(x, pusher.Transform.Position.X, 3);
        }
        Assert.True(crate.Transform.Position.X > 0.5f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Forces_impulses_gravity_and_frozen_axes()
    {
        using var host = new HeadlessHost();
        var a = P.Ball("A", new Vector3(0, 10, 0));
        var rb = a.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Mass = 2;
        host.Step(0.02);
        rb.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        // An impulse is divided by the mass: 4 / 2 = 2 m/s, readable at once without a step.
        Assert.Equal(2f, rb.Velocity.X, 3);
        rb.AddForce(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        // VelocityChange leaves the mass out, so 2 gives 2 m/s although the body weighs 2 kg.
        Assert.Equal(2f, rb.Velocity.Z, 3);
        rb.Velocity = Vector3.Zero;
        // The arm (0.5, 0, 0) and the impulse (0, 0, 1) give a turning impulse of 0.5 about the Y
        // axis. The point is measured from the world centre of mass, as an impulse through that
        // centre would not turn the body.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.WorldCenterOfMass + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Assert.True(rb.AngularVelocity.LengthSquared() > 0, "an off-centre impulse turns the body");
        // Clears what the impulse left, so the last check sees only gravity against the frozen
        // axis.
        rb.AngularVelocity = Vector3.Zero;
        rb.Velocity = Vector3.Zero;
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.UseGravity = true;
        host.StepSeconds(1);
        // Free fall would have taken the ball down by about 4.9 m in this second.
        Assert.Equal(10f, a.Transform.Position.Y, 2);
    }

    [Fact]
    public void Sleeping_body_wakes_on_request()
    {
        using var host = new HeadlessHost();
        P.Ground();
        var box = P.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, dynamic: true);
        var rb = box.GetComponent<Rigidbody>()!;
        host.Step(0.02);
        rb.Sleep();
        // The body must stay asleep through these steps and not be woken by resting on the ground.
        host.StepFrames(3, 0.02);
        Assert.True(rb.IsSleeping());
        rb.WakeUp();
        rb.AddForce(Vector3.UnitY * 10, ForceMode.VelocityChange);
        // Five steps are 0.1 s. At 10 m/s the crate rises nearly 1 m from 0.5, so it clears 0.9
        // easily unless it is still asleep.
        host.StepFrames(5, 0.02);
        Assert.True(box.Transform.Position.Y > 0.9f);
    }

    [Fact]
    public void Several_child_colliders_make_one_body()
    {
        using var host = new HeadlessHost();
        P.Ground();
        var root = new GameObject("Dumbbell");
        root.Transform.Position = new Vector3(0, 3, 0);
        // Runs twice, with i = -1 and i = 1, which puts one box on each side of the root.
        for (int i = -1; i <= 1; i += 2)
        {
            var child = new GameObject("End", root.Transform);
            child.Transform.LocalPosition = new Vector3(i, 0, 0);
            child.AddComponent<BoxCollider>();
        }
        // The body comes after both child colliders, so it has to pick up those already below it.
        // The root has no collider of its own.
        var rb = root.AddComponent<Rigidbody>();
        host.StepSeconds(3);
        Assert.InRange(root.Transform.Position.Y, 0.48f, 0.52f);
        Assert.InRange(root.Transform.Position.X, -0.05f, 0.05f);
        Assert.Equal(2, root.GetComponentsInChildren<Collider>().Count(c => c.AttachedRigidbody == rb));
    }

    /// <summary>A body whose pose the step writes back, under a parent that code moves: it goes with the parent.</summary>
    [Fact]
    public void A_body_under_a_parent_moved_by_code_follows_the_parent()
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("Holder").Transform;
        var box = new GameObject("Box", holder);
        box.AddComponent<BoxCollider>();
        var rb = box.AddComponent<Rigidbody>(r => r.UseGravity = false);
        rb.Velocity = new Vector3(0, 0, 0.5f);
        // Keeps the slowly drifting body awake, so each step goes on writing its pose back. That
        // is the case in which the parent's move could be overwritten.
        host.World.GetSubsystem<PhysicsWorld>().SleepingAllowed = false;
        for (int i = 1; i <= 5; i++)
        {
            // Two steps let physics write its own pose before the parent moves by code.
            host.StepFrames(2, 0.02);
            var before = box.Transform.Position;
            holder.Position += new Vector3(10, 0, 0);
            host.StepFrames(1, 0.02);
            // The parent's 10 m must survive the next step. The body's own drift runs along Z, so
            // it adds nothing here.
            Assert.InRange(box.Transform.Position.X - before.X, 9.9f, 10.1f);
            // The transform alone could be right while the collider stayed behind, so a ray checks
            // that the shape moved too.
            Assert.True(Physics.Raycast(new Vector3(box.Transform.Position.X, 5, box.Transform.Position.Z), -Vector3.UnitY, out var hit, 10));
            Assert.Same(box.GetComponent<Collider>(), hit.Collider);
        }
    }

    [Fact]
    public void Same_scene_twice_ends_in_identical_positions()
    {
        // Each run has its own host, disposed before the next begins, so any state left over from
        // the first run would show up as a difference.
        static Vector3[] Run()
        {
            using var host = new HeadlessHost();
            P.Ground();
            var list = new List<GameObject>();
            for (int i = 0; i < 20; i++)
                list.Add(P.Box("B" + i, new Vector3((i % 3) * 0.4f, 1 + i * 1.1f, (i % 2) * 0.3f), Vector3.One * 0.8f, dynamic: true, rot: Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.1f, 0)));
            host.StepSeconds(4);
            return list.Select(g => g.Transform.Position).ToArray();
        }
        var a = Run();
        var b = Run();
        // The floats are compared without tolerance. The tumbling pile makes this strict, as a
        // tiny change in one contact spreads to the boxes it touches.
        Assert.Equal(a, b);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Colliders_added_one_by_one_to_a_body_make_the_body_made_from_them_at_once(bool centreByHand)
    {
        using var host = new HeadlessHost();
        // An uneven rake of boxes: its centre of mass moves with every box added.
        static void Boxes(GameObject root, Action? afterEach = null)
        {
            for (int i = 0; i < 12; i++)
            {
                var part = new GameObject($"Part {i}", root.Transform);
                // The offsets grow unevenly, so no later box can leave the centre where it was.
                // Part 11, for example, sits at (5.5, 0.4, 2.42).
                part.Transform.LocalPosition = new Vector3(i * 0.5f, (i % 3) * 0.2f, i * i * 0.02f);
                part.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.4f, 0.3f + 0.05f * i, 0.4f));
                afterEach?.Invoke();
            }
        }
        var atOnce = new GameObject("At once");
        atOnce.Transform.Position = new Vector3(-20, 2, 0);
        Boxes(atOnce);
        // This body is added after its twelve boxes, while the other one below exists before its
        // first box.
        var whole = atOnce.AddComponent<Rigidbody>();
        var byHand = new Vector3(2, 0.1f, 0.5f);
        if (centreByHand) whole.CenterOfMass = byHand;

        var oneByOne = new GameObject("One by one");
        oneByOne.Transform.Position = new Vector3(20, 2, 0);
        var grown = oneByOne.AddComponent<Rigidbody>();
        if (centreByHand) grown.CenterOfMass = byHand;
        var centres = new List<Vector3>();
        // Reading the centre after each box forces an up-to-date answer between adds, so an answer
        // kept from an earlier read must not be used again.
        Boxes(oneByOne, () => centres.Add(grown.CenterOfMass));

        // Read straight after the adds, before any step: the centre, the mass point and a ray see every box.
        Assert.Equal(whole.CenterOfMass, grown.CenterOfMass);
        Assert.Equal(whole.WorldCenterOfMass - atOnce.Transform.Position, grown.WorldCenterOfMass - oneByOne.Transform.Position);
        // A centre set by hand stays put as boxes arrive, so all twelve reads are equal. Otherwise
        // each box moves it and gives a new value.
        Assert.Equal(centreByHand ? 1 : 12, centres.Distinct().Count());
        var last = oneByOne.Transform.Find("Part 11")!;
        // Aimed at the last box added, which is the one a late rebuild would miss.
        Assert.True(Physics.Raycast(last.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10));
        Assert.Equal("Part 11", hit.Collider.Name);

        // Spun in free flight, the two turn alike only with the same mass, centre and inertia.
        whole.AngularVelocity = grown.AngularVelocity = new Vector3(1, 2, 0.5f);
        host.StepSeconds(1);
        // Takes out the different starting places, -20 and 20. The transforms sit at the roots and
        // not at the centres of mass, so they swing as the bodies spin, and a wrong centre shows
        // here as well as in the rotation.
        var a = atOnce.Transform.Position - new Vector3(-20, 0, 0);
        var b = oneByOne.Transform.Position - new Vector3(20, 0, 0);
        Assert.True(Vector3.Distance(a, b) < 1e-4f, $"{a} against {b}");
        Assert.True(Quaternion.Dot(atOnce.Transform.Rotation, oneByOne.Transform.Rotation) > 0.99999f);
    }
}
