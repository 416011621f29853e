using System.Numerics;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Platform.Vehicles;
using Backroads.State;
using Backroads.Vehicles;

namespace Backroads.Content.Prefabs;

/// <summary>What driving needs in a scene: the driver's input providers, the vehicle changer, the chase camera and the other views.</summary>
public sealed record DriveRig(VehicleChanger Changer, PerfectCarCamera ChaseCamera, MobileInputProvider Touch, CarCameraSwitch Views);

public static class DrivePrefabs
{
    /// <summary>Keyboard, gamepad and touch providers, a changer seating <paramref name="character"/>, and a chase camera (off until a car is entered).</summary>
    public static DriveRig Create(GameObject? character)
    {
        var input = new GameObject("Driving Input");
        input.AddComponent<KeyboardInputProvider>();
        input.AddComponent<GamepadInputProvider>();
        var touch = input.AddComponent<MobileInputProvider>();
        var changer = new GameObject("Vehicle Changer").AddComponent<VehicleChanger>(c =>
        {
            c.characterMode = true;
            c.character = character;
        });
        var cam = new GameObject("Chase Camera");
        cam.AddComponent<Camera>(c => { c.FarClipPlane = 600; c.Depth = 1; });
        cam.AddComponent<Backroads.Engine.Audio.AudioListener>();
        var chase = cam.AddComponent<PerfectCarCamera>(c => c.obstacleMask = 1);
        cam.SetActive(false);
        return new DriveRig(changer, chase, touch, CreateViews(changer));
    }

    /// <summary>The orbit and the two follow cameras (off), and the C key that steps through them and the car's own.</summary>
    static CarCameraSwitch CreateViews(VehicleChanger changer)
    {
        T View<T>(string name, Action<T> setup) where T : Component, new()
        {
            var go = new GameObject(name);
            go.AddComponent<Camera>(c => { c.FarClipPlane = 600; c.Depth = 1; });
            var view = go.AddComponent(setup);
            go.SetActive(false);
            return view;
        }
        var orbit = View<AAAOrbitCarCamera>("Orbit Camera", o => o.obstacleMask = 1);
        var follow = View<CameraMouseDrag>("Follow Camera", f => { f.distance = 7; f.initXRotation = 15; f.targetPositionOffset = new Vector3(0, 1.2f, 0); });
        var trail = View<CarCameraScript>("Trail Camera", _ => { });
        return new GameObject("Car Views").AddComponent<CarCameraSwitch>(s =>
        {
            s.changer = changer;
            s.orbit = orbit;
            s.follow = follow;
            s.trail = trail;
        });
    }

    /// <summary>
    /// Until the player can walk up to a car and get in, the game can start with the player already in the chosen
    /// car: the drivable car stands at <paramref name="at"/> in the parked body's stead, the player is seated, the
    /// chase camera follows.
    /// </summary>
    public static StartInCar StartInChosenCar(CarModel parked, DriveRig rig, Vector3 at, float yawDegrees)
    {
        var starter = new GameObject("Start In Car").AddComponent<StartInCar>(s =>
        {
            s.parked = parked;
            s.changer = rig.Changer;
            s.chaseCamera = rig.ChaseCamera;
            s.startAt = at;
            s.startYaw = yawDegrees;
        });
        return starter;
    }

    /// <summary>
    /// <see cref="StartInChosenCar(CarModel, DriveRig, Vector3, float)"/> in a scene already built (the main world,
    /// built first by a try-out scene): its parked car, changer, chase camera and touch provider found in it.
    /// </summary>
    public static StartInCar StartInChosenCar(Vector3 at, float yawDegrees)
    {
        var rig = new DriveRig(
            EngineObject.FindObjectOfType<VehicleChanger>(includeInactive: true)!,
            EngineObject.FindObjectOfType<PerfectCarCamera>(includeInactive: true)!,
            EngineObject.FindObjectOfType<MobileInputProvider>(includeInactive: true)!,
            EngineObject.FindObjectOfType<CarCameraSwitch>(includeInactive: true)!);
        return StartInChosenCar(EngineObject.FindObjectOfType<CarModel>(includeInactive: true)!, rig, at, yawDegrees);
    }
}
