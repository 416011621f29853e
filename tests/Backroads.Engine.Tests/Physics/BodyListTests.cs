/*
 * Checks that the physics world stays correct when bodies are removed from it singly, all together
 * at shutdown, or by a scene switch. Each test builds its scene in a headless host, removes
 * bodies, then uses raycasts, resting heights and the components' Link fields to see what is left.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;

namespace Backroads.Engine.Tests.PhysicsTests;

using Physics = Backroads.Engine.Physics.Physics;

/// <summary>Bodies leave the physics world through a hole in its list; the ones left must behave as before.</summary>
public class BodyListTests
{
    [Fact]
    public void Bodies_taken_out_of_the_middle_are_gone_and_the_rest_still_collide_and_are_hit()
    {
        using var host = new HeadlessHost();
        // Pads are 2 wide and 4 apart, at x = 0 to 20, with their tops at y = 0.5, so a ray down
        // through one cannot touch its neighbour.
        var pads = Enumerable.Range(0, 6).Select(i => P.Box($"pad{i}", new Vector3(i * 4, 0, 0), new Vector3(2, 1, 2))).ToList();
        EngineObject.DestroyImmediate(pads[1]);
        EngineObject.DestroyImmediate(pads[4]);
        // A body added after the holes, dropped on a pad that stayed.
        var ball = P.Ball("ball", new Vector3(8, 3, 0));
        var seen = ball.AddComponent<P.Recorder>();
        // Each ray runs from y = 5 to y = -5, past the pads. At i = 2 it meets the ball first;
        // that pad is proved by the ball landing on it.
        for (int i = 0; i < 6; i++)
            Assert.Equal(i is not (1 or 4), Physics.Raycast(new Vector3(i * 4, 5, 0), -Vector3.UnitY, out _, 10));
        host.StepFrames(90);
        // Exactly one enter over 90 frames: the contact is made once and not lost and made again.
        Assert.Equal(1, seen.CollisionEnter);
        Assert.InRange(ball.Transform.Position.Y, 0.9f, 1.1f); // resting on pad 2's top at 0.5
        // The dropped body's pad taken out under it: it falls.
        EngineObject.DestroyImmediate(pads[2]);
        host.StepFrames(30);
        Assert.True(ball.Transform.Position.Y < 0);
    }

    [Fact]
    public void A_world_shut_down_with_bodies_and_joints_in_it_lets_every_collider_go()
    {
        // Not a using declaration, because Dispose is the step under test and the objects are read
        // after it.
        var host = new HeadlessHost();
        P.Ground();
        // Even indices are dynamic, which gives 10 rigidbodies among 20 boxes. Unit boxes one unit
        // apart touch their neighbours.
        var boxes = Enumerable.Range(0, 20).Select(i => P.Box($"b{i}", new Vector3(i, 1, 0), Vector3.One, dynamic: i % 2 == 0)).ToList();
        host.StepFrames(5);
        host.Dispose();
        // Destroyed components stay on their objects' lists: read them there.
        Assert.All(boxes, b => Assert.Null(b.Components.OfType<BoxCollider>().Single().Link));
        Assert.All(boxes.SelectMany(b => b.Components.OfType<Rigidbody>()), rb => Assert.Null(rb.Link));
        // Shows that the check above ran over ten bodies and not over an empty list.
        Assert.Equal(10, boxes.SelectMany(b => b.Components.OfType<Rigidbody>()).Count());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_switch_takes_the_old_scenes_bodies_out_together_and_the_next_scene_collides(bool survivor)
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("Yard", _ =>
        {
            new GameObject("Ground").AddComponent<TerrainCollider>(t => t.Build(static (_, _) => 0, new Vector2(-20), new Vector2(40), 2));
            var car = P.Box("Crate", new Vector3(0, 1, 0), Vector3.One, dynamic: true);
            car.AddComponent<BoxCollider>(c => c.Center = new Vector3(0, 0.8f, 0)); // a second collider on the body
            var door = P.Box("Door", new Vector3(5, 1, 0), new Vector3(1, 2, 0.1f), dynamic: true);
            // The joint ties two bodies of the same scene together, so both ends go in one switch.
            door.AddComponent<FixedJoint>(j => j.ConnectedBody = car.GetComponent<Rigidbody>());
            P.Box("Wall", new Vector3(-5, 1, 0), new Vector3(1, 2, 1));
        });
        host.World.Scenes.Register("Field", _ => P.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)));
        host.Start("Yard");
        GameObject? kept = null;
        if (survivor)
        {
            // At x = z = 30 it is beyond both grounds, which end at 20, so it keeps falling in
            // either scene.
            kept = P.Box("Kept", new Vector3(30, 5, 30), Vector3.One, dynamic: true);
            EngineObject.DontDestroyOnLoad(kept);
        }
        host.StepFrames(30);
        var physics = host.World.GetSubsystem<PhysicsWorld>();

        using (host.World.Enter()) SceneManager.LoadScene("Field");
        host.StepFrames(1);
        // Only the survivor and the new floor are left in the Jitter world.
        Assert.Equal((survivor ? 1 : 0) + 1, physics.Jitter.RigidBodies.Count(b => b.Tag != null));
        // The ray goes down to y = -0.2 where the old wall stood. The floor's top at 0 is met at
        // distance 10, while a leftover wall, 2 high, would be met at 8. Only a hit on something
        // other than the floor fails.
        Assert.False(Physics.Raycast(new Vector3(-5, 10, 0), -Vector3.UnitY, out var hit, 10.2f) && hit.Collider.Name != "Floor");
        var ball = P.Ball("Ball", new Vector3(0, 3, 0));
        host.StepFrames(120);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        if (kept != null) Assert.True(kept.Transform.Position.Y < 0, "the survivor still falls (nothing under it)");
    }
}
