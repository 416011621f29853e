/*
 * Checks how a tween sequence places its steps in time and how it behaves when stopped, completed
 * early, looped, empty or run in real time. Each test opens a headless host, builds a sequence
 * over captured locals or transforms, and steps the host by fixed amounts, so the expected times
 * and values can be worked out by hand. The Clock helper hooks the start and completion of single
 * steps to record when they ran.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Tweening;

namespace Backroads.Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>Records when (game or real time) each step started and ended.</summary>
    sealed class Clock
    {
        /// <summary>
        /// The end stays NaN until the step completes. Near fails on NaN, so a step that never
        /// ended cannot pass.
        /// </summary>
        public readonly Dictionary<string, (float start, float end)> Times = new();
        readonly bool _real;
        public Clock(bool real = false) => _real = real;
        float Now => _real ? Time.UnscaledTime : Time.GameTime;

        /// <summary>
        /// Hooks the tween and returns it, so the call can sit inside Append, Join or Insert. The
        /// completion handler reads the entry written at the start, so a completion without a start
        /// would throw.
        /// </summary>
        public T Track<T>(string name, T t) where T : Tween
        {
            t.OnStart(() => Times[name] = (Now, float.NaN));
            t.OnComplete(() => Times[name] = (Times[name].start, Now));
            return t;
        }
    }

    /// <summary>
    /// Steps are 0.01 s long and an event is seen only at a step, so it may be off by one step plus
    /// rounding.
    /// </summary>
    static void Near(float expected, float actual) => Assert.True(Math.Abs(expected - actual) <= 0.011f, $"expected {expected}, got {actual}");

    [Fact]
    public void Append_join_and_insert_start_and_end_at_their_times_and_completion_runs_once_at_the_last_end()
    {
        using var host = new HeadlessHost();
        var clock = new Clock();
        float a = 0, b = 0, c = 0, d = 0;
        int done = 0;
        float doneAt = -1;
        var callbacks = new List<float>();
        // The timeline: a runs 0 to 1 and b joins it at 0 to 0.5; c follows from 1 to 1.5; the
        // interval puts the appended callback at 1.75; d is inserted from 0.2 to 2.7. The latest
        // end, 2.7, is the duration.
        var seq = Tween.Sequence()
            .Append(clock.Track("a", Tween.To(() => a, v => a = v, 1f, 1f)))
            .Join(clock.Track("b", Tween.To(() => b, v => b = v, 1f, 0.5f)))
            .Append(clock.Track("c", Tween.To(() => c, v => c = v, 1f, 0.5f)))
            .AppendInterval(0.25f)
            .AppendCallback(() => callbacks.Add(Time.GameTime))
            .Insert(0.2f, clock.Track("d", Tween.To(() => d, v => d = v, 1f, 2.5f)))
            .InsertCallback(0.6f, () => callbacks.Add(Time.GameTime));
        seq.OnComplete(() => { done++; doneAt = Time.GameTime; });
        Assert.Equal(2.7f, seq.Duration(), 4);

        // Runs well past 2.7 s, so a second completion would show in the count.
        host.StepSeconds(4, 0.01);
        Near(0f, clock.Times["a"].start); Near(1f, clock.Times["a"].end);
        Near(0f, clock.Times["b"].start); Near(0.5f, clock.Times["b"].end);
        Near(1f, clock.Times["c"].start); Near(1.5f, clock.Times["c"].end);
        Near(0.2f, clock.Times["d"].start); Near(2.7f, clock.Times["d"].end);
        Assert.Equal(2, callbacks.Count);
        // The inserted callback was added last but is due at 0.6, so it comes first in the list.
        Near(0.6f, callbacks[0]);
        Near(1.75f, callbacks[1]);
        Assert.Equal(1, done);
        Near(2.7f, doneAt);
        Assert.Equal(1f, a); Assert.Equal(1f, d);
    }

    [Fact]
    public void Chained_step_starts_from_where_the_object_is_when_its_turn_comes()
    {
        using var host = new HeadlessHost();
        var left = new GameObject("left").Transform;
        var right = new GameObject("right").Transform;
        Tween.Sequence()
            .Append(Tween.LocalMoveX(left, 10f, 0.2f).SetEase(Ease.Linear))
            .Append(Tween.LocalMoveX(right, -10f, 0.2f).SetEase(Ease.Linear));
        host.StepSeconds(0.1, 0.01);
        right.LocalPosition = new Vector3(-5, 0, 0); // moved by something else before its step begins
        // The second step runs from 0.2 to 0.4 s, so at 0.3 s it is halfway from -5 to -10, at
        // -7.5. Had it kept the position from when it was made, 0, it would be at -5.
        host.StepSeconds(0.2, 0.01);
        Assert.Equal(-7.5f, right.LocalPosition.X, 1);
        host.StepSeconds(0.2, 0.01);
        Assert.Equal(-10f, right.LocalPosition.X, 4);
    }

    [Fact]
    public void Real_time_sequence_runs_at_time_scale_zero_and_game_time_sequence_freezes()
    {
        using var host = new HeadlessHost();
        float shown = 0, world = 0;
        int shownDone = 0;
        // The inserted tween writes nothing and only lengthens the sequence: it ends at 0.15 +
        // 0.25 = 0.4 s, later than the first step's 0.25. The callback appended after it is
        // therefore due at 0.4, between the two checks below.
        var pause = Tween.Sequence().SetUpdate(true)
            .Append(Tween.To(() => shown, v => shown = v, 0.7f, 0.25f))
            .Insert(0.15f, Tween.To(() => shown, _ => { }, 1f, 0.25f))
            .AppendCallback(() => shownDone++);
        var game = Tween.Sequence().Append(Tween.To(() => world, v => world = v, 1f, 0.4f));
        Time.TimeScale = 0f;
        host.StepSeconds(0.39, 0.01);
        Assert.Equal(0, shownDone);
        host.StepSeconds(0.02, 0.01);
        Assert.Equal(1, shownDone);
        Assert.False(pause.IsActive);
        Assert.Equal(0.7f, shown, 4);
        Assert.Equal(0f, world);
        Assert.True(game.IsActive);
        Time.TimeScale = 1f;
        host.StepSeconds(0.5, 0.01);
        Assert.Equal(1f, world);
    }

    [Fact]
    public void Stopping_a_sequence_stops_its_steps_and_runs_no_completion()
    {
        using var host = new HeadlessHost();
        float x = 0;
        int stepDone = 0, seqDone = 0;
        var step = Tween.To(() => x, v => x = v, 1f, 1f).OnComplete(() => stepDone++);
        var seq = Tween.Sequence().Append(step).AppendCallback(() => seqDone++).OnComplete(() => seqDone++);
        host.StepSeconds(0.5, 0.05);
        // Stops halfway through the step. The two seconds that follow would finish both step and
        // sequence if either were still running.
        seq.Stop();
        host.StepSeconds(2, 0.05);
        Assert.Equal(0, stepDone);
        Assert.Equal(0, seqDone);
        Assert.False(step.IsActive);
    }

    [Fact]
    public void Complete_runs_the_remaining_step_callbacks_and_the_sequence_completion_once()
    {
        using var host = new HeadlessHost();
        float x = 0;
        var order = new List<string>();
        var seq = Tween.Sequence()
            .Append(Tween.To(() => x, v => x = v, 2f, 1f).OnComplete(() => order.Add("move")))
            .AppendCallback(() => order.Add("callback"))
            .OnComplete(() => order.Add("sequence"));
        host.Step(0.1);
        // The move is barely under way here, so Complete has to finish it and run the callback in
        // timeline order before the sequence's own completion. The steps afterwards show that
        // nothing runs twice.
        seq.Complete();
        host.StepSeconds(2);
        Assert.Equal(["move", "callback", "sequence"], order);
        Assert.Equal(2f, x);
    }

    [Fact]
    public void Zero_length_and_empty_sequences_complete_on_their_first_update()
    {
        using var host = new HeadlessHost();
        int done = 0, called = 0;
        Tween.Sequence().AppendCallback(() => called++).OnComplete(() => done++);
        Tween.Sequence().OnComplete(() => done++);
        // One step has to finish both sequences, the one holding just a callback and the one
        // holding nothing, so done reaches 2.
        host.Step();
        Assert.Equal(1, called);
        Assert.Equal(2, done);
    }

    [Fact]
    public void Restarting_sequence_replays_its_steps_every_cycle()
    {
        using var host = new HeadlessHost();
        float x = 0;
        int calls = 0;
        Tween.Sequence()
            .Append(Tween.To(() => x, v => x = v, 1f, 0.5f).From(0f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        // A cycle lasts 0.5 s, so 1.25 s is two full cycles and half of the third: two calls and x
        // = 0.5. The next second passes the end at 1.5 s, and x stays at 1.
        host.StepSeconds(1.25, 0.01);
        Assert.True(2 == calls, $"calls {calls} x {x}");
        Assert.Equal(0.5f, x, 1);
        host.StepSeconds(1, 0.01);
        Assert.Equal(3, calls);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void Later_step_in_the_same_update_is_applied_after_the_earlier_one()
    {
        using var host = new HeadlessHost();
        float weight = 0.5f;
        Tween.Sequence()
            .Insert(0f, Tween.To(() => weight, v => weight = v, 1f, 1f).From(0f))
            .Insert(0f, Tween.To(() => weight, v => weight = v, 0f, 1f).From(1f));
        host.StepSeconds(0.5, 0.05);
        // Both tweens write the same variable in each update. Halfway the first writes a value
        // above 0.5 and the second one below it, so a low value means the second wrote last.
        Assert.True(weight < 0.5f);
        host.StepSeconds(1, 0.05);
        Assert.Equal(0f, weight);
    }
}
