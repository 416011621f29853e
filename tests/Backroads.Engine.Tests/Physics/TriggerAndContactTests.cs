/*
 * Checks which trigger and collision calls reach the objects in a contact, how often, and with
 * what values. Recorders are put on one or both sides, the host is stepped, and the counts are
 * compared with what the motion must produce. The cases cover bodies with several colliders,
 * sleeping bodies, code that moves or disables an object inside a zone, and layer pairs that
 * ignore each other.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;

namespace Backroads.Engine.Tests.PhysicsTests;

using Physics = Backroads.Engine.Physics.Physics;

public class TriggerAndContactTests
{
    [Fact]
    public void Ball_through_a_trigger_enters_and_exits_once_on_both_objects()
    {
        using var host = new HeadlessHost();
        var zone = P.Box("Zone", new Vector3(0, 5, 0), new Vector3(4, 1, 4), trigger: true);
        var zr = zone.AddComponent<P.Recorder>();
        // The zone spans y from 4.5 to 5.5, and the ball starts well above it. There is no ground,
        // so it passes right through and never comes back.
        var ball = P.Ball("Ball", new Vector3(0, 9, 0), 0.3f);
        var br = ball.AddComponent<P.Recorder>();
        host.StepSeconds(3);
        Assert.True(ball.Transform.Position.Y < 3, "the trigger does not stop the ball");
        // The zone has no rigid body, yet both sides must get the calls, one enter and one exit
        // each.
        Assert.Equal((1, 1), (zr.TriggerEnter, zr.TriggerExit));
        Assert.Equal((1, 1), (br.TriggerEnter, br.TriggerExit));
        Assert.True(zr.TriggerStay > 0);
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, zr.Seen);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, br.Seen);
    }

    [Fact]
    public void Body_with_four_colliders_is_counted_once_per_body_by_the_listener()
    {
        using var host = new HeadlessHost();
        P.Ground();
        // The zone reaches from the ground up to y = 2, so the car falls into it and comes to rest
        // inside.
        var zone = P.Box("Zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6), trigger: true);
        var zr = zone.AddComponent<P.Recorder>();
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(0, 4, 0);
        for (int i = 0; i < 4; i++)
        {
            var part = new GameObject("Part" + i, car.Transform);
            // Places the parts at the corners of a square: i = 0 gives (-0.6, -0.6), 1 gives (0.6,
            // -0.6), 2 gives (-0.6, 0.6) and 3 gives (0.6, 0.6) in x and z.
            part.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.6f : 0.6f, 0, i < 2 ? -0.6f : 0.6f);
            part.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.5f, 0.5f));
        }
        var rb = car.AddComponent<Rigidbody>();
        host.StepSeconds(3);
        // Enter comes once for each collider. A listener that wants bodies has to collect them in
        // a set, as the Recorder does.
        Assert.Equal(4, zr.TriggerEnter);
        Assert.Single(zr.BodiesInside);
        Assert.Same(rb, zr.BodiesInside.Single());
        Assert.Equal(0, zr.TriggerExit);
    }

    [Fact]
    public void Sleeping_body_in_a_trigger_gives_no_false_exit_and_kinematic_and_static_pairs_are_seen()
    {
        using var host = new HeadlessHost();
        P.Ground();
        var zone = P.Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true);
        var zr = zone.AddComponent<P.Recorder>();
        var crate = P.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, dynamic: true);
        host.StepSeconds(5);
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping(), "the crate went to sleep");
        // The sleeping crate still overlaps the zone, so no exit may be sent just because it has
        // stopped being simulated.
        Assert.Equal((1, 0), (zr.TriggerEnter, zr.TriggerExit));

        // A kinematic body moved by code through a static trigger.
        var kin = P.Box("Kin", new Vector3(10, 1, 0), Vector3.One, dynamic: true);
        kin.GetComponent<Rigidbody>()!.IsKinematic = true;
        host.StepSeconds(0.2);
        // The zone covers x and z from -1.5 to 1.5, so this jump from x = 10 lands inside it. The
        // count of 2 below is the crate's enter plus this one.
        kin.Transform.Position = new Vector3(0.5f, 1, 0.5f);
        host.StepSeconds(0.2);
        Assert.Equal(2, zr.TriggerEnter);
        kin.Transform.Position = new Vector3(10, 1, 0);
        host.StepSeconds(0.2);
        // The single exit is Kin's, which also shows that the crate was never reported as leaving.
        Assert.Equal(1, zr.TriggerExit);
        Assert.Equal("exit Kin", zr.Seen[^1]);
    }

    [Fact]
    public void Disabling_a_collider_inside_a_trigger_ends_its_overlap()
    {
        using var host = new HeadlessHost();
        var zone = P.Box("Zone", new Vector3(0, 0, 0), new Vector3(3, 3, 3), trigger: true);
        var zr = zone.AddComponent<P.Recorder>();
        var ball = P.Ball("Ball", Vector3.Zero);
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        host.StepSeconds(0.1);
        Assert.Equal(1, zr.TriggerEnter);
        ball.SetActive(false);
        // No step runs in between: switching the ball off must send the exit at once. The new
        // enter further down does need a step.
        Assert.Equal(1, zr.TriggerExit);
        ball.SetActive(true);
        host.StepSeconds(0.1);
        Assert.Equal(2, zr.TriggerEnter);
    }

    [Fact]
    public void Collision_calls_tell_the_other_collider_normal_speed_and_impulse()
    {
        using var host = new HeadlessHost();
        var ground = P.Ground();
        var gr = ground.AddComponent<P.Recorder>();
        var box = P.Box("Crate", new Vector3(0, 3, 0), Vector3.One, dynamic: true);
        var br = box.AddComponent<P.Recorder>();
        host.StepSeconds(2);
        // One landing gives one enter on each side, so a small bounce or a change of contact
        // points must not start a second collision.
        Assert.Equal(1, br.CollisionEnter);
        Assert.Equal(1, gr.CollisionEnter);
        Assert.Equal("hit Ground", br.Seen.Single());
        // Each side gets the normal as seen from itself, pointing away from the other object, so
        // the two have opposite signs.
        Assert.True(br.LastNormal.Y > 0.9f, $"normal on the crate points up: {br.LastNormal}");
        Assert.True(gr.LastNormal.Y < -0.9f, $"normal on the ground points down: {gr.LastNormal}");
        // Fell 2.5 m: about 7 m/s at impact.
        Assert.InRange(br.LastRelativeVelocity.Length(), 5.5f, 8f);
        Assert.True(br.LastContactCount > 0);
        Assert.True(br.CollisionStay > 10);
        // Resting: the ground carries the crate's weight (1 kg x 9.81 over 0.02 s).
        Assert.InRange(br.LastImpulse.Y, 0.1f, 0.3f);
        // At 8 m/s the crate is nearly 2 m up after 0.3 s and still rising, so it has left the
        // ground once and cannot have landed again.
        box.GetComponent<Rigidbody>()!.AddForce(Vector3.UnitY * 8, ForceMode.VelocityChange);
        host.StepSeconds(0.3);
        Assert.Equal(1, br.CollisionExit);
        Assert.Equal(1, gr.CollisionExit);
    }

    [Fact]
    public void Ignored_layer_pair_passes_through_and_comes_back()
    {
        using var host = new HeadlessHost();
        // The engine names only its own layers; a game registers the rest.
        Assert.Equal("", LayerMask.LayerToName(8));
        LayerMask.RegisterLayer(8, "Walkers");
        int player = LayerMask.NameToLayer("Walkers");
        Assert.Equal(8, player);
        P.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: player);
        var box = P.Box("Crate", new Vector3(0, 2, 0), Vector3.One, dynamic: true);
        Physics.IgnoreLayerCollision(0, player);
        // Asked with the layers in the other order, because the setting belongs to the pair and
        // not to a direction.
        Assert.True(Physics.GetIgnoreLayerCollision(player, 0));
        host.StepSeconds(1);
        // One second of free fall is about 4.9 m, from 2 to roughly -2.9, past the floor's
        // underside at -1.
        Assert.True(box.Transform.Position.Y < -1, "falls through the ignored layer");
        Physics.IgnoreLayerCollision(0, player, false);
        box.Transform.Position = new Vector3(0, 2, 0);
        // The fall has left about 9.8 m/s of downward speed, and moving the transform does not
        // clear it. Without this the crate would hit the floor much harder than in a plain drop.
        box.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        host.StepSeconds(2);
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.52f);
    }
}
