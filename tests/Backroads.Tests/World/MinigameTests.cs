/*
 * Plays the jumping minigame headless, with mouse presses as the only input. Minigame loads the
 * scene and lets the runner land; the tests then tap, step frames and read the runner, the spawner
 * and the referee. They cover the two jumps in the air, the spawner's cycle of about ten seconds,
 * a round lost by standing still and one won by jumping.
 */
using Backroads.Content;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics2D;
using Backroads.World.Minigame;

namespace Backroads.Tests.World;

public sealed class MinigameTests
{
    static HeadlessHost Minigame()
    {
        // Keeps preferences in memory and turns both logs off, so a run neither depends on saved
        // settings nor leaves files behind.
        var host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false,
            LogFile = false,
            Prefs = new MemoryPrefs(),
            Setup = w => GameScenes.RegisterAll(w.Scenes),
        });
        host.Start(MinigameScene.SceneName);
        host.StepFrames(30); // the runner settles on the ground
        return host;
    }

    static void Tap(HeadlessHost host)
    {
        // One frame with the button down and one with it up, so that a following tap counts as a
        // new press. A tap therefore costs two frames of flight.
        host.Mouse.Press();
        host.Step();
        host.Mouse.Release();
        host.Step();
    }

    /// <summary>
    /// Looked up on each use, so the lookup still finds the current objects after a tap has started
    /// a fresh round; a local variable is good for one round only.
    /// </summary>
    static DinoJump Runner => EngineObject.FindObjectOfType<DinoJump>()!;
    static MinigameReferee Referee => EngineObject.FindObjectOfType<MinigameReferee>()!;
    static InfiniteObstacle Spawner => EngineObject.FindObjectOfType<InfiniteObstacle>()!;

    [Fact]
    public void Taps_in_the_air_give_two_jumps_that_set_the_rise_and_touching_down_gives_them_back()
    {
        using var host = Minigame();
        var runner = Runner;
        var body = runner.rb!;
        Assert.Equal(0, runner.jumpCount);

        Tap(host);
        Assert.Equal(1, runner.jumpCount);
        var risingAfterFirst = body.Velocity.Y;
        Tap(host);
        Assert.Equal(2, runner.jumpCount);
        // The second jump replaced the rise: back at about 10 less two frames of fall, not near 20.
        Assert.InRange(body.Velocity.Y, 9f, 10.01f);
        Assert.True(body.Velocity.Y > risingAfterFirst - 0.01f);
        // Measured after the second jump and checked further down, to show that the taps really
        // happened in the air.
        var height = runner.Transform.Position.Y;
        Tap(host);
        Assert.Equal(2, runner.jumpCount);
        Assert.True(body.Velocity.Y < 10f, "a third tap in the air does nothing");

        Assert.True(host.StepUntil(() => runner.jumpCount == 0, maxFrames: 300), "landing resets the jumps");
        Assert.True(height > 0.6f);
        Tap(host);
        Tap(host);
        Assert.Equal(2, runner.jumpCount);
    }

    [Fact]
    public void The_spawner_wraps_back_after_just_over_ten_seconds_and_places_its_second_obstacle_then()
    {
        using var host = Minigame();
        var spawner = Spawner;
        Referee.Enabled = false; // no round to end: the spawner alone
        var first = Assert.Single(spawner.Placed);
        var started = host.World.Time.GameTime;
        // The first obstacle leaves the list before the second one is placed, so the list can be
        // empty for a while; the count is checked first because [^1] would throw then.
        Assert.True(host.StepUntil(() => spawner.Placed.Count > 0 && spawner.Placed[^1] != first, maxFrames: 700));
        Assert.True(first.IsDestroyed, "the first one has slid off the left edge and gone");
        Assert.Equal(10f, spawner.Transform.Position.X, 0.001f);
        // It started moving 30 frames before 'started'.
        Assert.InRange(host.World.Time.GameTime - started + 0.5, 10.0, 10.05);
        Assert.Equal(10f, Assert.Single(spawner.Placed).Transform.Position.X, 0.2f);
    }

    [Fact]
    public void Standing_still_loses_the_round_to_the_first_obstacle()
    {
        using var host = Minigame();
        // 600 frames are ten seconds, and the scene has already run for half a second. The loss
        // has to come from the first obstacle, hence Cleared is still 0.
        Assert.True(host.StepUntil(() => Referee.Won != null, maxFrames: 600));
        Assert.False(Referee.Won);
        Assert.Equal(0, Referee.Cleared);
        Assert.Equal(MinigameReferee.LossText, Referee.status!.Text);
        Assert.False(Referee.spawner!.Enabled);
    }

    [Fact]
    public void Jumping_each_obstacle_as_it_comes_wins_the_round()
    {
        using var host = Minigame();
        var runner = Runner;
        var referee = Referee;
        var ok = host.StepUntil(() =>
        {
            // Acts as the player inside the condition: a press steps the host once more, and the
            // release is seen on the next frame. Waiting for jumpCount 0 gives one jump from the
            // ground for each obstacle and never a second in the air.
            if (runner.jumpCount == 0 && IsComing(runner, Spawner)) { host.Mouse.Press(); host.Step(); host.Mouse.Release(); }
            return referee.Won != null;
        }, maxFrames: 60 * 70);
        Assert.True(ok);
        Assert.True(referee.Won);
        Assert.Equal(referee.obstaclesToWin, referee.Cleared);
        Assert.Equal(MinigameReferee.WinText, referee.status!.Text);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));

        // The next tap starts a fresh round.
        Tap(host);
        host.StepFrames(2);
        Assert.Null(Referee.Won);
    }

    static bool IsComing(DinoJump runner, InfiniteObstacle spawner)
    {
        var placed = spawner.Placed;
        for (int i = 0; i < placed.Count; i++)
        {
            // Positive while the obstacle is still to the right of the runner. At 2.5 it is time
            // to jump, at 3 it is too early, and at -0.1 it has been passed and must not cause
            // another jump.
            var dx = placed[i].Transform.Position.X - runner.Transform.Position.X;
            if (dx > 0 && dx < 2.6f) return true;
        }
        return false;
    }
}
