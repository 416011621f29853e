/*
 * Runs the player prefab in a yard built by the test itself, so its walking, HUD and crouching are
 * checked without the game's own scenes. Yard registers and starts the scene, lets the player
 * settle and returns the host with the rig; the caller must dispose the host. Input then goes
 * through the host's scripted keyboard or through Press for touch buttons, and takes effect as
 * frames are stepped.
 */
using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;

namespace Backroads.Tests.Content;

/// <summary>The first-person player placed by its prefab in a small scene of its own: a yard and a low shelter.</summary>
public sealed class PlayerPrefabTests
{
    const string YardScene = "Player Yard";
    static readonly Vector3 Shelter = new(5, 0, 0);
    const float ShelterUnderside = 1.25f;

    /// <param name="cameraOnTouchButtons">Give the camera its own moves on the touch sit and jump buttons, as a scene may.</param>
    static (HeadlessHost host, PlayerRig rig) Yard(bool touch = false, bool cameraOnTouchButtons = false)
    {
        // Filled in by the scene's build callback, which runs only once the host starts the scene;
        // it is null until then.
        PlayerRig? rig = null;
        var host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false,
            LogFile = false,
            Prefs = new MemoryPrefs(),
            Setup = w => w.Scenes.Register(YardScene, _ =>
            {
                var ground = new Material("Ground", new Color(0.4f, 0.6f, 0.3f));
                // One metre thick and centred at -0.5, so the top of the ground is at y = 0.
                Shapes.Solid(null, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), ground);
                // The roof is 0.1 thick, so its centre sits 0.05 above the underside: 1.25 + 0.05
                // = 1.30, with the lower face at 1.25.
                Shapes.Solid(null, "Shelter Roof", Shelter + new Vector3(0, ShelterUnderside + 0.05f, 0), new Vector3(3, 0.1f, 3), ground);
                rig = PlayerPrefab.Create(new Vector3(0, 0.05f, 0));
                if (cameraOnTouchButtons)
                {
                    // The camera now shares these buttons with the player, so one press reaches
                    // both.
                    rig.Player.CameraRotation!.SitButton = rig.Touch.SitButton;
                    rig.Player.CameraRotation.JumpButton = rig.Touch.JumpButton;
                }
            }),
        });
        // This setting is static and outlives a host, so it is written on every call, false
        // included, and before the scene starts.
        Trekon.Input.InputConfig.StartInTouchMode = touch;
        host.Start(YardScene);
        host.StepSeconds(0.5);
        return (host, rig!);
    }

    /// <summary>
    /// Down and up fall in separate frames, so the UI sees the button held for one step and
    /// released in the next.
    /// </summary>
    static void Press(HeadlessHost host, Button button)
    {
        var pointers = UiSystem.Current.Scripted!;
        pointers.Down(1, RectTransform.Of(button.GameObject).ScreenBounds.Center);
        host.Step();
        pointers.Up(1);
        host.Step();
    }

    [Fact]
    public void One_call_places_the_whole_player_which_walks_sees_and_shows_its_hud()
    {
        var (host, rig) = Yard();
        using var _ = host;
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
        Assert.Same(rig.Player, GameObject.Find("Player")!.GetComponent<Trekon.Player>());
        Assert.NotNull(rig.Bootstrap.AutoInputSelector);
        Assert.Same(rig.Player.CameraRotation!.Transform, Camera.Main!.Transform.Parent);
        Assert.True(rig.Hud.Health.GameObject.ActiveInHierarchy && rig.Hud.Stamina.GameObject.ActiveInHierarchy);
        Assert.False(rig.Touch.Root.ActiveInHierarchy); // keyboard and mouse: no touch controls
        Assert.True(rig.Player.CharacterController.IsGrounded);

        var start = rig.Player.Transform.Position;
        host.Keyboard.Press(KeyCode.W, KeyCode.LeftShift);
        host.StepSeconds(1);
        host.Keyboard.Release(KeyCode.W, KeyCode.LeftShift);
        var ran = rig.Player.Transform.Position - start;
        var data = rig.Player.PlayerData;
        // The run lasts one second, so the metres covered compare directly with the speed. The
        // wider margin below leaves room for getting up to speed.
        Assert.InRange(ran.Z, data.RunSpeed - 0.6f, data.RunSpeed + 0.1f);
        Assert.True(rig.Hud.Stamina.FillAmount < 1, "running shows on the stamina bar");
    }

    [Fact]
    public void Crouched_under_a_low_roof_the_sit_buttons_camera_toggle_never_lifts_the_view_through_it()
    {
        var (host, rig) = Yard(touch: true, cameraOnTouchButtons: true);
        using var _ = host;
        var cam = Camera.Main!;
        var sit = rig.Player.StateMachine!;
        Press(host, rig.Touch.SitButton);
        host.StepSeconds(0.6);
        // Confirms the crouch before the move; a standing player under the roof would make the
        // rest of the test meaningless.
        Assert.Same(sit.SitState, sit.CurrentState);
        rig.Player.SetPosition(Shelter + new Vector3(0, 0.02f, 0));
        host.StepSeconds(0.5);

        // Standing up is refused under the roof, but the camera's toggle flips on every press of the button.
        Press(host, rig.Touch.SitButton);
        // Each frame is checked, not just the last, so a view that rises briefly and comes back
        // down still fails.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            // The near plane's distance is added to the eye's height, as geometry closer than that
            // is cut away. An eye at 1.20 with a near plane of 0.10 gives 1.30 and fails against
            // 1.25.
            var top = cam.Transform.Position.Y + cam.NearClipPlane;
            Assert.True(top < ShelterUnderside, $"frame {i}: the view reaches {top:0.000} m, the roof's underside is at {ShelterUnderside} m");
        }
        // The press must also have left the player crouched, so the low view is not the result of
        // some other state.
        Assert.True(sit.SitState!.IsSit);
    }
}
