/*
 * Runs the physics playground in a headless host, once to follow its walker, tint zone, door and
 * crates, and twice over to compare the outcomes. Every run gets a new host from StartPlayground,
 * which the caller disposes.
 */
using System.Numerics;
using Backroads.Content;
using Backroads.Content.Scenes.Playground;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;

namespace Backroads.Tests.Content.Scenes;

public class PhysicsPlaygroundSceneTests
{
    static HeadlessHost StartPlayground()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host.World.Scenes);
        host.Start("PhysicsPlayground");
        return host;
    }

    [Fact]
    public void Walker_climbs_the_steps_tints_the_zone_and_the_door_swings()
    {
        using var host = StartPlayground();
        var zone = GameObject.Find("TriggerZone")!.GetComponent<TintZone>()!;
        // Read before the first step, while the walker has not yet moved.
        var idle = zone.CurrentColor;
        var walker = GameObject.Find("Walker")!;
        float highest = 0;
        bool tinted = false;
        for (int i = 0; i < 60 * 14; i++)
        {
            host.Step();
            highest = Math.Max(highest, walker.Transform.Position.Y);
            // Latched with |= because the colour must be back to idle by the end, so a single late
            // reading would miss the tint.
            tinted |= zone.CurrentColor != idle;
        }
        Assert.True(highest > 1.9f, $"walker went up the steps or ramp: top {highest}");
        Assert.True(tinted, "the zone tinted while the walker was inside");
        Assert.Equal(idle, zone.CurrentColor);
        Assert.True(zone.Entries >= 1);

        var door = GameObject.Find("Door")!;
        var hinge = door.GetComponent<ConfigurableJoint>()!;
        var swing = door.GetComponent<SwingingDoor>()!;
        // Waiting for closed and then for open catches the start of a fresh opening, so the three
        // seconds below are counted from a known point of the cycle.
        Assert.True(host.StepUntil(() => !swing.IsOpen, 60 * 10));
        Assert.True(host.StepUntil(() => swing.IsOpen, 60 * 10));
        host.StepSeconds(3);
        Assert.InRange(hinge.Angle, 88, 92);

        foreach (var crate in host.World.AllObjects.Where(o => o.Name.StartsWith("Crate", StringComparison.Ordinal)))
            Assert.True(crate.Transform.Position.Y > 0.25f, $"{crate.Name} stays above the ground at {crate.Transform.Position}");
    }

    [Fact]
    public void Two_runs_end_in_identical_positions()
    {
        static Vector3[] Run()
        {
            using var host = StartPlayground();
            host.StepSeconds(8);
            return host.World.AllObjects.Select(o => o.Transform.Position).ToArray();
        }
        // Positions are compared one by one in the order of AllObjects, with no tolerance, so a
        // change in object order or the smallest drift fails.
        Assert.Equal(Run(), Run());
    }
}
