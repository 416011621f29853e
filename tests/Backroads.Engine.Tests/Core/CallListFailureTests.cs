/*
 * Checks that the per-frame walks over components survive trouble from inside a callback:
 * exceptions, a component disabled before its turn, and one added during the walk. Counter tallies
 * its calls and can throw from each of the three phases, while Spawner changes the list from its
 * own Update. The tests step a headless host a fixed number of frames, then compare the tallies
 * with the errors in the host's log.
 */
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads.Engine.Tests.Core;

public class CallListFailureTests
{
    /// <summary>
    /// Each count goes up before the throw, so a call that fails is still tallied.
    /// </summary>
    sealed class Counter : Component
    {
        public int Updates, Lates, Fixeds;
        public bool Throw;
        protected internal override void Update() { Updates++; if (Throw) throw new InvalidOperationException("boom"); }
        protected internal override void LateUpdate() { Lates++; if (Throw) throw new InvalidOperationException("late boom"); }
        protected internal override void FixedUpdate() { Fixeds++; if (Throw) throw new InvalidOperationException("fixed boom"); }
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_still_run_every_phase()
    {
        using var host = new HeadlessHost();
        var all = Enumerable.Range(0, 5).Select(i => new GameObject($"o{i}").AddComponent<Counter>()).ToArray();
        // Throwing and healthy components alternate, so a walk that stopped at the first failure
        // would leave o1 and o3 short.
        all[0].Throw = all[2].Throw = all[4].Throw = true;
        host.StepFrames(3, 0.02);
        foreach (var c in all)
        {
            Assert.Equal(3, c.Updates);
            Assert.Equal(3, c.Lates);
            Assert.Equal(all[1].Fixeds, c.Fixeds); // none before the first Start, then one per 0.02 s step
        }
        // Three throwing components over three frames give 9 lines. The type prefix keeps "late
        // boom" and "fixed boom" out of this count.
        Assert.Equal(9, host.Log.Count(LogLevel.Error, "[Counter] InvalidOperationException: boom"));
        Assert.Equal(9, host.Log.Count(LogLevel.Error, "late boom"));
        // Without this lower bound, the comparisons of fixed steps would also pass if none had
        // run.
        Assert.True(all[1].Fixeds >= 2);
        Assert.Equal(3 * all[1].Fixeds, host.Log.Count(LogLevel.Error, "fixed boom"));
    }

    sealed class Spawner : Component
    {
        public Counter? Victim;
        public int Spawned;
        protected internal override void Update()
        {
            // Switching a later component off and adding a new one while the list is walked.
            if (Victim != null) Victim.Enabled = false;
            // The post-increment lets only the first Update add a Counter, which is why Single()
            // holds after three frames.
            if (Spawned++ == 0) GameObject.AddComponent<Counter>();
        }
    }

    [Fact]
    public void Changes_during_the_walk_take_effect_safely()
    {
        using var host = new HeadlessHost();
        var spawner = new GameObject("s").AddComponent<Spawner>();
        var victim = new GameObject("v").AddComponent<Counter>();
        spawner.Victim = victim;
        host.StepFrames(3);
        Assert.Equal(0, victim.Updates); // disabled before its turn in the first walk
        var spawned = spawner.GetComponents<Counter>().Single();
        // Added in frame 1, it updates in frames 2 and 3, hence 2.
        Assert.Equal(2, spawned.Updates); // started on the next frame
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }
}
