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
        var pads = Enumerable.Range(0, 6).Select(i => P.Box($"pad{i}", new Vector3(i * 4, 0, 0), new Vector3(2, 1, 2))).ToList();
        EngineObject.DestroyImmediate(pads[1]);
        EngineObject.DestroyImmediate(pads[4]);
        // A body added after the holes, dropped on a pad that stayed.
        var ball = P.Ball("ball", new Vector3(8, 3, 0));
        var seen = ball.AddComponent<P.Recorder>();
        for (int i = 0; i < 6; i++)
            Assert.Equal(i is not (1 or 4), Physics.Raycast(new Vector3(i * 4, 5, 0), -Vector3.UnitY, out _, 10));
        host.StepFrames(90);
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
        var host = new HeadlessHost();
        P.Ground();
        var boxes = Enumerable.Range(0, 20).Select(i => P.Box($"b{i}", new Vector3(i, 1, 0), Vector3.One, dynamic: i % 2 == 0)).ToList();
        host.StepFrames(5);
        host.Dispose();
        // Destroyed components stay on their objects' lists: read them there.
        Assert.All(boxes, b => Assert.Null(b.Components.OfType<BoxCollider>().Single().Link));
        Assert.All(boxes.SelectMany(b => b.Components.OfType<Rigidbody>()), rb => Assert.Null(rb.Link));
        Assert.Equal(10, boxes.SelectMany(b => b.Components.OfType<Rigidbody>()).Count());
    }
}
