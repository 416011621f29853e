using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.State;
using Backroads.Character;
using Trekon;

namespace Backroads.Content.Prefabs;

/// <summary>The third-person body as built: its controller, the view switch and the camera behind the player.</summary>
public sealed record ThirdPersonRig(
    GameObject Root, ThirdPersonAnimationController Body, HumanoidBody Humanoid,
    TogglePlayerView View, ThirdPersonCamera Camera, CutoutSwitcher Cutout, Button ViewButton);

/// <summary>
/// The player's visible body (a humanoid on a root that follows the player), the third-person camera behind and
/// above the player, the view switch with its key and touch button, and the wiring of the body to the touch
/// controls, the stamina and the jump event. A scene with a beer stand hands it the drink and smoke buttons
/// with <see cref="WireConsumables"/>.
/// </summary>
public static class ThirdPersonBodyPrefab
{
    public const string PersonTag = "PlayerPerson";

    public static ThirdPersonRig Build(Player player, PlayerStamina stamina, Camera firstPersonCamera, TouchControls touch)
    {
        // The player stands on its own layer, so the camera's view line never stops at the player's own capsule.
        const int playerLayer = GameLayers.Player;
        player.GameObject.Layer = playerLayer;

        var root = new GameObject("Third Person Body") { Tag = PersonTag };
        root.Transform.SetPositionAndRotation(player.Transform.Position, player.Transform.Rotation);
        var humanoid = HumanoidPrefab.Build(root.Transform);
        BuildPersonSensor(root.Transform, playerLayer);

        var camGo = new GameObject("Third Person Camera");
        camGo.Transform.Position = player.Transform.TransformPoint(new Vector3(0, 2f, -3.2f));
        var cam = camGo.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClipPlane = 0.05f;
            c.FarClipPlane = firstPersonCamera.FarClipPlane;
        });
        cam.Enabled = false;
        var follow = camGo.AddComponent<ThirdPersonCamera>(c =>
        {
            c._player = player;
            c._cameraOffset = new Vector3(0.35f, 1.9f, -2.9f);
            c._cameraLookOffest = new Vector3(0.35f, 1.45f, 0);
            c._collisionLayer = new LayerMask(~((1 << playerLayer) | (1 << 2)));
        });

        var cutout = root.AddComponent<CutoutSwitcher>(c => c._renderers = humanoid.Renderers.ToArray());
        var view = root.AddComponent<TogglePlayerView>(v =>
        {
            v._player = player;
            v._1stPersonCamera = firstPersonCamera;
            v._3rdPersonCamera = cam;
            v._3rdPersonRoot = root.Transform;
            v._cutoutSwitcher = cutout;
        });
        var viewSwitch = root.AddComponent<ViewSwitchInput>(v => { v.View = view; v.Player = player; });

        var points = humanoid.ConsumePoints;
        var body = root.AddComponent<ThirdPersonAnimationController>(b =>
        {
            b._joystick = touch.Handler.Joystick;
            b._leanLeftField = touch.LeanLeft;
            b._leanRightField = touch.LeanRight;
            b._sitButton = touch.SitButton;
            b._jumpButton = touch.JumpButton;
            b._animator = humanoid.Animator;
            b._playerStamina = stamina;
            b._togglePlayerView = view;
            b.Model = humanoid.Model;
            b._playerInputHandler = touch.Handler;
            b._3rdPersonCamera = follow;
            b._root = root.Transform;
            b._rotationSpeed = 10f;
            b._player = player.GetComponent<CharacterController>();
            b._leftHandIK = humanoid.LeftHandTarget;
            b._rightHandIK = humanoid.RightHandTarget;
            b._rightHandIKStartPoint = humanoid.RightHandRest;
            b._leftHandRig = humanoid.LeftHandRig;
            b._rightHandRig = humanoid.RightHandRig;
            b._leanRig = humanoid.LeanRig;
            b._sigareta = humanoid.Cigarette;
            b._pivo = humanoid.Beer;
            b._smokeWalkPoint = points[HumanoidPrefab.SmokeWalk];
            b._smokeRunPoint = points[HumanoidPrefab.SmokeRun];
            b._smokeCrouchPoint = points[HumanoidPrefab.SmokeCrouch];
            b._smokeCrouchWalkPoint = points[HumanoidPrefab.SmokeCrouchWalk];
            b._drinkWalkPoint = points[HumanoidPrefab.DrinkWalk];
            b._drinkRunPoint = points[HumanoidPrefab.DrinkRun];
            b._drinkCrouchPoint = points[HumanoidPrefab.DrinkCrouch];
            b._drinkCrouchWalkPoint = points[HumanoidPrefab.DrinkCrouchWalk];
            // Our crouch keeps the player's feet where they are (its capsule shrinks toward them), and the
            // crouch clips keep the body's feet on the ground: no lift to make up for.
            b._crouchOffset = Vector3.Zero;
        });
        root.AddComponent<ThirdPersonDesktopInput>(d => { d.Body = body; d.Player = player; d.Touch = touch.Handler; });
        viewSwitch.Body = body;
        player.ThirdPersonAnimationController = body;

        // The touch view button sits by the lean fields; the touch controls show only in touch mode.
        var viewButton = UiPrefabs.Button(touch.Root.Transform, "ViewButton", "Вид", new Vector2(1, 1), new Vector2(-540, -170),
            new Vector2(150, 110), view.ToggleView, UiPrefabs.ButtonColor, 36);
        UiPrefabs.LocalizeCaption(viewButton, "UI", "view");

        // First person at start: the body's materials cut out near the camera.
        cutout.CutoutOn();
        return new ThirdPersonRig(root, body, humanoid, view, follow, cutout, viewButton);
    }

    /// <summary>
    /// What zones that wait for the body (tag "PlayerPerson": the money bag's, a seated villager's) see of it: a trigger capsule of
    /// the player's size on a kinematic body, so it blocks nothing and follows the body's root. It stands on the
    /// player's layer, which the third-person camera's view line ignores.
    /// </summary>
    static void BuildPersonSensor(Transform root, int layer)
    {
        var sensor = new GameObject("Person Sensor") { Tag = root.GameObject.Tag, Layer = layer };
        sensor.Transform.SetParent(root, false);
        sensor.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        sensor.AddComponent<CapsuleCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.35f;
            c.Height = 1.8f;
            c.Center = new Vector3(0, 0.9f, 0);
        });
    }

    /// <summary>
    /// The stand's drink and smoke buttons play the body's drink and smoke too; the hands drawn over the screen
    /// for them belong to the first-person view. Called from the scene's builder, before the body is enabled.
    /// </summary>
    public static void WireConsumables(ThirdPersonRig rig, PlayAnimatorAnimation consumables)
    {
        rig.Body._smokeButton = consumables.smokeButton;
        rig.Body._drinkButton = consumables.drinkButton;
        foreach (var hands in new[] { consumables.animatorDrink, consumables.animatorSmoke })
        {
            if (hands == null) continue;
            var group = hands.GetComponent<CanvasGroup>() ?? hands.AddComponent<CanvasGroup>();
            hands.AddComponent<FirstPersonOnly>(f => { f.View = rig.View; f.Group = group; });
        }
    }
}
