using System.Numerics;
using Backroads.Content.Animation;
using Backroads.Engine.Animation;
using Backroads.Engine.Core;
using Backroads.Engine.Localization;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Platform.Navigation;
using Backroads.Platform.Vehicles;
using Backroads.Vehicles;
using Backroads.World.Props;
using static Backroads.Content.Prefabs.Shapes;

namespace Backroads.Content.Prefabs;

/// <summary>What <see cref="CarDoorsPrefab.Fit"/> gave a car: its two front doors, its car camera and the figure at the wheel.</summary>
public sealed record CarEntryRig(
    VehicleController Car, Transform Armature, CarDoorAnimationHandler LeftDoor, CarDoorAnimationHandler RightDoor,
    PerfectCarCamera Camera, GameObject Driver, HumanoidClips.CarSeat Seat);

/// <summary>
/// Makes a drivable car one the player gets into: the body's parts under one armature that rocks, two front doors
/// on hinges (opened by hand like any door, and by the body on its way in and out), the spots the body stands at
/// with their free-spot checks, the car camera the view flies to, the seated figure shown while the player drives,
/// and the car's navigation player. Everything is sized from the car's own body.
/// </summary>
public static class CarDoorsPrefab
{
    public const string DriverTag = VehicleChanger.CarPersonTag;
    /// <summary>How far out from the car's side the body stands at a door.</summary>
    public const float StandOut = 0.45f;
    /// <summary>The exit spot is tested at the chest, clear of the ground.</summary>
    public static readonly Vector3 ExitCheckLift = new(0, 1f, 0);

    public static readonly Material DoorHandle = new("Car Door Handle", new Color(0.7f, 0.7f, 0.72f));
    public static readonly Material DoorGlass = new("Car Door Glass", new Color(0.2f, 0.25f, 0.32f));

    /// <summary>Door length along the car: half the cabin, within 0.8 .. 1.1 m.</summary>
    public static float DoorLength(in CarBodies.Shape s) => Math.Clamp(s.CabinLength * 0.5f, 0.8f, 1.1f);

    /// <summary>Where the doors hinge: the front of the cabin.</summary>
    public static float HingeZ(in CarBodies.Shape s) => s.CabinOffset + s.CabinLength / 2f;

    /// <summary>The driver's hips on the seat: low enough for the head to clear the roof, high enough for the floor.</summary>
    public static float SeatHeight(in CarBodies.Shape s)
    {
        var roof = s.Clearance + s.BodyHeight + s.CabinHeight;
        return Math.Max(0.42f, Math.Min(roof - 0.95f, s.Clearance + s.BodyHeight * 0.55f + 0.1f));
    }

    /// <summary>The seat as the body sees it from the left door's spot (see <see cref="HumanoidClips.CarSeat"/>).</summary>
    public static HumanoidClips.CarSeat SeatFromLeftDoor(in CarBodies.Shape s)
    {
        var length = DoorLength(s);
        // The spot is 0.85 of a door behind the hinge, the seat 0.6: the seat is forward, which is the body's left.
        var forward = length * (0.85f - 0.6f);
        var inward = StandOut + Math.Min(0.45f, s.Width * 0.25f);
        return new HumanoidClips.CarSeat(-forward, SeatHeight(s), inward);
    }

