/*
 * Plays the hayloft's ladder through simulated keys and mouse, checking the player's state, feet,
 * look and climbing sound. Most tests build a MainSceneFixture, place the player near the ladder,
 * hold a key and step the host until the state machine reaches the ladder or walking state. The
 * last one hosts its own scene, with the ladder flag cleared in the player data, so that the same
 * approach has to stay in the walking state. Positions are compared with the constants in Village,
 * so a change to the ladder there moves the expected values along with it.
 */
using System.Numerics;
using Backroads.Content;
using Backroads.Content.Prefabs;
using Backroads.Content.Scenes;
using Backroads.Content.World;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Tests.Content;
using Trekon;

namespace Backroads.Tests.Player;

/// <summary>The hayloft's ladder in MainScene, climbed with the keyboard and mouse.</summary>
public class LadderTests
{
    /// <summary>
    /// Found again at each access, because every test loads its own scene; a cached component would
    /// belong to a scene already gone.
    /// </summary>
    static LadderArea Ladder => GameObject.Find("Ladder")!.GetComponent<LadderArea>()!;
    /// <summary>
    /// X of the climbing line: 0.14 short of the ladder's foot on the -X side, the side from which
    /// the ground-level tests walk in.
    /// </summary>
    static float LineX => Village.LadderFoot.X - 0.04f - 0.1f;

