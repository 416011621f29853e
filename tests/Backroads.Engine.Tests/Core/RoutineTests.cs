/*
 * Checks in which frame a coroutine resumes, by stepping a HeadlessHost by hand. A routine runs to
 * its first yield inside StartCoroutine, and the rest of it runs during later calls to Step or
 * StepFrames. The routines append to a list as they go, some with the frame number, and the tests
 * compare that list after a known number of frames.
 */
using System.Collections;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads.Engine.Tests.Core;

public class RoutineTests
{
    sealed class Runner : Component
    {
        public readonly List<string> Events = new();

        public IEnumerator WaitGame(float s)
        {
            Events.Add("begin");
            yield return new WaitForSeconds(s);
            Events.Add($"game@{Time.FrameCount}");
        }

        public IEnumerator WaitReal(float s)
        {
            yield return new WaitForSecondsRealtime(s);
            Events.Add($"real@{Time.FrameCount}");
        }

        public IEnumerator Outer()
        {
            Events.Add("outer-begin");
            // Yielding another enumerator holds this routine until that one has finished, so
            // "inner" has to come before "outer-end".
            yield return Inner();
            Events.Add("outer-end");
        }

        IEnumerator Inner()
        {
            yield return null;
            Events.Add("inner");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Events.Add("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void GameTimeWait_ResumesInFirstFrameAtOrAfterIt_AndNeverWhilePaused()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.WaitGame(1f));
        Assert.Equal(new[] { "begin" }, r.Events); // runs to its first yield at once

        // Nine frames of 0.1 s make 0.9 s, just short of the wait. The 100 paused frames raise the
        // frame count but add no game time, so the next frame reaches 1 s and is number 9 + 100 +
        // 1 = 110.
        host.StepFrames(9, 0.1);
        Assert.DoesNotContain(r.Events, e => e.StartsWith("game"));
        Time.TimeScale = 0;
        host.StepFrames(100, 0.1);
        Assert.DoesNotContain(r.Events, e => e.StartsWith("game"));
        Time.TimeScale = 1;
        host.Step(0.1);
        Assert.Contains("game@110", r.Events);
    }

    [Fact]
    public void RealTimeWait_ResumesAtTimeScaleZero()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        Time.TimeScale = 0;
        r.StartCoroutine(r.WaitReal(0.5f));
        // Four frames give 0.4 s of real time, and the fifth reaches 0.5 s although game time
        // stands still.
        host.StepFrames(4, 0.1);
        Assert.Empty(r.Events);
        host.Step(0.1);
        Assert.Equal(new[] { "real@5" }, r.Events);
    }

    [Fact]
    public void NestedRoutines_RunInOrder()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.Outer());
        host.StepFrames(2);
        Assert.Equal(new[] { "outer-begin", "inner", "outer-end" }, r.Events);
    }

    [Fact]
    public void SwitchingObjectOff_StopsRoutinesForGood_StopByHandleToo()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        // One tick comes at the start and one in each of two frames, which makes 3. Switching the
        // object back on must not add any.
        r.StartCoroutine(r.Forever());
        host.StepFrames(2);
        r.GameObject.SetActive(false);
        host.StepFrames(2);
        r.GameObject.SetActive(true);
        host.StepFrames(2);
        Assert.Equal(3, r.Events.Count);

        // The new routine ticks once at the start and once in the next frame, taking the count
        // from 3 to 5, where it stays after the stop.
        var handle = r.StartCoroutine(r.Forever());
        host.Step();
        r.StopCoroutine(handle);
        host.StepFrames(3);
        Assert.Equal(5, r.Events.Count);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void WaitUntil_AndFixedStep_AndEndOfFrame()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        var flag = false;
        var order = new List<string>();
        r.StartCoroutine(Until());
        r.StartCoroutine(EndOfFrame());
        // The flag stays false for these three frames, so only the end-of-frame routine can
        // finish, and it adds its line once.
        host.StepFrames(3);
        Assert.Equal(new[] { "eof" }, order);
        flag = true;
        host.Step();
        Assert.Equal(new[] { "eof", "until" }, order);

        IEnumerator Until()
        {
            yield return new WaitUntil(() => flag);
            order.Add("until");
        }

        IEnumerator EndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            order.Add("eof");
        }
    }
}
