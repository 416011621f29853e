using System.Numerics;
using Backroads.Content.World;
using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Engine.Rendering;
using Backroads.Tests.Content;
using Trekon;

namespace Backroads.Tests.Player;

/// <summary>The player played in MainScene through the keyboard and mouse.</summary>
public class PlayerOnFootTests
{
    static readonly Vector3 Road = Village.PlayerSpawn;

    [Fact]
    public void Holding_W_walks_about_two_seconds_of_walk_speed_along_the_facing_and_Shift_runs()
    {
        using var f = new MainSceneFixture();
        var data = f.Player.PlayerData;
        f.Place(Road, 0);
        var start = f.Feet;
        f.Hold(2, KeyCode.W);
        var walked = f.Feet - start;
        Assert.InRange(walked.Z, 2 * data.WalkSpeed - 0.4f, 2 * data.WalkSpeed + 0.1f);
        Assert.InRange(MathF.Abs(walked.X), 0, 0.05f);
        Assert.Contains(MoveConditions.Walk, f.Conditions);

        f.Place(Road, 180); // facing -Z now, down the road (the chosen car stands east of the spawn)
        start = f.Feet;
        f.Hold(1.5, KeyCode.W, KeyCode.LeftShift);
        var ran = f.Feet - start;
        Assert.InRange(-ran.Z, 1.5f * data.RunSpeed - 0.6f, 1.5f * data.RunSpeed + 0.1f);
        Assert.Contains(MoveConditions.Run, f.Conditions);
        Assert.True(f.Stamina.Stamina < 100);
    }

    [Fact]
    public void A_house_wall_stops_the_player_and_the_porch_steps_are_climbed_into_the_house()
    {
        using var f = new MainSceneFixture();
        // House 1 stands at (-10, 6) with its front to +X; its right wall (seen from inside) is at z = 9.
        f.Place(new Vector3(-10, 0.05f, 12), 180);
        f.Hold(2, KeyCode.W);
        Assert.InRange(f.Feet.Z, 9.0f + 0.35f, 9.0f + 0.35f + 0.1f);
        Assert.InRange(f.Feet.X, -10.05f, -9.95f);

        // Open the front door first; it swings out beside the doorway.
        var door = GameObject.Find("House 1")!.GetComponentsInChildren<Backroads.World.Props.JointInteractable>().First(j => j.Name == "Door");
        door.Interact(null);
        f.Host.StepUntil(() => !door.IsMoving, 600);
        f.Place(new Vector3(-3, 0.05f, 6), -90);
        f.Hold(2.5, KeyCode.W);
        // Up three steps, across the porch, through the doorway, to the back wall.
        Assert.InRange(f.Feet.Y, Village.FloorHeight - 0.01f, Village.FloorHeight + 0.05f);
        Assert.InRange(f.Feet.X, -12.3f + 0.35f, -12.3f + 0.5f);
        Assert.True(f.Player.CharacterController.IsGrounded);
    }

    [Fact]
    public void A_jump_needs_its_stamina_cost_lands_again_and_reports_each_condition_once()
    {
        using var f = new MainSceneFixture();
        f.Place(Road, 0);
        f.Stamina.Stamina = f.Stamina.JumpUse - 1;
        f.Host.Step();
        f.Tap(KeyCode.Space);
        f.Host.StepSeconds(0.3);
        Assert.DoesNotContain(MoveConditions.Jump, f.Conditions);
        Assert.Equal(Road.Y, f.Feet.Y, 1);

        f.Stamina.Stamina = f.Stamina.JumpUse;
        f.Host.Step();
        f.Conditions.Clear();
        f.Tap(KeyCode.Space);
        float peak = 0;
        f.Host.StepUntil(() =>
        {
            peak = MathF.Max(peak, f.Feet.Y);
            return f.Player.StateMachine!.CurrentState == f.Player.StateMachine.MovementState && f.Conditions.Count >= 4;
        }, 200);
        var data = f.Player.PlayerData;
        Assert.InRange(peak, data.JumpForce * data.JumpForce / (2 * data.Gravity) * 0.8f, data.JumpForce * data.JumpForce / (2 * data.Gravity) * 1.1f);
        Assert.Equal(new[] { MoveConditions.Jump, MoveConditions.Fall, MoveConditions.Fell, MoveConditions.Idle }, f.Conditions);
        Assert.True(f.Player.CharacterController.IsGrounded);
        Assert.InRange(f.Stamina.Stamina, 0, 4); // the jump took its cost; the air time recovers a little
    }

