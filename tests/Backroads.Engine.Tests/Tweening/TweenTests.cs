/*
 * Checks single tweens: reaching the end, stopping, completing by target, looping, the clock and
 * update phase they run on, and what happens when the target is destroyed or a setter throws. Each
 * test opens a headless host and creates tweens, which advance only as the host is stepped, so
 * values can be compared with the time passed. Most tweens use a linear ease where a value is read
 * midway, because then the value is simply the share of the duration. Callbacks raise counters,
 * and steps past the end show that they do not run again.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Tweening;

namespace Backroads.Engine.Tests.Tweening;

public class TweenTests
{
    [Fact]
    public void Move_reaches_its_end_and_completes_once()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("box").Transform;
        int done = 0;
        var tw = Tween.Move(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        host.Step(0.25);
        // A quarter of the one second has passed, so X is 0.25 x 10 = 2.5.
        Assert.Equal(2.5f, t.Position.X, 3);
        host.StepSeconds(2);
        Assert.Equal(10f, t.Position.X, 4);
        Assert.Equal(1, done);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void Stopped_halfway_never_completes_and_calls_its_stop_callback()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("box").Transform;
        int done = 0, stopped = 0;
        var tw = Tween.LocalMoveX(t, 4f, 1f).SetEase(Ease.Linear).OnComplete(() => done++).OnStop(() => stopped++);
        host.StepSeconds(0.5, 0.05);
        tw.Stop();
        host.StepSeconds(2);
        // X stays at 2, half of 4: stopping neither jumps to the end nor goes back to the start.
        Assert.Equal(2f, t.LocalPosition.X, 3);
        Assert.Equal(0, done);
        Assert.Equal(1, stopped);
        tw.Complete(); // a stopped tween stays stopped
        Assert.Equal(0, done);
    }

    [Fact]
    public void Complete_by_target_jumps_to_the_end_and_calls_completion_once()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("box").Transform;
        int moved = 0, scaled = 0;
        float other = 0f;
        Tween.Move(t, new Vector3(0, 5, 0), 2f).OnComplete(() => moved++);
        Tween.Scale(t, 3f, 2f).OnComplete(() => scaled++);
        var unrelated = Tween.To(() => other, v => other = v, 1f, 2f);
        host.Step(0.1);
        // The result counts the tweens it completed: the move and the scale on this transform, but
        // not the one made from a getter and setter.
        Assert.Equal(2, Tween.CompleteTweensOf(t));
        Assert.Equal(5f, t.Position.Y, 4);
        Assert.Equal(new Vector3(3), t.LocalScale);
        // Long enough for the unrelated tween to end by itself, and for a second completion of the
        // other two to show.
        host.StepSeconds(3);
        Assert.Equal(1, moved);
        Assert.Equal(1, scaled);
        Assert.True(unrelated.IsComplete);

        var again = Tween.Move(t, Vector3.Zero, 1f).OnComplete(() => moved++);
        // Stopping by target returns a count as well but runs no completion, so moved stays at 1
        // below.
        Assert.Equal(1, Tween.StopTweensOf(t));
        host.StepSeconds(2);
        Assert.Equal(1, moved);
        Assert.False(again.IsActive);
    }

    [Fact]
    public void Completion_callback_may_start_the_next_tween_on_the_same_target()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("pivot").Transform;
        // The callback starts a new tween on the same transform while CompleteTweensOf is still
        // working on it. That new tween must not be completed in the same call: Y is still 1 and
        // one tween is active right afterwards.
        Tween.LocalMoveY(t, 1f, 0.2f).OnComplete(() => Tween.LocalMove(t, new Vector3(0, 0, 0.5f), 0.5f));
        Tween.CompleteTweensOf(t);
        Assert.Equal(1f, t.LocalPosition.Y, 4);
        Assert.Equal(1, Tween.ActiveCount);
        host.StepSeconds(1);
        Assert.Equal(new Vector3(0, 0, 0.5f), t.LocalPosition);
    }

    [Fact]
    public void Loops_restart_yoyo_and_incremental()
    {
        using var host = new HeadlessHost();
        float r = 0, y = 0, inc = 0;
        Tween.To(() => r, v => r = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Restart);
        Tween.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo);
        var endless = Tween.To(() => inc, v => inc = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        // At 1.25 s each tween is a quarter into its second cycle: restart gives 0.25, yoyo is on
        // its way back at 1 - 0.25 = 0.75, and incremental adds to the first cycle for 1.25.
        host.StepSeconds(1.25, 0.05);
        Assert.Equal(0.25f, r, 3);
        Assert.Equal(0.75f, y, 3);
        Assert.Equal(1.25f, inc, 3);
        // At 3.25 s the two tweens of three cycles are over. The third yoyo cycle runs forwards
        // again, so it ends at 1 and not at 0. The endless one goes on at 3.25, or 0.25 within its
        // current cycle.
        host.StepSeconds(2, 0.05);
        Assert.Equal(1f, r, 3);
        Assert.Equal(1f, y, 3);
        Assert.Equal(3.25f, inc, 3);
        Assert.True(endless.IsActive);
        Assert.Equal(3.25f, endless.Elapsed(), 3);
        Assert.Equal(0.25f, endless.Elapsed(includeLoops: false), 3);
    }

    [Fact]
    public void Real_time_tweens_run_at_time_scale_zero_and_game_time_ones_freeze()
    {
        using var host = new HeadlessHost();
        float game = 0, real = 0;
        Tween.To(() => game, v => game = v, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0f;
        // Half a second of real time passes while game time stands still, so only the tween set to
        // real time moves.
        host.StepSeconds(0.5, 0.05);
        Assert.Equal(0f, game);
        Assert.Equal(0.5f, real, 3);
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Copies both values during LateUpdate, so the test can tell what had been written by then
    /// from what was written later in the same frame.
    /// </summary>
    sealed class Probe : Component
    {
        public float Normal, Late, SeenNormal, SeenLate;
        protected internal override void LateUpdate() { SeenNormal = Normal; SeenLate = Late; }
    }

    [Fact]
    public void Normal_tweens_advance_before_late_calls_late_ones_after_and_fixed_ones_per_physics_step()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("probe").AddComponent<Probe>();
        float fixedValue = 0;
        Tween.To(() => probe.Normal, v => probe.Normal = v, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => probe.Late, v => probe.Late = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Late);
        var fx = Tween.To(() => fixedValue, v => fixedValue = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Fixed);
        // One frame separates the phases: the normal tween is already at 0.1 when LateUpdate reads
        // it, while the late one still reads 0 there and reaches 0.1 by the end of the frame.
        host.Step(0.1);
        Assert.Equal(0.1f, probe.SeenNormal, 4);
        Assert.Equal(0f, probe.SeenLate);
        Assert.Equal(0.1f, probe.Late, 4);
        Assert.Equal(0.1f, fixedValue, 4); // five physics steps of 0.02
        host.Step(0.01);
        Assert.Equal(0.1f, fixedValue, 4); // no physics step this frame
        Assert.Equal(UpdateType.Fixed, fx.UpdateType);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_quietly()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("door");
        int done = 0;
        var tw = Tween.LocalRotate(go.Transform, new Vector3(0, 90, 0), 1f).OnComplete(() => done++);
        host.Step(0.1);
        // The target goes away after the tween has begun. The two seconds that follow would
        // complete it if it still ran, and done shows that ending this way is not a completion.
        EngineObject.Destroy(go);
        host.StepSeconds(2);
        Assert.False(tw.IsActive);
        Assert.Equal(0, done);
        Assert.Equal(0, host.World.Log.Count(LogLevel.Error, ""));
    }

    [Fact]
    public void A_failing_setter_is_logged_and_stops_only_that_tween()
    {
        using var host = new HeadlessHost();
        float ok = 0;
        // The setter throws on the tween's first write. The single "boom" in the log shows that
        // the tween is dropped and not tried again each frame, and IsComplete stays false because
        // it never reached its end.
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        var good = Tween.To(() => ok, v => ok = v, 1f, 1f);
        host.StepSeconds(2);
        Assert.False(bad.IsActive);
        Assert.False(bad.IsComplete);
        Assert.Equal(1f, ok);
        Assert.True(good.IsComplete);
        Assert.Equal(1, host.World.Log.Count(LogLevel.Error, "boom"));
    }

    [Fact]
    public void Warning_about_switched_off_targets_follows_the_switch()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("hidden");
        go.SetActive(false);
        Tween.Scale(go.Transform, 2f, 0.1f);
        host.Step();
        // The tween on the inactive object logs one warning. With the switch off, a second such
        // tween adds none, so the later count is still 1.
        Assert.Equal(1, host.World.Log.Count(LogLevel.Warning, "switched off"));
        Tween.WarnOnDisabledTargets = false;
        Tween.Scale(go.Transform, 1f, 0.1f);
        host.Step();
        Assert.Equal(1, host.World.Log.Count(LogLevel.Warning, "switched off"));
    }

    [Fact]
    public void Shake_stays_within_its_strength_and_ends_where_it_started()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("panel").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        var shake = Tween.ShakeLocalPosition(t, 0.12f, new Vector3(15, 0, 0), 12);
        float maxDx = 0;
        bool moved = false;
        // Twenty steps of 0.01 s cover the 0.12 s shake and some time after it. Y and Z have no
        // strength, so they must stay still throughout.
        for (int i = 0; i < 20; i++)
        {
            host.Step(0.01);
            var d = t.LocalPosition - new Vector3(1, 2, 3);
            maxDx = Math.Max(maxDx, Math.Abs(d.X));
            Assert.Equal(0f, d.Y, 4);
            Assert.Equal(0f, d.Z, 4);
            // Without this, a shake that did nothing would pass the upper limit and the final
            // position check.
            if (Math.Abs(d.X) > 0.5f) moved = true;
        }
        Assert.True(moved);
        Assert.True(maxDx <= 15.01f);
        Assert.False(shake.IsActive);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);

        var q0 = t.LocalRotation;
        Tween.ShakeLocalRotation(t, 1f, new Vector3(0, -0.5f, 0), 3, falloff: false, ease: Ease.OutSine);
        // Looks halfway through the one second: with falloff off, the angle must still keep within
        // the strength of 0.5. The next steps pass the end, where the rotation must be back at its
        // start.
        host.StepSeconds(0.5, 0.01);
        Assert.True(QuaternionMath.Angle(q0, t.LocalRotation) <= 0.51f, $"angle {QuaternionMath.Angle(q0, t.LocalRotation)}");
        host.StepSeconds(1, 0.01);
        Assert.True(QuaternionMath.Angle(q0, t.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Delay_runs_its_callback_after_the_time_and_euler_spin_keeps_turning()
    {
        using var host = new HeadlessHost();
        int calls = 0;
        Tween.Delay(7f, () => calls++);
        // Stops at 6.9 s, just before the delay is due; the next 0.2 s crosses the 7 s mark.
        host.StepSeconds(6.9, 0.05);
        Assert.Equal(0, calls);
        host.StepSeconds(0.2, 0.05);
        Assert.Equal(1, calls);

        var bag = new GameObject("bag").Transform;
        Tween.LocalRotateEuler(bag, new Vector3(0, 360, 0), 2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        host.StepSeconds(2.5, 0.05);
        // A turn takes 2 s, so 2.5 s is 1.25 turns or 450 degrees, which reads as 90.
        Assert.Equal(90f, bag.LocalEulerAngles.Y, 1);
    }
}
