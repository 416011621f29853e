/*
 * Exercises the physics props and water in small scenes built in code: crates that break into
 * pooled pieces, props that stay asleep or held until touched, water that damps bodies, and a
 * weighted choice of model. Tests create a host first, then a floor and the props, and step the
 * simulation before reading results. The helpers at the top build the common bodies; Ball switches
 * gravity off, so a body keeps its height and speed unless something acts on it. Breaking relies
 * on a shared pool instance, which is tied to the running host.
 */
using System.Numerics;
using Backroads.Content;
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;
using Backroads.World.Props;
using Backroads.World.Water;

namespace Backroads.Tests.WorldTests;

public class PhysicsPropsTests
{
    /// <summary>
    /// The box is 1 m thick and centred half a metre below the given height, so its upper face lies
    /// at that height: top 0 gives a centre at -0.5 and a slab from -1 to 0. It reaches 20 m from
    /// the origin in X and Z.
    /// </summary>
    static void Floor(float top = 0)
    {
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, top - 0.5f, 0);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(40, 1, 40));
    }

    /// <summary>
    /// The velocity is set once the body exists, and the tag before the collider is added, so the
    /// first contact already sees the right tag.
    /// </summary>
    static Rigidbody Ball(string name, Vector3 at, Vector3 velocity, float mass = 5, string tag = "Untagged", float radius = 0.2f)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>(c => c.Radius = radius);
        var rb = go.AddComponent<Rigidbody>(b => { b.Mass = mass; b.UseGravity = false; });
        rb.Velocity = velocity;
        return rb;
    }

    /// <summary>
    /// The collider is raised by half the crate's size, which puts the object's origin at its base.
    /// The template is returned too, because the pool files broken copies under it.
    /// </summary>
    static (BreakableObject Crate, GameObject Template) Crate(Vector3 at)
    {
        var template = PhysicsPropPrefabs.BrokenTemplate("Broken Crate", PhysicsPropPrefabs.CrateWood, PhysicsPropPrefabs.CratePieces());
        var s = PhysicsPropPrefabs.CrateSize;
        var crate = PhysicsPropPrefabs.Breakable("Crate", at, 0, new Vector3(s), new Vector3(0, s / 2, 0), PhysicsPropPrefabs.CrateWood, 6, template);
        return (crate, template);
    }

    [Fact]
    public void A_hard_hit_breaks_a_crate_into_pooled_pieces_that_go_back_after_three_seconds_and_are_reused_put_together()
    {
        using var host = new HeadlessHost();
        Floor();
        var pool = PhysicsPropPrefabs.Pool().GetComponent<BrokenObjectPool>()!;
        Assert.Same(pool, BrokenObjectPool.Instance);
        var (crate, template) = Crate(new Vector3(0, 0.002f, 0));
        // Shares the first crate's template, so its pieces are drawn from the same pool entry.
        var second = PhysicsPropPrefabs.Breakable("Crate 2", new Vector3(5, 0.002f, 0), 0, new Vector3(0.6f), new Vector3(0, 0.3f, 0), PhysicsPropPrefabs.CrateWood, 6, template);
        GameObject? copy = null;
        // The event hands over the broken copy, which is the test's way to get hold of it.
        crate.Broken += c => copy = c;
        host.StepSeconds(0.3);
        Assert.False(crate.isBroken); // settling on the floor is no knock

        Ball("Rock", new Vector3(-2, 0.3f, 0), new Vector3(8, 0, 0));
        // Stops on the frame of the break, so the three seconds below are measured from there.
        Assert.True(host.StepUntil(() => crate.isBroken, 120));
        Assert.False(crate.GameObject.ActiveSelf);
        Assert.NotNull(copy);
        Assert.NotSame(template, copy);
        Assert.False(template.ActiveSelf);
        Assert.True(copy!.ActiveSelf);
        // The copy has to remember its template, since that is the key under which it goes back
        // into the pool.
        Assert.Same(template, copy.GetComponent<AutoReturnToPool>()!.originalTemplate);
        var pieces = copy.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(6, pieces.Length);
        Assert.All(pieces, p => Assert.True(p.Velocity.Length() > 0.3f, "every piece is thrown"));

        // 2.5 s and then 0.7 s more make 3.2 s, which brackets the return at three seconds from
        // both sides.
        host.StepSeconds(2.5);
        Assert.True(copy.ActiveSelf);
        host.StepSeconds(0.7);
        Assert.False(copy.ActiveSelf);
        Assert.Single(pool.pool[template]);

        GameObject? reused = null;
        second.Broken += c => reused = c;
        // Called directly, without a collision, so the reused copy can be inspected before any
        // physics step moves its pieces.
        second.BreakObject(3f);
        Assert.Same(copy, reused);
        Assert.Empty(pool.pool[template]);
        // Put back together where the second crate stood, not lying where the first one's boards fell.
        var boards = reused!.GetComponentsInChildren<Transform>().Where(t => t != reused.Transform).ToArray();
        // The template is inactive, so its children are found only with the include-inactive flag.
        // The roots are left out of both lists because their positions are where the object
        // stands, not its shape. Boards are paired by index, which needs the same child order in
        // copy and template.
        var shape = template.GetComponentsInChildren<Transform>(true).Where(t => t != template.Transform).ToArray();
        for (int i = 0; i < boards.Length; i++) Assert.True(Vector3.Distance(shape[i].LocalPosition, boards[i].LocalPosition) < 0.05f);
        Assert.True(Vector3.Distance(reused.Transform.Position, second.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_soft_touch_leaves_the_crate_whole_and_a_prop_with_no_broken_version_just_vanishes()
    {
        using var host = new HeadlessHost();
        Floor();
        PhysicsPropPrefabs.Pool();
        var (crate, _) = Crate(new Vector3(0, 0.002f, 0));
        host.StepSeconds(0.2);
        // Light and slow: 1 m at 1.2 m/s takes under 0.9 s, so the two seconds below are enough
        // for it to reach the crate.
        Ball("Pebble", new Vector3(-1, 0.3f, 0), new Vector3(1.2f, 0, 0), mass: 0.5f);
        host.StepSeconds(2);
        Assert.False(crate.isBroken);
        Assert.True(crate.GameObject.ActiveSelf);

        // Without a broken version, breaking just deactivates the prop. A pool exists here, so a
        // warning could not be put down to a missing one.
        crate.brokenVersion = null;
        crate.BreakObject(9);
        Assert.False(crate.GameObject.ActiveSelf);
        crate.BreakObject(9); // once only
        Assert.Equal(0, host.World.Log.Count(LogLevel.Warning, "[Breakable"));
    }

    /// <summary>
    /// The impulse is multiplier times speed, held between 0.5 and 4: 0.6 × 10 = 6 is cut to 4, 0.6
    /// × 3 = 1.8 passes unchanged, and 0.6 × 0.6 = 0.36 is raised to 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 10f, 4f)]
    [InlineData(0.6f, 3f, 1.8f)]
    [InlineData(0.6f, 0.6f, 0.5f)]
    public void Each_piece_gets_the_clamped_impulse(float multiplier, float speed, float expected)
    {
        using var host = new HeadlessHost();
        var template = PhysicsPropPrefabs.BrokenTemplate("One Piece", PhysicsPropPrefabs.CrateWood,
            new[] { new PhysicsPropPrefabs.Piece(new Vector3(1, 0, 0), new Vector3(0.1f), 1f) });
        // Changed on the template before the break, so the copy made from it has no gravity either
        // and its speed comes from the impulse alone.
        foreach (var rb in template.GetComponentsInChildren<Rigidbody>(true)) rb.UseGravity = false;
        PhysicsPropPrefabs.Pool();
        var prop = new GameObject("Bare").AddComponent<BreakableObject>(b => { b.brokenVersion = template; b.impulseMultiplier = multiplier; b.breakForce = 0.5f; });
        GameObject? copy = null;
        prop.Broken += c => copy = c;
        prop.BreakObject(speed);
        var piece = copy!.GetComponentInChildren<Rigidbody>()!;
        Assert.Equal(expected, piece.Velocity.Length(), 3); // a 1 kg piece: speed = impulse
        Assert.True(piece.Velocity.X > 0, "thrown away from the prop's centre");
    }

    [Fact]
    public void A_second_pool_removes_itself_and_a_break_without_a_pool_is_logged_and_goes_on()
    {
        // The block disposes the first host before the check below it, which expects the shared
        // instance to be gone.
        using (var host = new HeadlessHost())
        {
            var first = PhysicsPropPrefabs.Pool();
            var second = PhysicsPropPrefabs.Pool();
            host.Step();
            Assert.Same(first.GetComponent<BrokenObjectPool>(), BrokenObjectPool.Instance);
            Assert.True(second.IsDestroyed);
        }
        Assert.Null(BrokenObjectPool.Instance); // cleared with the host

        using var host2 = new HeadlessHost();
        // No pool is made in this host. The crate must still disappear, with a single warning.
        var (crate, _) = Crate(Vector3.Zero);
        crate.BreakObject(5);
        Assert.False(crate.GameObject.ActiveSelf);
        Assert.Equal(1, host2.World.Log.Count(LogLevel.Warning, "no BrokenObjectPool"));
    }

    [Fact]
    public void A_sleeping_prop_wakes_for_a_wheel_and_not_for_anything_else()
    {
        using var host = new HeadlessHost();
        Floor();
        // Half of the 0.5 m height is 0.25, so the bale starts 1 mm above the floor and has almost
        // nothing to settle.
        var bale = PhysicsPropPrefabs.SleepingProp("Bale", new Vector3(0, 0.251f, 0), 0, new Vector3(1.1f, 0.5f, 0.6f), PhysicsPropPrefabs.Hay, 20);
        host.StepFrames(3);
        // Checked first, because the later wake-up would prove nothing if the bale had never
        // slept.
        Assert.True(bale.rigid!.IsSleeping());

        // A kinematic trigger overlaps the bale without pushing it, so waking can come only from
        // the reaction to the tag, not from contact forces.
        static GameObject Sensor(string tag, Vector3 at)
        {
            var go = new GameObject("Sensor " + tag) { Tag = tag };
            go.Transform.Position = at;
            go.AddComponent<SphereCollider>(c => { c.Radius = 0.3f; c.IsTrigger = true; });
            go.AddComponent<Rigidbody>(b => b.IsKinematic = true);
            return go;
        }
        var stick = Sensor("Untagged", new Vector3(0, 0.3f, 0));
        host.StepFrames(5);
        Assert.True(bale.rigid.IsSleeping());
        // Taken away so that the tagged sensor is the one thing overlapping the bale when it
        // wakes.
        stick.SetActive(false);

        Sensor(OptimizedProp.DefaultWakeUpTag, new Vector3(0, 0.3f, 0));
        host.StepFrames(2);
        Assert.False(bale.rigid.IsSleeping());
    }

    [Fact]
    public void A_wheel_rolling_into_a_sleeping_prop_wakes_and_shoves_it()
    {
        using var host = new HeadlessHost();
        Floor();
        var bale = PhysicsPropPrefabs.SleepingProp("Bale", new Vector3(0, 0.251f, 0), 0, new Vector3(1.1f, 0.5f, 0.6f), PhysicsPropPrefabs.Hay, 20);
        host.StepFrames(3);
        var start = bale.Transform.Position;
        // A solid body this time, not a trigger: it has to wake the bale and also move it. At 6
        // m/s it crosses the gap of about 1.25 m in roughly 0.2 s, leaving most of the second for
        // the shove.
        Ball("Wheel", new Vector3(-2, 0.25f, 0), new Vector3(6, 0, 0), mass: 60, tag: "Wheel");
        host.StepSeconds(1);
        Assert.True(bale.Transform.Position.X - start.X > 0.2f);
    }

    [Fact]
    public void A_held_prop_lets_the_player_through_until_touched_and_then_falls_to_physics_alone()
    {
        using var host = new HeadlessHost();
        GameLayers.Register();
        Floor();
        int playerLayer = GameLayers.Player;
        // Held with its centre at 0.5 and 0.6 m tall, the can hangs 0.2 m above the floor and
        // would rest with its centre near 0.3. The limits 0.45 and 0.4 below tell the two states
        // apart.
        var can = PhysicsPropPrefabs.PlayerActivatedProp("Can", new Vector3(0, 0.5f, 0), new Vector3(0.35f, 0.6f, 0.35f), PhysicsPropPrefabs.Tin, 6);
        var other = PhysicsPropPrefabs.PlayerActivatedProp("Other Can", new Vector3(6, 0.5f, 0), new Vector3(0.35f, 0.6f, 0.35f), PhysicsPropPrefabs.Tin, 6);
        host.StepSeconds(0.5);
        Assert.True(can.Body!.IsKinematic);
        Assert.True(can.Transform.Position.Y > 0.45f, "held in the air while not activated");
        Assert.True(can.MainCollider!.ExcludeLayers.Contains(playerLayer));

        var player = new GameObject("Player") { Tag = "Player", Layer = playerLayer };
        player.Transform.Position = new Vector3(-2, 0.01f, 0);
        var cc = player.AddComponent<CharacterController>(c => { c.Height = 1.8f; c.Radius = 0.35f; c.Center = new Vector3(0, 0.9f, 0); });
        host.StepFrames(2);
        // The condition also does the walking: each check moves the player 5 cm, at most 3 m in 60
        // steps, for a can 2 m away. It stops as soon as the can is activated.
        Assert.True(host.StepUntil(() => { cc.Move(new Vector3(0.05f, 0, 0)); return can.IsActivated; }, 60));
        host.StepSeconds(1);
        Assert.False(can.Body.IsKinematic);
        Assert.False(can.MainCollider.ExcludeLayers.Contains(playerLayer));
        Assert.True(can.Transform.Position.Y < 0.4f, "dropped onto the floor");
        // One prop waking changes nothing for the others.
        Assert.False(other.IsActivated);
        Assert.True(other.MainCollider!.ExcludeLayers.Contains(playerLayer));
        // The exclusion belongs to each prop's own collider. Switching off the layer pair globally
        // would let the player through other objects on layer 0, the floor included.
        Assert.False(Physics.GetIgnoreLayerCollision(0, playerLayer));
    }

    static WaterPhysicsZone Water() => PhysicsPropPrefabs.WaterVolume("Water", Vector2.Zero, 5, 0, 2.5f);

    [Fact]
    public void Water_damps_by_the_depth_below_and_gives_the_old_damping_back_on_the_way_out()
    {
        using var host = new HeadlessHost();
        Floor();
        var zone = Water();
        // Centres 0.85 m and 0.1 m above the floor; one 3.5 m up over nothing but water (the zone is 2.5 m deep here but the floor is 3.5 down).
        var mid = Ball("Mid", new Vector3(-2, 0.85f, 0), Vector3.Zero, radius: 0.1f);
        var low = Ball("Low", new Vector3(0, 0.1f, 2), Vector3.Zero, radius: 0.05f);
        // Set before the first step, so these are the values the zone finds on entry and must
        // restore later.
        mid.Drag = 0.3f; mid.AngularDrag = 0.2f;
        host.StepFrames(3);
        Assert.Equal(6f, mid.Drag, 3);
        Assert.Equal(3.5f, mid.AngularDrag, 3);
        Assert.Equal(2f, low.Drag, 3);
        Assert.Equal(1f, low.AngularDrag, 3);
        Assert.Equal(0f, zone.CalculateImmersionDepth(new Vector3(0, 3.5f, 0)));

        // Damped, not floated: a body in the water still sinks, just slowly, and a push dies away.
        mid.UseGravity = true;
        mid.Velocity = new Vector3(3, 0, 0);
        // The same push outside the water. Comparing with this body shows that the loss of speed
        // comes from the zone.
        var dry = Ball("Dry", new Vector3(12, 0.85f, 0), new Vector3(3, 0, 0), radius: 0.1f);
        host.StepSeconds(0.3);
        Assert.True(mid.Velocity.X < dry.Velocity.X * 0.6f);

        // Transform and body are both moved, so neither can pull the other back into the water on
        // the next step.
        mid.Transform.Position = new Vector3(20, 1, 0);
        mid.Position = new Vector3(20, 1, 0);
        host.StepFrames(3);
        Assert.False(zone.IsTracking(mid));
        Assert.Equal(0.3f, mid.Drag, 4);
        Assert.Equal(0.2f, mid.AngularDrag, 4);
    }

    [Fact]
    public void The_player_walks_through_water_untouched_and_bodies_still_inside_get_their_own_damping_back_when_the_water_goes()
    {
        using var host = new HeadlessHost();
        Floor();
        var zone = Water();
        var player = new GameObject("Player") { Tag = "Player", Layer = GameLayers.Player };
        player.Transform.Position = new Vector3(-8, 0.01f, 0);
        var cc = player.AddComponent<CharacterController>(c => { c.Height = 1.8f; c.Radius = 0.35f; c.Center = new Vector3(0, 0.9f, 0); });
        var box = Ball("Box", new Vector3(1, 0.5f, 1), Vector3.Zero);
        box.Drag = 0.25f; box.AngularDrag = 0.3f;
        host.StepFrames(2);
        // 60 moves of 0.1 m carry the player from -8 to about -2. The limit of -3 leaves a metre
        // of tolerance, yet fails if the water slows the walk noticeably.
        for (int i = 0; i < 60; i++) { cc.Move(new Vector3(0.1f, 0, 0)); host.Step(); }
        Assert.True(player.Transform.Position.X > -3, "walked in at full pace");
        Assert.Equal(1, zone.TrackedCount); // the box, not the player
        Assert.Equal(0, host.World.Log.Count(LogLevel.Error, ""));

        // The box floats without gravity at 0.5 m, so its depth is constant: 2 + 8 × 0.3 / 1.3 is
        // about 3.85.
        Assert.Equal(2f + 8f * (0.5f - 0.2f) / 1.3f, box.Drag, 3);
        EngineObject.Destroy(zone.GameObject);
        // The removal is given a step to take effect. The box never left the water, so its damping
        // has to be restored by the zone going away.
        host.Step();
        Assert.Equal(0.25f, box.Drag, 4);
        Assert.Equal(0.3f, box.AngularDrag, 4);
    }

    [Fact]
    public void The_weighted_pick_follows_the_running_sum_and_bad_lists_are_reported()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Variants");
        var a = new GameObject("A", parent.Transform);
        var b = new GameObject("B", parent.Transform);
        // The list is filled in the setup callback, so it is ready when the component makes its
        // own choice during the first step.
        var picker = parent.AddComponent<WeightedRandomActivator>(w =>
        {
            w.weightedModels.Add(new WeightedModel { model = a, weight = 1 });
            w.weightedModels.Add(new WeightedModel { model = b, weight = 3 });
        });
        // The weights 1 and 3 add up to 4 possible rolls. Roll 0 is below the running sum 1 and
        // picks A; rolls 1 to 3 fall below 4 and pick B.
        Assert.Same(a, picker.Pick(0)!.model);
        foreach (var r in new[] { 1, 2, 3 }) Assert.Same(b, picker.Pick(r)!.model);
        host.Step();
        Assert.NotNull(picker.Chosen);
        Assert.True(a.ActiveSelf ^ b.ActiveSelf, "exactly one variant shows");
        Assert.Equal(1, host.World.Log.Count(LogLevel.Info, "Activated model: "));

        picker.AutoPopulateChildModels();
        // Still two entries, not four: the children replace the list instead of being appended to
        // it.
        Assert.Equal(2, picker.weightedModels.Count);
        Assert.Equal(1, host.World.Log.Count(LogLevel.Info, "Added 2 child models."));

        picker.weightedModels.Clear();
        picker.ActivateRandomWeightedModel();
        Assert.Equal(1, host.World.Log.Count(LogLevel.Warning, "No models assigned in WeightedRandomActivator!"));
        // A list that has entries but no weight gets its own message, distinct from the empty
        // list, and A must end up hidden although it is the sole candidate.
        picker.weightedModels.Add(new WeightedModel { model = a, weight = 0 });
        picker.ActivateRandomWeightedModel();
        Assert.Equal(1, host.World.Log.Count(LogLevel.Warning, "Total weight is zero or no valid models!"));
        Assert.False(a.ActiveSelf);
    }
}