    [Fact]
    public void Pausing_mid_jump_keeps_the_jump_going_when_time_runs_again()
    {
        using var f = new MainSceneFixture();
        f.Place(Road, 0);
        f.Tap(KeyCode.Space);
        f.Host.StepFrames(4);
        Time.TimeScale = 0;
        f.Host.StepFrames(20);
        Time.TimeScale = 1;
        float peak = 0;
        for (int i = 0; i < 60; i++) { f.Host.Step(); peak = MathF.Max(peak, f.Feet.Y); }
        Assert.True(peak > 0.5f, $"peak {peak}");
    }

    [Fact]
    public void Ctrl_crouches_once_standing_up_needs_head_room_and_leaving_by_any_path_stands_the_body_up()
    {
        using var f = new MainSceneFixture();
        var cc = f.Player.CharacterController;
        var sm = f.Player.StateMachine!;
        f.Place(Road, 0);
        f.Tap(KeyCode.LeftControl);
        Assert.Same(sm.SitState, sm.CurrentState);
        Assert.Equal(1, f.Body.CrouchToggles);
        Assert.Equal(new[] { MoveConditions.Sit }, f.Conditions);
        f.Host.StepSeconds(0.5);
        Assert.Equal(f.Player.PlayerData.SitHeight, cc.Height, 2);
        // Without a sit button on screen the view comes down with the body.
        var rotation = f.Player.GetComponentInChildren<TrekonCameraRotation>()!;
        Assert.Equal(rotation.CameraSitPosition.Y, rotation.Transform.LocalPosition.Y, 2);

        // Under the woodshed's low roof: standing up is refused.
        f.Player.SetPosition(Village.WoodshedCentre + new Vector3(0, 0, -0.3f));
        f.Host.StepSeconds(0.2);
        f.Tap(KeyCode.LeftControl);
        Assert.True(sm.SitState!.IsSit);
        Assert.Equal(1, f.Body.CrouchToggles);

        // Out in the open it stands, and goes back to walking once at full height.
        f.Player.SetPosition(Road);
        f.Host.StepSeconds(0.2);
        f.Tap(KeyCode.LeftControl);
        Assert.Equal(2, f.Body.CrouchToggles);
        f.Host.StepSeconds(0.8);
        Assert.Same(sm.MovementState, sm.CurrentState);
        Assert.Equal(1.8f, cc.Height, 3);
        Assert.Equal(rotation.CameraStayPosition.Y, rotation.Transform.LocalPosition.Y, 2);

        // Crouched again, then taken out of the crouch by another state (as a ladder does): the body follows.
        f.Tap(KeyCode.LeftControl);
        Assert.Equal(3, f.Body.CrouchToggles);
        Assert.True(sm.ChangeState(sm.MovementState));
        Assert.Equal(4, f.Body.CrouchToggles);
        Assert.False(f.Body.IsCrouched);
        Assert.Equal(1.8f, cc.Height, 3);
    }

    [Fact]
    public void Crouched_under_the_woodshed_roof_the_view_stays_under_the_roof_wherever_the_body_fits()
    {
        using var f = new MainSceneFixture();
        var cam = Camera.Main!;
        var roof = Village.WoodshedCentre.Y + Village.WoodshedRoofUnderside;
        var rotation = f.Player.CameraRotation!;
        void AssertUnderRoof(string where)
        {
            // The near plane reaches about its own distance from the eye, up too when looking up.
            var top = cam.Transform.Position.Y + cam.NearClipPlane;
            Assert.True(top < roof, $"{where}: the view reaches {top:0.000} m, the roof's underside is at {roof:0.000} m");
        }

        // Crouched in the open, then walked in under the roof from its open south side.
        f.Place(Village.WoodshedCentre + new Vector3(0, 0, -3f), 0);
        f.Tap(KeyCode.LeftControl);
        f.Host.StepSeconds(0.6);
        f.Host.Keyboard.Press(KeyCode.W);
        for (int i = 0; i < 90 && f.Feet.Z < Village.WoodshedCentre.Z + 0.3f; i++)
        {
            f.Host.Step();
            if (f.Feet.Z > Village.WoodshedCentre.Z - 1.2f) AssertUnderRoof($"walking in, feet at {f.Feet}");
        }
        f.Host.Keyboard.Release(KeyCode.W);
        Assert.True(f.Feet.Z > Village.WoodshedCentre.Z - 0.5f, $"the crouched body got under the roof: feet at {f.Feet}");

        // Spots all over the floor, looking up, ahead and down, and a refused stand-up at each.
        foreach (var spot in new[] { new Vector3(0, 0, -0.3f), new Vector3(-0.9f, 0, -0.6f), new Vector3(0.9f, 0, -0.6f), new Vector3(0.9f, 0, 0.2f), new Vector3(-0.9f, 0, 0.2f) })
        {
            f.Player.SetPosition(Village.WoodshedCentre + spot + new Vector3(0, 0.02f, 0));
            f.Host.StepSeconds(0.3);
            foreach (var pitch in new[] { -85f, 0f, 85f })
            {
                rotation.SetRotation(pitch);
                f.Host.StepSeconds(0.5);
                AssertUnderRoof($"at {spot}, pitch {pitch}");
            }
            f.Tap(KeyCode.LeftControl);
            f.Host.StepSeconds(0.8);
            Assert.True(f.Player.StateMachine!.SitState!.IsSit);
            AssertUnderRoof($"at {spot} after trying to stand");
        }
    }