    public static CarEntryRig Fit(VehicleController car, int model)
    {
        var s = CarBodies.ShapeOf(model);
        var root = car.Transform;
        var rb = car.Rigidbody ?? car.GetComponent<Rigidbody>();

        // The parts that rock: everything but the wheels, their mounts and the physics hull.
        var armature = new GameObject("Armature");
        armature.Transform.SetParent(root, false);
        var children = new List<Transform>();
        for (int i = 0; i < root.ChildCount; i++) children.Add(root.GetChild(i));
        foreach (var c in children)
            if (c != armature.Transform && !c.Name.StartsWith("Wheel", StringComparison.Ordinal) && c.Name != "Hull")
                c.SetParent(armature.Transform, false);

        OpenTheCabin(armature.Transform, s);
        var left = BuildDoor(armature.Transform, rb, s, right: false);
        var right = BuildDoor(armature.Transform, rb, s, right: true);
        left.OtherDoor = right;
        right.OtherDoor = left;

        var camGo = new GameObject($"{root.Name} Car Camera");
        camGo.Transform.Position = root.TransformPoint(new Vector3(0, 3, -8));
        var camera = camGo.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.NearClipPlane = 0.05f; c.FarClipPlane = 330f; });
        camera.Enabled = false;
        var chase = camGo.AddComponent<PerfectCarCamera>(p =>
        {
            p.target = root;
            p.obstacleMask = ~((1 << GameLayers.Player) | (1 << 2) | (1 << car.bodyLayer));
        });
        left.CarCamera = chase;
        right.CarCamera = chase;
        foreach (var d in new[] { left, right }) d.CarArmature = armature.Transform;

        var seat = SeatFromLeftDoor(s);
        var driver = BuildDriver(armature.Transform, s);
        // Off until someone drives the car.
        root.GameObject.AddComponent<NavigationPlayer>().Enabled = false;
        var rig = new CarEntryRig(car, armature.Transform, left, right, chase, driver, seat);
        CarCabinPrefab.Fit(rig);
        return rig;
    }

    /// <summary>
    /// The windows down: the cabin's solid glass block gives way to pillars under the roof and the rear side panes,
    /// so the one at the wheel can be seen (the renderer draws nothing see-through).
    /// </summary>
    static void OpenTheCabin(Transform armature, in CarBodies.Shape s)
    {
        var block = armature.Find("Cabin Glass");
        if (block == null) return;
        var glass = block.GetComponent<MeshRenderer>()?.Material ?? DoorGlass;
        var centre = block.LocalPosition;
        var size = block.LocalScale;
        block.GameObject.SetActive(false);
        const float pillar = 0.07f;
        foreach (var x in new[] { -1f, 1f })
            foreach (var z in new[] { -1f, 1f })
                Visual(armature, "Pillar", centre + new Vector3(x * (size.X / 2 - pillar / 2), 0, z * (size.Z / 2 - pillar / 2)), new Vector3(pillar, size.Y, pillar), glass);
        // Behind the front doors the cabin keeps its side glass.
        var behind = size.Z - DoorLength(s) - 0.1f;
        if (behind > 0.2f)
            foreach (var x in new[] { -1f, 1f })
                Visual(armature, "Rear Side Glass", centre + new Vector3(x * (size.X / 2 - 0.02f), 0, -size.Z / 2 + behind / 2), new Vector3(0.04f, size.Y, behind), glass);
    }

    static CarDoorAnimationHandler BuildDoor(Transform armature, Rigidbody? carBody, in CarBodies.Shape s, bool right)
    {
        float side = right ? 1f : -1f;
        var length = DoorLength(s);
        var hingeZ = HingeZ(s);
        float bottom = s.Clearance + 0.04f, top = s.Clearance + s.BodyHeight;
        var window = s.CabinHeight * 0.75f;
        var name = right ? "Door Right" : "Door Left";

        var leaf = new GameObject(name);
        leaf.Transform.SetParent(armature, false);
        leaf.Transform.LocalPosition = new Vector3(side * (s.Width / 2f + 0.02f), bottom, hingeZ);
        var panelSize = new Vector3(0.05f, top - bottom, length);
        var panelCentre = new Vector3(0, (top - bottom) / 2f, -length / 2f);
        // A trigger: findable by the hand, never pushing the car it hangs on.
        leaf.AddComponent<BoxCollider>(c => { c.Size = panelSize + new Vector3(0, window, 0); c.Center = panelCentre + new Vector3(0, window / 2f, 0); c.IsTrigger = true; });
        const float openAngle = 70f;
        // The left door opens by a positive yaw, as a house door hinged on its left does; the right door the other way.
        var joint = DoorPrefabs.AddHinge(leaf, 20f, hingeOnLeft: !right, openAngle, carBody);
        var paint = armature.Find("Body")?.GetComponent<MeshRenderer>()?.Material ?? DoorHandle;
        Visual(leaf.Transform, "Panel", panelCentre, panelSize, paint);
        var inset = s.Width * (1f - s.CabinWidthShare) / 2f;
        // The window is down: only its frame's back post stands above the sill.
        Visual(leaf.Transform, "Window Post", new Vector3(-side * inset, top - bottom + window / 2f, -length + 0.04f), new Vector3(0.04f, window, 0.06f), DoorGlass);
        var handleAt = new Vector3(side * 0.04f, (top - bottom) * 0.8f, -length + 0.12f);
        Visual(leaf.Transform, "Handle", handleAt, new Vector3(0.03f, 0.04f, 0.16f), DoorHandle);

        var open = new GameObject("Hand Open Point");
        open.Transform.SetParent(leaf.Transform, false);
        open.Transform.LocalPosition = handleAt + new Vector3(side * 0.05f, 0, 0);
        var close = new GameObject("Hand Close Point");
        close.Transform.SetParent(leaf.Transform, false);
        close.Transform.LocalPosition = new Vector3(-side * 0.12f, (top - bottom) * 0.75f, -length * 0.55f);

        // The spot is on the car itself, not on the armature: it must not rock.
        var spot = new GameObject(name + " Start Point");
        spot.Transform.SetParent(armature.Parent, false);
        spot.Transform.LocalPosition = new Vector3(side * (s.Width / 2f + StandOut), 0, hingeZ - length * 0.85f);
        spot.Transform.LocalRotation = QuaternionMath.Euler(0, right ? -90f : 90f, 0);

        leaf.AddComponent<Backroads.Engine.Audio.AudioSource>(a => a.PlayOnAwake = false);
        leaf.AddComponent<JointInteractable>(j =>
        {
            j.configurableJoint = joint;
            j.targetRotation = QuaternionMath.AngleAxis(-side * openAngle, Vector3.UnitY);
            j.interactTextLocalized = new LocalizedString(DoorPrefabs.Table, "door");
            j.fallbackInteractText = DoorPrefabs.Fallback.Door;
            j.openSpeed = 3f;
            j.closeSpeed = 4f;
        });
        var handler = leaf.AddComponent<CarDoorAnimationHandler>(h =>
        {
            h.AnimationStartPoint = spot.Transform;
            h.IsRightDoor = right;
            h.HandOpenPoint = open.Transform;
            h.HandClosePoint = close.Transform;
        });
        handler.ExitCheck = spot.AddComponent<CarExitCheck>(c =>
        {
            c._door = handler;
            c._offset = ExitCheckLift;
            c._layerMask = ~((1 << GameLayers.Player) | (1 << 2));
        });
        return handler;
    }

    /// <summary>The figure at the wheel, hidden until the player drives this car.</summary>
    static GameObject BuildDriver(Transform armature, in CarBodies.Shape s)
    {
        var seatAt = new GameObject("Driver") { Tag = DriverTag };
        seatAt.Transform.SetParent(armature, false);
        seatAt.Transform.LocalPosition = new Vector3(-(s.Width / 2f - Math.Min(0.45f, s.Width * 0.25f)), 0, HingeZ(s) - DoorLength(s) * 0.6f);
        var body = HumanoidPrefab.Build(seatAt.Transform);
        var controller = new AnimatorController("At The Wheel");
        var layer = controller.AddLayer("Base");
        layer.AddState("AtTheWheel", HumanoidClips.AtTheWheel(SeatHeight(s)));
        layer.DefaultState = "AtTheWheel";
        body.Animator.Controller = controller;
        seatAt.SetActive(false);
        return seatAt;
    }

    /// <summary>The body's ways in and out of this car model, over the body's own controller.</summary>
    public static AnimatorOverrideController AnimationOverride(RuntimeAnimatorController body, int model) => AnimationOverride(body, model, CarClips(model));

    /// <summary>As <see cref="AnimationOverride(RuntimeAnimatorController, int)"/>, with the car's clips made ahead (<see cref="StartCarClips"/>).</summary>
    public static AnimatorOverrideController AnimationOverride(RuntimeAnimatorController body, int model, AnimationClip[] clips)
    {
        var o = new AnimatorOverrideController(body, $"Humanoid in {CarBodies.Names[model]}");
        string[] originals = { "PassengerCarEnterLeft", "PassengerCarEnterRight", "PassengerCarExitLeft", "PassengerCarExitRight" };
        for (int i = 0; i < originals.Length; i++) o[originals[i]] = clips[i];
        return o;
    }

    /// <summary>The body's four ways in and out of car <paramref name="model"/>, fitted to its seat.</summary>
    static AnimationClip[] CarClips(int model) => HumanoidClips.CarClips(CarBodies.Names[model], SeatFromLeftDoor(CarBodies.ShapeOf(model)));

    /// <summary>Every car's entry clips, made side by side on workers: data only, ready before the cars are fitted.</summary>
    public static Task<AnimationClip[][]> StartCarClips() => Task.Run(() =>
    {
        var clips = new AnimationClip[CarBodies.Count][];
        Parallel.For(0, clips.Length, i => clips[i] = CarClips(i));
        return clips;
    });
}
