using System.Numerics;
using Backroads.Character;
using Backroads.Content.Assets;
using Backroads.Content.World;
using Backroads.Engine.Animation;
using Backroads.Engine.Audio;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.World.Effects;
using Backroads.World.Interaction;
using Trekon;
using Trekon.Input;

namespace Backroads.Content.Prefabs;

/// <summary>The first-person player as <see cref="PlayerPrefab.Create"/> built it, for the scene to wire to its own things.</summary>
public sealed record PlayerRig(
    Player Player,
    PlayerHud Hud,
    TouchControls Touch,
    ControlSettingsScreen ControlSettings,
    PlayerInputTuner InputTuner,
    PersonInteract Interact,
    TrekonBootstrap Bootstrap,
    ThirdPersonRig ThirdPerson);

/// <summary>
/// The whole first-person player in one call: its HUD, the body with its capsule, camera pivot, head-bob camera,
/// stats, footsteps and pushing, the interaction finder and prompt, the touch controls, the control settings,
/// the visible third-person body with its camera and view switch, and the composition root that starts it all. A scene places it and wires what it has of its own.
/// </summary>
public static class PlayerPrefab
{
    /// <summary>The tuning the player walks with.</summary>
    public static PlayerData CreatePlayerData() => new()
    {
        AvailablePlayerStates = PlayerStates.Move | PlayerStates.Run | PlayerStates.Jump | PlayerStates.Sit | PlayerStates.Lean | PlayerStates.Ladder,
        RangeCameraRotationVertical = new Vector2(-85, 85),
        WalkSpeed = 4f,
        RunSpeed = 7f,
        JumpForce = 5f,
        Gravity = 20f,
        AirControl = false,
        MoveInertia = false,
        IncreaseFOV = true,
        RunFOV = 70f,
        SitWalkSpeed = 2f,
        SitHeight = 1.0f,
        ChangeSitSpeed = 4f,
        RayDistance = 0.85f,
        LeanMoveSpeed = 2f,
        ClimbSpeed = 2f,
        ClimbSFX = Sounds.StepSounds.LadderRung,
    };

    /// <summary>The player standing at <paramref name="feet"/>, facing <paramref name="yaw"/> degrees, with <paramref name="data"/> or the default tuning.</summary>
    public static PlayerRig Create(Vector3 feet, float yaw = 0f, PlayerData? data = null)
    {
        var hud = PlayerHudPrefab.Create();
        data ??= CreatePlayerData();
        var go = new GameObject("Player") { Tag = "Player" };
        go.Transform.Position = feet;
        go.Transform.Rotation = QuaternionMath.Euler(0, yaw, 0);
        go.AddComponent<CharacterController>(c =>
        {
            c.Height = 1.8f;
            c.Radius = 0.35f;
            c.Center = new Vector3(0, 0.9f, 0);
            c.StepOffset = 0.3f;
            c.SlopeLimit = 45f;
        });
        go.AddComponent<AudioSource>(a => a.PlayOnAwake = false);

        var pivot = new GameObject("Camera Pivot");
        pivot.Transform.SetParent(go.Transform, false);
        var rotation = pivot.AddComponent<TrekonCameraRotation>();
        pivot.Transform.LocalPosition = rotation.CameraStayPosition;
        // Crouched, the eyes come down inside the lowered capsule, as high as they may go in it.
        rotation.CameraSitPosition = rotation.CameraSitPosition with { Y = data.SitHeight - TrekonCameraRotation.EyeBelowCapsuleTop };

        var player = go.AddComponent<Player>(p =>
        {
            p.PlayerData = data;
            p.CameraRotation = rotation;
        });
        var stamina = go.AddComponent<PlayerStamina>(s => s.StatBar = hud.Stamina);
        go.AddComponent<PlayerHealth>(h => { h.StatBar = hud.Health; h.DamageScreenAnimation = hud.DamageFlash; h.HealScreenAnimation = hud.HealFlash; });
        go.AddComponent<TrekonPushObject>(p => p.ForcePush = 2f);
        go.AddComponent<TrekonFootstepSFX>(VillageSurfaces.SetUpFootsteps);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.SetParent(pivot.Transform, false);
        // Shaken while drunk, on top of the head-bob's pose.
        camGo.AddComponent<DrunkCameraShake>();
        var firstPersonCamera = camGo.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClipPlane = 0.05f;
            c.FarClipPlane = 330f; // just past the village's fog end: nothing farther can be seen
        });
        camGo.AddComponent<AudioListener>();
        camGo.AddComponent<Animator>(a => a.Controller = HeadBobController());
        camGo.AddComponent<TrekonCameraAnimation>(a => a.Player = player);

        var death = ScreenFlashPrefab.Build(hud.Effects, "Death Screen", DeathScreen.DeathState, new Color(0.05f, 0f, 0f, 0.85f), 1.5f, fadeOut: false);
        death.AddComponent<DeathScreen>();

        // On-foot interaction: the player's feet are the centre of the search; the prompt takes the finder's button.
        var personInteract = go.AddComponent<PersonInteract>();

        // The player's input: the touch controls (shown only in touch mode), the tuner that picks the source,
        // and the control settings with their panel.
        // Under every other canvas: the look area spans most of the screen and must not swallow the presses
        // meant for the game's own buttons.
        var touch = TouchControlsPrefab.CreateWithCanvas(withRunField: false, sortingOrder: -10);
        touch.Handler.Player = player;
        // The visible body, the camera behind the player and the view switch (V, or the touch button "Вид").
        var thirdPerson = ThirdPersonBodyPrefab.Build(player, stamina, firstPersonCamera, touch);
        var inputGo = new GameObject("Player Input");
        var inputTuner = inputGo.AddComponent<PlayerInputTuner>(t => t.MobilePlayerInputHandler = touch.Handler);
        InteractionHud.Build(personInteract);

        var controlSettings = ControlSettingsPrefab.Create(touch, sortingOrder: 20);

        var boot = new GameObject("Trekon Bootstrap").AddComponent<TrekonBootstrap>(b =>
        {
            b.inputConfigData = InputConfigAsset.Create();
            b.playerInputTuner = inputTuner;
            b.settingsInputTuner = controlSettings.Tuner;
            b.player = player;
            b.settings = controlSettings.Settings;
        });
        return new PlayerRig(player, hud, touch, controlSettings, inputTuner, personInteract, boot, thirdPerson);
    }

    /// <summary>
    /// The head-bob: a looping step sway scaled by the "Move" blend, and a short dip after a long fall.
    /// Poses move the camera within its pivot, so the pivot's lean and crouch moves add to them.
    /// </summary>
    public static AnimatorController HeadBobController()
    {
        var c = new AnimatorController("Head Bob");
        var layer = c.AddLayer("Base");
        var bob = new AnimatorState("Bob", 0.55f, loop: true)
        {
            Pose = (go, t) =>
            {
                var move = go.GetComponent<Animator>()?.GetFloat(TrekonCameraAnimation.MoveParameterName) ?? 0;
                var a = t * MathF.Tau;
                go.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 0.03f * move, MathF.Abs(MathF.Cos(a)) * 0.06f * move, 0);
            },
        };
        var fell = new AnimatorState(TrekonCameraAnimation.FellNameAnimation, 0.35f)
        {
            Next = "Bob",
            Pose = (go, t) => go.Transform.LocalPosition = new Vector3(0, -0.18f * MathF.Sin(t * MathF.PI), 0),
        };
        layer.States.Add(bob);
        layer.States.Add(fell);
        layer.DefaultState = "Bob";
        return c;
    }
}
