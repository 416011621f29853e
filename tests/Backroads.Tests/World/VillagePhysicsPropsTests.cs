/*
 * Steps the village's main scene with real physics and checks that its loose props rest, break,
 * wake and slow down as they should. One test does it all in a single scene, so order matters: the
 * untouched props are counted and checked first, before a stone, a wheel and a box are added in
 * turn. Nothing is reset between these stages.
 */
using System.Numerics;
using Backroads.Content.World;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Tests.Content;
using Backroads.World.Props;
using Backroads.World.Water;

namespace Backroads.Tests.WorldTests;

public class VillagePhysicsPropsTests
{
    [Fact]
    public void In_the_village_props_stay_put_until_knocked_a_wheel_wakes_a_bale_and_the_pond_damps_what_falls_in()
    {
        using var f = new MainSceneFixture();
        Assert.NotNull(BrokenObjectPool.Instance);
        var breakables = EngineObject.FindObjectsOfType<BreakableObject>();
        // The extra 1 stands for a single breakable that is in neither spot list, so adding
        // another one elsewhere in the village fails this count.
        Assert.Equal(Village.BreakableCrateSpots.Length + Village.BottleSpots.Length + 1, breakables.Length);
        var bales = EngineObject.FindObjectsOfType<OptimizedProp>();
        Assert.Equal(Village.HayBaleSpots.Length, bales.Length);
        f.Host.StepSeconds(1);
        Assert.All(breakables, b => Assert.False(b.isBroken, b.Name + " broke by itself"));
        Assert.All(bales, b => Assert.True(b.rigid!.IsSleeping(), b.Name + " woke by itself"));

        // A thrown stone breaks the first crate.
        var crate = breakables.First(b => b.Name == "Breakable Crate 1");
        var stone = new GameObject("Stone");
        // With gravity off the stone flies level along +X; at 7 units a second it covers the 1.5
        // units in about 0.2 seconds.
        stone.Transform.Position = crate.Transform.Position + new Vector3(-1.5f, 0.3f, 0);
        stone.AddComponent<SphereCollider>(c => c.Radius = 0.15f);
        var sb = stone.AddComponent<Rigidbody>(b => { b.Mass = 4; b.UseGravity = false; });
        sb.Velocity = new Vector3(7, 0, 0);
        Assert.True(f.Host.StepUntil(() => crate.isBroken, 120));

        // A wheel dropped onto a bale wakes it.
        var bale = bales[0];
        var wheel = new GameObject("Wheel") { Tag = "Wheel" };
        wheel.Transform.Position = bale.Transform.Position + new Vector3(0, 0.8f, 0);
        wheel.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        wheel.AddComponent<Rigidbody>(b => b.Mass = 15);
        Assert.True(f.Host.StepUntil(() => !bale.rigid!.IsSleeping(), 120));

        // Over the pond a dropped box is damped in the water.
        var pondWater = Assert.Single(EngineObject.FindObjectsOfType<WaterPhysicsZone>());
        var c = Landscape.PondCentre;
        var box = new GameObject("Box");
        // PondCentre is a 2D point on the ground plane, so its Y becomes the world Z.
        box.Transform.Position = new Vector3(c.X, Landscape.PondWaterLevel + 1f, c.Y);
        box.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.3f));
        var rb = box.AddComponent<Rigidbody>(b => b.Mass = 2);
        Assert.True(f.Host.StepUntil(() => pondWater.IsTracking(rb), 120));
        f.Host.StepFrames(2);
        // This is a lower bound, so a drag above the zone's minimum also passes.
        Assert.True(rb.Drag >= pondWater.minLinearDrag);
    }
}