    [Fact]
    public void The_ladder_finds_its_ends_and_the_ground_at_its_foot()
    {
        using var f = new MainSceneFixture();
        var l = Ladder;
        Assert.Equal(0f, l.StartLadderPosition.Y, 2);
        Assert.Equal(Village.LadderHeight, l.EndLadderPosition.Y, 2);
        Assert.Equal(LineX, l.EndCenterCornerPosition.X, 2);
        Assert.Equal(LineX, l.BottomLadderPosition.X, 2);
        Assert.Equal(0f, l.BottomLadderPosition.Y, 1);
        Assert.Equal(Village.LadderFoot.Z, l.BottomLadderPosition.Z, 2);
        // A ladder that came up with the right numbers but logged a warning on the way fails as
        // well.
        Assert.Equal(0, f.Host.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Walking_into_the_ladder_with_W_climbs_it_silently_when_still_and_steps_off_onto_the_loft()
    {
        using var f = new MainSceneFixture();
        var sm = f.Player.StateMachine!;
        var audio = f.Player.AudioSource!;
        var foot = Village.LadderFoot;
        // Placed 0.3 to the side of the foot and ten degrees off square, so the checks on X, Z and
        // yaw show that the ladder state brings the body onto its line and turns it.
        f.Place(new Vector3(foot.X - 2.5f, 0.05f, foot.Z + 0.3f), 80);
        f.Host.Keyboard.Press(KeyCode.W);
        Assert.True(f.Host.StepUntil(() => sm.CurrentState == sm.LadderMovementState, 120));
        f.Host.StepSeconds(0.3);
        // On the climbing line, facing the ladder, going up at the climbing speed with the rung sound.
        Assert.Equal(LineX, f.Feet.X, 2);
        Assert.Equal(foot.Z, f.Feet.Z, 2);
        Assert.InRange(f.Player.Transform.EulerAngles.Y, 88f, 90.5f); // from 80, eased in with the look smoothing
        Assert.Equal(MoveConditions.Climb, f.Player.CurrentMoveCondition);
        Assert.True(audio.IsPlaying);
        var y0 = f.Feet.Y;
        f.Host.StepSeconds(0.25);
        // The climb must cover speed times time within 0.05: at a ClimbSpeed of 2, for example,
        // between 0.45 and 0.55 in the quarter second.
        Assert.InRange(f.Feet.Y - y0, 0.25f * f.Player.PlayerData.ClimbSpeed - 0.05f, 0.25f * f.Player.PlayerData.ClimbSpeed + 0.05f);

        // Holding still: no fall, no sound.
        f.Host.Keyboard.Release(KeyCode.W);
        // One step lets the release take effect before the height is noted; otherwise the last bit
        // of climbing would count as drift.
        f.Host.Step();
        var still = f.Feet.Y;
        f.Host.StepSeconds(0.5);
        Assert.Equal(still, f.Feet.Y, 3);
        Assert.False(audio.IsPlaying);
        Assert.Same(sm.LadderMovementState, sm.CurrentState);

        // On up to the top, off forward onto the loft floor.
        f.Host.Keyboard.Press(KeyCode.W);
        // Counted just before the second climb, so the clip played in the first one can't satisfy
        // the check below.
        int played = audio.OneShotsPlayed;
        Assert.True(f.Host.StepUntil(() => sm.CurrentState == sm.MovementState, 300));
        Assert.True(audio.OneShotsPlayed > played); // the clip came round again while climbing
        Assert.False(audio.IsPlaying);
        Assert.True(f.Feet.Y >= Village.LadderHeight - 0.01f);
        // W stays down a little longer to carry the body from the ladder's edge onto the floor;
        // the half second after the release lets it settle before the ground check.
        f.Host.StepSeconds(0.3);
        f.Host.Keyboard.Release(KeyCode.W);
        f.Host.StepSeconds(0.5);
        Assert.True(f.Player.CharacterController.IsGrounded, $"feet {f.Feet}");
        Assert.InRange(f.Feet.Y, Village.HayloftFloor - 0.01f, Village.HayloftFloor + 0.06f);
        Assert.InRange(f.Feet.X, Village.HayloftCentre.X - 1.2f, Village.HayloftCentre.X + 1.5f);
        Assert.Same(sm.MovementState, sm.CurrentState);
        Assert.False(f.Player.Movement.IsLockGravity);
    }

    [Fact]
    public void From_the_loft_S_climbs_down_the_look_turns_at_most_sixty_degrees_and_the_walk_keeps_that_facing()
    {
        using var f = new MainSceneFixture();
        var sm = f.Player.StateMachine!;
        var hay = Village.HayloftCentre;
        // Facing -X from the loft, W walks the player off the edge into the ladder's top end.
        f.Place(new Vector3(hay.X - 0.5f, Village.HayloftFloor + 0.05f, hay.Z), -90);
        f.Host.Keyboard.Press(KeyCode.W);
        Assert.True(f.Host.StepUntil(() => sm.CurrentState == sm.LadderMovementState, 120));
        f.Host.Keyboard.Release(KeyCode.W);
        f.Host.StepSeconds(0.4);
        Assert.Same(sm.LadderMovementState, sm.CurrentState);
        Assert.Equal(LineX, f.Feet.X, 2);

        // At 0.05 degrees per unit and sensitivity 1 this asks for 250 degrees, far past the
        // limit, so the look must stop at 60. The ladder is faced at yaw 90, which puts the body
        // at 150.
        f.Host.Mouse.Move(5000, 0);
        f.Host.Step();
        f.Host.StepSeconds(0.5);
        var ladder = sm.LadderMovementState!;
        Assert.Equal(60f, ladder.LocalLookDirection, 3);
        Assert.Equal(150f, f.Player.Transform.EulerAngles.Y, 0);

        f.Host.Keyboard.Press(KeyCode.S);
        Assert.True(f.Host.StepUntil(() => sm.CurrentState == sm.MovementState, 300));
        f.Host.Keyboard.Release(KeyCode.S);
        Assert.InRange(f.Feet.Y, -0.05f, 0.06f);
        Assert.Equal(LineX, f.Feet.X, 2);
        // The walking state has to take over the 150 as its own look direction, or the body would
        // swing back to the older angle after stepping off.
        Assert.Equal(150f, f.Player.PlayerRotation!.LookDirection, 3);
        f.Host.StepSeconds(0.5);
        Assert.True(f.Player.CharacterController.IsGrounded);
        Assert.Equal(150f, f.Player.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void Entering_the_ladder_crouched_stands_the_body_up_at_once()
    {
        using var f = new MainSceneFixture();
        var sm = f.Player.StateMachine!;
        var foot = Village.LadderFoot;
        f.Place(new Vector3(foot.X - 2f, 0.05f, foot.Z), 90);
        f.Tap(KeyCode.LeftControl);
        f.Host.StepSeconds(0.5);
        Assert.True(f.Player.CharacterController.Height < 1.5f);
        f.Host.Keyboard.Press(KeyCode.W);
        Assert.True(f.Host.StepUntil(() => sm.CurrentState == sm.LadderMovementState, 240));
        // Read with no step after the state change, so full height must be set on entry and not
        // eased in over later frames.
        Assert.Equal(1.8f, f.Player.CharacterController.Height, 3);
        Assert.False(f.Body.IsCrouched);
        f.Host.Keyboard.Release(KeyCode.W);
    }

    [Fact]
    public void Without_the_ladder_state_the_ladder_is_walked_through()
    {
        using var host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs(),
            Setup = w =>
            {
                GameScenes.RegisterAll(w.Scenes);
                w.Scenes.Register("Ladderless", scene =>
                {
                    MainSceneBuilder.Build(scene);
                    var full = PlayerPrefab.CreatePlayerData();
                    // The mask clears only the Ladder bit and leaves the other states available.
                    // Values not copied here keep the defaults of PlayerData. The swap is made
                    // while the scene is being built, and the null LadderMovementState below shows
                    // that it came in time.
                    GameObject.Find("Player")!.GetComponent<Trekon.Player>()!.PlayerData = new PlayerData
                    {
                        AvailablePlayerStates = full.AvailablePlayerStates & ~PlayerStates.Ladder,
                        WalkSpeed = full.WalkSpeed, Gravity = full.Gravity, ClimbSpeed = full.ClimbSpeed,
                    };
                });
            },
        });
        host.Start("Ladderless");
        host.StepSeconds(0.5);
        var player = GameObject.Find("Player")!.GetComponent<Trekon.Player>()!;
        Assert.Null(player.StateMachine!.LadderMovementState);
        var foot = Village.LadderFoot;
        player.SetPosition(new Vector3(foot.X - 1.5f, 0.05f, foot.Z));
        // Body rotation and look angle are both set to 90, so W leads along +X through the ladder.
        player.Transform.Rotation = QuaternionMath.Euler(0, 90, 0);
        player.SetRotation(90);
        host.StepSeconds(0.3);
        host.Keyboard.Press(KeyCode.W);
        host.StepSeconds(0.6);
        host.Keyboard.Release(KeyCode.W);
        Assert.Same(player.StateMachine.MovementState, player.StateMachine.CurrentState);
        Assert.InRange(player.Transform.Position.Y, -0.05f, 0.1f);
        Assert.False(player.Movement.IsLockGravity);
    }
}