    [Fact]
    public void The_mouse_turns_yaw_on_the_body_and_pitch_on_the_pivot_within_the_clamp()
    {
        using var f = new MainSceneFixture();
        f.Place(Road, 0);
        var pivot = f.Player.CameraRotation!;
        // The map takes 0.05 of the mouse delta and negates y (mouse up looks up); sensitivity 1, no frame-time factor.
        f.Host.Mouse.Move(100, 40);
        f.Host.Step();
        f.Host.StepSeconds(1.5);
        Assert.Equal(5f, f.Player.Transform.EulerAngles.Y, 0);
        Assert.Equal(-2f, pivot.LookDirection, 3);
        Assert.Equal(358f, pivot.Transform.LocalEulerAngles.X, 0);
        Assert.Equal(0f, pivot.Transform.LocalEulerAngles.Y, 0);

        // The player's look settings are the ones the input scales by: twice the sensitivity, twice the turn.
        f.Player.SensitiveData.Sensitivity = 2;
        f.Host.Mouse.Move(100, 0);
        f.Host.Step();
        f.Host.StepSeconds(1.5);
        Assert.Equal(15f, f.Player.Transform.EulerAngles.Y, 0);

        f.Host.Mouse.Move(0, -5000);
        f.Host.Step();
        f.Host.StepSeconds(1.5);
        var max = f.Player.PlayerData.RangeCameraRotationVertical.Y;
        Assert.Equal(max, pivot.LookDirection, 3);
        Assert.Equal(max, pivot.Transform.LocalEulerAngles.X, 0);
        f.Host.Mouse.Move(0, 20000);
        f.Host.Step();
        Assert.Equal(f.Player.PlayerData.RangeCameraRotationVertical.X, pivot.LookDirection, 3);
    }

    [Fact]
    public void Sprinting_widens_the_field_of_view_to_the_run_value_and_letting_go_narrows_it()
    {
        using var f = new MainSceneFixture();
        var cam = Camera.Main!;
        var data = f.Player.PlayerData;
        Assert.True(data.IncreaseFOV);
        f.Place(Road, 0);
        Assert.Equal(60f, cam.FieldOfView, 2);
        f.Host.Keyboard.Press(KeyCode.W, KeyCode.LeftShift);
        f.Host.StepSeconds(0.15);
        Assert.InRange(cam.FieldOfView, 61f, data.RunFOV - 1f);
        f.Host.StepSeconds(0.3);
        Assert.Equal(data.RunFOV, cam.FieldOfView, 2);
        f.Host.Keyboard.Release(KeyCode.W, KeyCode.LeftShift);
        f.Host.StepSeconds(0.5);
        Assert.Equal(60f, cam.FieldOfView, 2);
    }

    [Fact]
    public void Damage_to_zero_raises_the_death_once_and_the_scene_reloads_five_seconds_later()
    {
        using var f = new MainSceneFixture();
        var deaths = 0;
        PlayerHealth.PlayerDeath += () => deaths++;
        var health = f.Player.GetComponent<PlayerHealth>()!;
        var oldPlayer = f.Player;
        health.SetDamage(40);
        Assert.Equal(0, deaths);
        health.SetDamage(200);
        Assert.Equal(1, deaths);
        Assert.Equal(0, health.Health);
        f.Host.StepSeconds(4.9);
        Assert.False(oldPlayer.IsDestroyed);
        f.Host.StepSeconds(0.2);
        Assert.True(oldPlayer.IsDestroyed);
        var fresh = f.Player;
        Assert.NotSame(oldPlayer, fresh);
        Assert.Equal(100, fresh.GetComponent<PlayerHealth>()!.Health);
        Assert.Equal(1, deaths);
        Assert.Equal(0, f.Host.Log.Count(LogLevel.Error));
    }
}
