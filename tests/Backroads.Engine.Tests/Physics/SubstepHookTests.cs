/*
 * Checks the callbacks that PhysicsWorld runs before and after each substep, and the settings for
 * substeps and sleeping. The tests subscribe to PreSubstep and PostSubstep, step the host, and
 * then compare call order, step lengths and the resulting velocities. Further tests make one
 * handler throw and another remove itself, and measure allocations. The default of 2 substeps and
 * the 0.02 s step fix the expected counts.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;

namespace Backroads.Engine.Tests.PhysicsTests;

public class SubstepHookTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Hooks_run_around_every_substep_with_its_length_and_a_force_counts_over_the_substep(int substeps)
    {
        using var host = new HeadlessHost();
        var physics = host.World.GetSubsystem<PhysicsWorld>();
        physics.SubstepCount = substeps;
        var rb = P.Box("Held", new Vector3(0, 5, 0), Vector3.One, dynamic: true).GetComponent<Rigidbody>()!;
        rb.Mass = 3;
        var calls = new List<string>();
        var dts = new List<float>();
        // Lift the body by its weight every substep: its velocity must hold, neither falling nor speeding up.
        Action<float> lift = dt => { calls.Add("pre"); dts.Add(dt); rb.AddForce(new Vector3(0, 9.81f * rb.Mass, 0)); };
        // Both hooks write to dts, so each substep adds two lengths. With 4 substeps all eight
        // must be 0.005.
        Action<float> after = dt => { calls.Add("post"); dts.Add(dt); };
        physics.PreSubstep += lift;
        physics.PostSubstep += after;

        host.Step(0.02);
        Assert.Equal(Enumerable.Range(0, substeps).SelectMany(_ => new[] { "pre", "post" }), calls);
        Assert.All(dts, dt => Assert.Equal(0.02f / substeps, dt, 6));
        // Taken after the first step, so the second below measures drift alone. The lift is 9.81 x
        // 3 = 29.43 N against an equal weight.
        var v0 = rb.Velocity.Y;
        host.StepSeconds(1);
        Assert.InRange(rb.Velocity.Y - v0, -0.01f, 0.01f);

        // Outside the hooks a force still counts over the whole fixed step.
        physics.PreSubstep -= lift;
        physics.PostSubstep -= after;
        calls.Clear();
        rb.UseGravity = false;
        rb.AddForce(new Vector3(0, 3, 0)); // 3 N on 3 kg for 0.02 s
        host.Step(0.02);
        Assert.Empty(calls);
        // 3 N on 3 kg is 1 m/s2, and over the full 0.02 s this gives 0.02 m/s. Counting the force
        // for a single substep would give less whenever there is more than one.
        Assert.Equal(0.02f, rb.Velocity.Y, 4);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_others_and_the_step_go_on()
    {
        using var host = new HeadlessHost();
        var physics = host.World.GetSubsystem<PhysicsWorld>();
        var rb = P.Box("Faller", new Vector3(0, 5, 0), Vector3.One, dynamic: true).GetComponent<Rigidbody>()!;
        int second = 0, third = 0;
        Action<float>? once = null;
        // The variable is declared first and filled afterwards because the handler has to name
        // itself to unsubscribe.
        once = _ => { physics.PreSubstep -= once!; }; // takes itself out while the hooks run
        physics.PreSubstep += once;
        physics.PreSubstep += _ => throw new InvalidOperationException("wheel lost");
        physics.PreSubstep += _ => second++;
        physics.PostSubstep += _ => third++;
        host.StepSeconds(0.5);
        Assert.Equal(50, second); // 25 steps, 2 substeps each: none skipped by the removal or the throw
        Assert.Equal(50, third);
        Assert.True(host.World.Log.Count(LogLevel.Error, "wheel lost") > 0);
        // Half a second of free fall is about 1.2 m, from 5 to roughly 3.8.
        Assert.True(rb.Transform.Position.Y < 4, "the body still fell");
    }

    [Fact]
    public void Running_the_hooks_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var physics = host.World.GetSubsystem<PhysicsWorld>();
        // Boxes at rest would otherwise fall asleep, and the measured steps would then have little
        // to do.
        physics.SleepingAllowed = false;
        P.Ground();
        var bodies = new Rigidbody[20];
        for (int i = 0; i < bodies.Length; i++)
            bodies[i] = P.Box("Box", new Vector3(i * 2 - 20, 0.5f, 0), Vector3.One, dynamic: true).GetComponent<Rigidbody>()!;
        float pushed = 0;
        // The delegate is made once, before measuring, and looping over an array needs no
        // enumerator object, so the handler itself adds no garbage.
        Action<float> push = dt => { foreach (var b in bodies) b.AddForce(new Vector3(1, 0, 0)); pushed += dt; };
        physics.PreSubstep += push;
        // Warms up for 0.5 s so that early growth of buffers falls outside the measurement.
        host.StepSeconds(0.5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) host.Step(0.02);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The warm-up gives 0.5 s and the 50 measured steps 1 s. The sum proves that the hooks
        // really ran while nothing was allocated.
        Assert.Equal(1.5f, pushed, 3);
    }

    [Fact]
    public void Named_settings_reach_the_simulation_and_bad_values_are_refused()
    {
        using var host = new HeadlessHost();
        var physics = host.World.GetSubsystem<PhysicsWorld>();
        Assert.True(physics.SleepingAllowed);
        Assert.Equal(2, physics.SubstepCount);
        // Zero is refused: the old value of 2 stays and exactly one warning is logged.
        physics.SubstepCount = 0;
        Assert.Equal(2, physics.SubstepCount);
        Assert.Equal(1, host.World.Log.Count(LogLevel.Warning, "SubstepCount"));

        P.Ground();
        var rb = P.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, dynamic: true).GetComponent<Rigidbody>()!;
        host.StepSeconds(3);
        Assert.True(rb.IsSleeping(), "at rest and allowed to, it sleeps");
        // Sleeping switched off wakes what already sleeps, or it would sleep for good.
        physics.SleepingAllowed = false;
        host.StepSeconds(3);
        Assert.False(rb.IsSleeping());
    }
}
