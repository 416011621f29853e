using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Engine.UI;
using Backroads.Platform.Vehicles;
using Backroads.Vehicles;

namespace Backroads.Content.Prefabs;

/// <summary>What <see cref="CarEntryPrefab.Create"/> built: car entry, its two buttons and the touch driving controls.</summary>
public sealed record CarEntryHud(EnterCar Entry, Button EnterButton, Button ExitButton, GameObject DrivingControls,
    HoldButton Gas, HoldButton Brake, HoldButton Left, HoldButton Right, HoldButton Handbrake);

/// <summary>
/// Getting into cars for a scene's player: the car entry with its trigger (it follows the player on foot), the
/// enter and exit buttons (shown in every input mode, so the mouse with Alt, the gamepad's D-pad and a finger all
/// reach them), and the touch driving controls (pedals, steering buttons, handbrake), shown while driving in touch mode.
/// </summary>
public static class CarEntryPrefab
{
    /// <summary>The reach of the trigger that finds cars: about an arm's length round the player.</summary>
    public const float TriggerRadius = 1.5f;

    public static CarEntryHud Create(PlayerRig player, DriveRig drive)
    {
        var canvas = UiPrefabs.Canvas("Car Entry Canvas", sortingOrder: 5);
        var enter = UiPrefabs.Button(canvas.Transform, "EnterCarButton", "Сесть", new Vector2(1, 0.5f), new Vector2(-170, -40),
            new Vector2(240, 110), null, UiPrefabs.GoColor, 40);
        var exit = UiPrefabs.Button(canvas.Transform, "ExitCarButton", "Выйти", new Vector2(1, 0.5f), new Vector2(-170, -40),
            new Vector2(240, 110), null, UiPrefabs.AccentColor, 40);

        // Driving controls: on a canvas of their own, since the on-foot touch canvas stops taking presses while driving.
        var driving = UiPrefabs.Canvas("Driving Canvas", sortingOrder: -5);
        var pedals = new GameObject("Touch Driving", driving.Transform);
        RectTransform.Of(pedals).Stretch();
        HoldButton Hold(string name, string caption, Vector2 anchor, Vector2 at)
        {
            var b = UiPrefabs.Button(pedals.Transform, name, caption, anchor, at, new Vector2(200, 170), null, UiPrefabs.ButtonColor, 38);
            return b.GameObject.AddComponent<HoldButton>();
        }
        var left = Hold("SteerLeft", "◀", new Vector2(0, 0), new Vector2(150, 150));
        var right = Hold("SteerRight", "▶", new Vector2(0, 0), new Vector2(380, 150));
        var brake = Hold("Brake", "Тормоз", new Vector2(1, 0), new Vector2(-400, 150));
        var gas = Hold("Gas", "Газ", new Vector2(1, 0), new Vector2(-160, 150));
        var handbrake = Hold("Handbrake", "Ручник", new Vector2(1, 0), new Vector2(-280, 350));
        var touch = drive.Touch;
        gas.Held += h => touch.gasPressed = h;
        brake.Held += h => touch.brakePressed = h;
        left.Held += h => touch.leftPressed = h;
        right.Held += h => touch.rightPressed = h;
        handbrake.Held += touch.SetHandbrake;
        driving.GameObject.AddComponent<ShowWith>(s => { s.Source = player.Touch.Root; s.Target = pedals; });

        var touchCanvas = player.Touch.Root.Transform.Parent!.GameObject;
        var raycaster = touchCanvas.GetComponent<CanvasGroup>() ?? touchCanvas.AddComponent<CanvasGroup>();

        var go = new GameObject("Car Entry") { Layer = GameLayers.Player };
        go.Transform.Position = player.Player.Transform.Position;
        go.AddComponent<SphereCollider>(c => { c.Radius = TriggerRadius; c.Center = new Vector3(0, 0.9f, 0); c.IsTrigger = true; });
        var entry = go.AddComponent<EnterCar>(e =>
        {
            e.vehicleChanger = drive.Changer;
            e._personInteract = player.Interact;
            e._player = player.Player;
            e._thirdPersonAnimationController = player.ThirdPerson.Body;
            e._togglePlayerView = player.ThirdPerson.View;
            e.enterButton = enter.GameObject;
            e.exitButton = exit.GameObject;
            e.playerUI = touchCanvas;
            e.vehicleUI = driving.GameObject;
            e._mobileControllersRaycaster = raycaster;
        });
        enter.OnClick.AddPersistentListener(entry.EnterVehicleButtonPressed);
        exit.OnClick.AddPersistentListener(entry.ExitVehicleButtonPressed);
        player.ThirdPerson.Body._exitCarButton = exit;
        return new CarEntryHud(entry, enter, exit, driving.GameObject, gas, brake, left, right, handbrake);
    }
}
