/*
 * Runs the barrier and the ferry on hand-made objects in a headless host, with no scene, car or
 * key press. Each test builds its objects inside the host's world, steps once, calls
 * Interact(null) directly and then reads transforms and flags after a measured stretch of stepped
 * time. The expected positions follow from duration, speed and elapsed time, so the host's step
 * calls are the only clock.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;
using Backroads.World.Ferry;
using Backroads.World.Props;

namespace Backroads.Tests.WorldTests;

/// <summary>The barrier's and the ferry's own rules, on bare objects.</summary>
public class BarrierAndFerryTests
{
    /// <summary>
    /// Turns the unit Z axis by the boom's local rotation and takes the angle of the result in the
    /// YZ plane: level gives 0, and (0, 1, 0) gives 90. A negative open angle therefore reads as
    /// positive here, -80 as 80.
    /// </summary>
    static float BoomAngle(BarrierInteractable b) =>
        MathF.Atan2(Vector3.Transform(Vector3.UnitZ, b.rotateTarget!.LocalRotation).Y, Vector3.Transform(Vector3.UnitZ, b.rotateTarget.LocalRotation).Z) * Mathf.Rad2Deg;

    static BarrierInteractable Barrier(bool toggle)
    {
        var root = new GameObject("Barrier");
        var boom = new GameObject("Boom", root.Transform);
        return root.AddComponent<BarrierInteractable>(b => { b.rotateTarget = boom.Transform; b.allowToggle = toggle; });
    }

    [Fact]
    public void A_press_mid_swing_turns_back_from_where_the_boom_is_and_without_toggling_it_only_opens()
    {
        using var host = new HeadlessHost();
        var b = Barrier(toggle: true);
        host.Step();
        b.Interact(null);
        // An even swing to the 90 degree open angle would be near 30 here; the wide range also
        // admits an eased one.
        host.StepSeconds(b.duration / 3);
        var reached = BoomAngle(b);
        Assert.InRange(reached, 20f, 89f);
        b.Interact(null); // back toward closed, from the angle reached, over the whole duration
        host.Step(0.02);
        // The upper bound catches a return swing that starts from the fully open pose instead of
        // the angle reached.
        Assert.InRange(BoomAngle(b), 0f, reached + 1f);
        host.StepSeconds(b.duration);
        Assert.False(b.IsOpen());
        Assert.InRange(BoomAngle(b), -0.5f, 0.5f);

        // A new open angle moves a closed boom not at all, an open one to the new angle.
        b.RecalculateOpenRotation(-45);
        host.StepSeconds(b.duration);
        Assert.InRange(BoomAngle(b), -0.5f, 0.5f);
        b.SetOpen(true);
        host.StepSeconds(b.duration + 0.1);
        b.RecalculateOpenRotation(-80);
        host.StepSeconds(b.duration + 0.1);
        Assert.InRange(BoomAngle(b), 79f, 81f);

        var once = Barrier(toggle: false);
        host.Step();
        once.Interact(null);
        // Were this second press to toggle, the boom would end up closed.
        once.Interact(null);
        host.StepSeconds(once.duration + 0.1);
        Assert.True(once.IsOpen());
        Assert.InRange(BoomAngle(once), 89f, 91f);
    }

    [Fact]
    public void A_ferry_crosses_at_its_speed_on_game_time_and_stops_with_the_clock()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        b.Position = new Vector3(0, 0, 100);
        var ferry = new GameObject("Ferry");
        ferry.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        ferry.AddComponent<BoxCollider>();
        var paromik = ferry.AddComponent<ParomInteractable>(p => { p.pointA = a; p.pointB = b; p.moveSpeed = 5; });
        host.Step();
        paromik.Interact(null);
        // 10 s at 5 units a second is 50 of the 100 units.
        host.StepSeconds(10);
        Assert.InRange(ferry.Transform.Position.Z, 48f, 52f);
        // The host keeps stepping, but game time stands still; otherwise 5 s would add 25 units.
        host.World.Time.TimeScale = 0;
        host.StepSeconds(5);
        Assert.InRange(ferry.Transform.Position.Z, 48f, 52f);
        host.World.Time.TimeScale = 1;
        // The remaining 50 units take 10 s, and 0.2 s is spare for rounding.
        host.StepSeconds(10.2);
        Assert.False(paromik.IsCrossing);
        Assert.False(paromik.isAtPointA);
        Assert.Equal(100f, ferry.Transform.Position.Z, 2);

        // Landings in one place: the ferry is there at once.
        b.Position = a.Position = ferry.Transform.Position;
        paromik.Interact(null);
        host.Step();
        Assert.True(paromik.isAtPointA);
        Assert.False(paromik.IsCrossing);
    }
}
