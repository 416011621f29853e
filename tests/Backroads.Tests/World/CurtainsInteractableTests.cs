using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Engine.Physics;
using Backroads.Engine.Tweening;
using Backroads.World.Interaction;
using Backroads.World.Props;

namespace Backroads.Tests.WorldTests;

public class CurtainsInteractableTests
{
    /// <summary>The village window, facing -Z, with a finder a metre in front of it.</summary>
    static (CurtainsInteractable c, PersonInteract finder) Window(HeadlessHost host, int seed = 1)
    {
        Rand.InitState(seed);
        var c = PropPrefabs.BuildCurtainWindow(null, new Vector3(0, 1.5f, 0), 0f);
        var finder = Fx.Finder(new Vector3(0.3f, 1.5f, -1f));
        return (c, finder);
    }

    /// <summary>
    /// Bare panels under one parent: left from -0.5 (open) to 0 (closed) on X, right from 0.5 to 0, one unit per
    /// second, linear, no random start and no shake unless asked, so every time below is exact.
    /// </summary>
    static CurtainsInteractable Bare(bool left = true, bool right = true, Action<CurtainsInteractable>? tune = null)
    {
        var root = new GameObject("Curtains");
        root.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1, 0.05f));
        Transform? l = null, r = null;
        if (left) { l = new GameObject("L", root.Transform).Transform; l.LocalPosition = new Vector3(-0.5f, 0.2f, 0); }
        if (right) { r = new GameObject("R", root.Transform).Transform; r.LocalPosition = new Vector3(0.5f, 0.2f, 0); }
        return root.AddComponent<CurtainsInteractable>(c =>
        {
            c.leftCurtain = l;
            c.rightCurtain = r;
            c.leftOpenedPos = new Vector3(-0.5f, 0, 0);
            c.leftClosedPos = Vector3.Zero;
            c.rightOpenedPos = new Vector3(0.5f, 0, 0);
            c.rightClosedPos = Vector3.Zero;
            c.moveSpeed = 1f;
            c.smooth = false;
            c.shakeOnClose = false;
            c.randomizeStateOnStart = false;
            c.closeShakeStrength = new Vector3(0.05f, 0, 0);
            tune?.Invoke(c);
        });
    }

    static float X(Transform? t) => t!.LocalPosition.X;

    [Fact]
    public void B_through_the_finder_slides_both_panels_to_their_exact_ends_and_each_motion_completes_once()
    {
        using var host = new HeadlessHost();
        var (c, finder) = Window(host);
        var done = new List<bool>();
        c.MotionCompleted += done.Add;
        host.StepFrames(3);
        Assert.Same(c, finder.GetInteractableObject());
        bool start = c.IsOpened;

        foreach (var open in new[] { !start, start, !start })
        {
            host.Keyboard.Tap(KeyCode.B);
            host.Step();
            Assert.True(c.IsMoving);
            Assert.Equal(open, c.IsMovingToOpen);
            Assert.True(host.StepUntil(() => !c.IsMoving && !c.IsShaking, 300));
            host.StepFrames(10);
            Assert.Equal(open, c.IsOpened);
            Assert.Equal(open ? c.leftOpenedPos : c.leftClosedPos, c.leftCurtain!.LocalPosition);
            Assert.Equal(open ? c.rightOpenedPos : c.rightClosedPos, c.rightCurtain!.LocalPosition);
        }
        Assert.Equal(new[] { !start, start, !start }, done);
    }

    [Fact]
    public void The_start_state_is_random_placed_at_the_ends_and_a_press_in_the_first_frame_is_not_pulled_back()
    {
        var seen = new HashSet<bool>();
        for (int seed = 1; seed <= 12; seed++)
        {
            using var host = new HeadlessHost();
            var (c, _) = Window(host, seed);
            host.StepFrames(3);
            seen.Add(c.IsOpened);
            Assert.Equal(c.IsOpened ? c.leftOpenedPos : c.leftClosedPos, c.leftCurtain!.LocalPosition);
            Assert.Equal(c.IsOpened ? c.rightOpenedPos : c.rightClosedPos, c.rightCurtain!.LocalPosition);
        }
        Assert.Equal(2, seen.Count);

        // The start state is placed again at the end of the first frame and after the first physics step; a
        // press already in that first frame must keep its motion.
        using (var host = new HeadlessHost())
        {
            var (c, _) = Window(host, 3);
            host.Keyboard.Tap(KeyCode.B);
            host.Step();
            bool target = c.IsMovingToOpen;
            Assert.True(c.IsMoving);
            Assert.True(host.StepUntil(() => !c.IsMoving, 300));
            host.StepFrames(5);
            Assert.Equal(target, c.IsOpened);
            Assert.Equal(target ? c.leftOpenedPos : c.leftClosedPos, c.leftCurtain!.LocalPosition);
        }
    }

    [Fact]
    public void Panels_move_one_after_the_other_and_each_shakes_as_it_arrives_closed()
    {
        using var host = new HeadlessHost();
        var c = Bare(tune: k => k.shakeOnClose = true);
        var l = c.leftCurtain;
        var r = c.rightCurtain;
        c.Interact(null); // the component starts as not opened, so the first press opens (already there: 0.18 s each)
        Assert.True(c.IsMovingToOpen);
        host.StepSeconds(1.1);
        Assert.True(c.IsOpened);

        c.Interact(null);
        Assert.False(c.IsMovingToOpen);
        host.StepSeconds(0.25);
        Assert.InRange(X(l), -0.27f, -0.23f); // left first, half-way
        Assert.Equal(0.5f, X(r));
        host.StepSeconds(0.3);
        // Left arrived and sways while the right one is on its way.
        Assert.True(c.IsShaking);
        Assert.InRange(X(r), 0.35f, 0.49f);
        host.StepSeconds(0.6);
        Assert.False(c.IsMoving);
        Assert.False(c.IsOpened);
        host.StepSeconds(0.3);
        Assert.False(c.IsShaking);
        Assert.Equal(Vector3.Zero with { Y = 0.2f }, l!.LocalPosition);
        Assert.Equal(Vector3.Zero with { Y = 0.2f }, r!.LocalPosition);
    }

    [Fact]
    public void A_press_mid_way_turns_back_from_where_the_panels_are_with_the_time_the_distance_left_needs()
    {
        using var host = new HeadlessHost();
        var c = Bare(tune: k => { k.leftOpenedPos = new Vector3(-1.0f, 0, 0); k.rightOpenedPos = new Vector3(1.0f, 0, 0); });
        c.ApplyHardState(false);
        var done = 0;
        c.MotionCompleted += _ => done++;
        c.Interact(null); // open: left 1 s, then right 1 s
        host.StepSeconds(0.4);
        var reached = X(c.leftCurtain);
        Assert.InRange(reached, -0.45f, -0.35f);

        c.Interact(null); // back: left needs 0.4 s, right is still closed and takes the 0.18 s floor
        Assert.False(c.IsMovingToOpen);
        Assert.Equal(reached, X(c.leftCurtain));
        host.Step();
        Assert.True(X(c.leftCurtain) > reached); // heading back, not jumping to an end
        host.StepSeconds(0.3);
        Assert.True(c.IsMoving);
        host.StepSeconds(0.35);
        Assert.False(c.IsMoving);
        Assert.False(c.IsOpened);
        Assert.Equal(1, done);
        Assert.Equal(0f, X(c.leftCurtain));
    }

    [Fact]
    public void A_press_during_the_closing_sway_after_the_motion_ended_stops_it_and_opens()
    {
        using var host = new HeadlessHost();
        var c = Bare(tune: k => { k.shakeOnClose = true; k.closeShakeDuration = 1f; });
        c.ApplyHardState(true);
        c.Interact(null);
        host.StepSeconds(1.1); // both panels closed after 0.5 s each; the right one sways for a second
        Assert.False(c.IsMoving);
        Assert.True(c.IsShaking);
        Assert.False(c.IsOpened);
        c.Interact(null);
        Assert.False(c.IsShaking);
        Assert.True(c.IsMovingToOpen);
        host.StepSeconds(1.2);
        Assert.True(c.IsOpened);
        Assert.Equal(-0.5f, X(c.leftCurtain));
        Assert.Equal(0.5f, X(c.rightCurtain));
    }

    [Theory]
    [InlineData(0f, true, true)]   // no pause
    [InlineData(0.3f, true, true)] // a pause between
    [InlineData(0.3f, false, true)] // only the right panel: it moves alone after the pause
    [InlineData(0f, true, false)]
    public void Durations_order_pause_and_missing_panels(float gap, bool left, bool right)
    {
        using var host = new HeadlessHost();
        var c = Bare(left, right, k => k.gapBetween = gap);
        var done = new List<float>();
        c.MotionCompleted += _ => done.Add(Time.GameTime);
        c.ApplyHardState(false);
        var t0 = Time.GameTime;
        c.Interact(null);
        host.StepSeconds(2.5);
        Assert.Single(done);
        // Each present panel travels 0.5 at 1 per second; a missing one adds nothing; the pause always counts.
        var expected = (left ? 0.5f : 0f) + gap + (right ? 0.5f : 0f);
        Assert.InRange(done[0] - t0, expected - 0.001f, expected + 1f / 60f + 0.001f);
        if (left) Assert.Equal(-0.5f, X(c.leftCurtain));
        if (right) Assert.Equal(0.5f, X(c.rightCurtain));
    }

    [Fact]
    public void Default_speed_takes_the_minimum_time_and_zero_speed_places_at_once()
    {
        using var host = new HeadlessHost();
        var c = Bare(tune: k => k.moveSpeed = 800f);
        Assert.Equal(0.18f, c.CalcDuration(0.5f));
        Assert.Equal(0.18f, c.CalcDuration(144f));
        Assert.Equal(0.25f, c.CalcDuration(200f));
        c.maxDuration = 0.2f;
        Assert.Equal(0.2f, c.CalcDuration(200f));
        c.moveSpeed = 0f;
        Assert.Equal(0f, c.CalcDuration(5f));

        c.ApplyHardState(false);
        c.Interact(null);
        // Placed while the motion is built; it completes in the next tween update.
        Assert.Equal(-0.5f, X(c.leftCurtain));
        Assert.Equal(0.5f, X(c.rightCurtain));
        host.Step();
        Assert.True(c.IsOpened);
        Assert.False(c.IsMoving);
    }

    [Fact]
    public void Switching_off_stops_the_motion_and_sway_where_they_are()
    {
        using var host = new HeadlessHost();
        var c = Bare(tune: k => k.shakeOnClose = true);
        c.ApplyHardState(false);
        c.Interact(null);
        host.StepSeconds(0.25);
        c.Enabled = false;
        Assert.False(c.IsMoving);
        var at = c.leftCurtain!.LocalPosition;
        host.StepSeconds(1);
        Assert.Equal(at, c.leftCurtain.LocalPosition);
        Assert.Equal(0, Tween.ActiveCount);
        Assert.False(c.IsOpened); // the last completed state

        // Switched off, a press does nothing; back on, the next press goes from the state last reached.
        c.Interact(null);
        Assert.False(c.IsMoving);
        c.Enabled = true;
        c.Interact(null);
        Assert.True(c.IsMovingToOpen);
        host.StepSeconds(1.2);
        Assert.True(c.IsOpened);
    }

    [Fact]
    public void Panels_with_physical_bodies_move_on_the_physics_step_and_are_left_still()
    {
        using var host = new HeadlessHost();
        // Apart in depth from each other and from the frame's collider, so the bodies touch nothing.
        var c = Bare(tune: k =>
        {
            k.useLocalPositions = false;
            k.leftOpenedPos.Z = k.leftClosedPos.Z = 0.3f;
            k.rightOpenedPos.Z = k.rightClosedPos.Z = -0.3f;
        });
        c.leftCurtain!.LocalPosition = c.leftCurtain.LocalPosition with { Z = 0.3f };
        c.rightCurtain!.LocalPosition = c.rightCurtain.LocalPosition with { Z = -0.3f };
        foreach (var p in new[] { c.leftCurtain!, c.rightCurtain! })
        {
            p.GameObject.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.2f, 0.2f, 0.02f));
            p.GameObject.AddComponent<Rigidbody>(b => { b.UseGravity = false; b.Mass = 1f; });
        }
        host.Step();
        c.leftCurtain!.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 3);
        c.ApplyHardState(false);
        Assert.Equal(Vector3.Zero, c.leftCurtain.GetComponent<Rigidbody>()!.Velocity);
        c.Interact(null);
        Assert.Equal(UpdateType.Fixed, c.Motion!.UpdateType);
        host.StepSeconds(1.3);
        Assert.True(c.IsOpened);
        Assert.True(Vector3.Distance(new Vector3(-0.5f, 0.2f, 0.3f), c.leftCurtain.Position) < 1e-3f, $"left at {c.leftCurtain.Position}");
        Assert.Equal(Vector3.Zero, c.leftCurtain.GetComponent<Rigidbody>()!.Velocity);
    }
}
