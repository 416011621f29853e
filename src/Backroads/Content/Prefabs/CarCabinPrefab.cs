using System.Numerics;
using Backroads.Character;
using Backroads.Engine.Animation;
using Backroads.Engine.Animation.Rigging;
using Backroads.Engine.Core;
using Backroads.Engine.Rendering;
using Backroads.Vehicles;
using static Backroads.Content.Prefabs.Shapes;

namespace Backroads.Content.Prefabs;

/// <summary>What a car's cabin gives: the steering wheel with its controls, the driver's hands on it, the in-car camera.</summary>
public sealed record CarCabin(Transform Column, Transform Wheel, Steering Steering, SteeringWheelControl Hands, CarCameraController Camera,
    CutoutSwitcher Cutout);

/// <summary>
/// The cabin of a car the player sits in: a steering wheel in front of the seated figure that turns with the car's
/// steering, the figure's hands kept on its rim by the hand IK, the A and D wheel animation, and the in-car camera
/// at the driver's eyes (off until chosen), which cuts the figure out while it is on.
/// </summary>
public static class CarCabinPrefab
{
    public const float RimRadius = 0.19f;
    /// <summary>The column leans the wheel's top toward the driver.</summary>
    const float ColumnTilt = -28;

    static readonly Material WheelMaterial = new("Steering Wheel", new Color(0.1f, 0.1f, 0.11f));

    public static CarCabin Fit(CarEntryRig rig)
    {
        var car = rig.Car;
        var driver = rig.Driver;
        float hips = rig.Seat.Height;
        var seat = driver.Transform.LocalPosition;

        var column = new GameObject("Steering Column");
        column.Transform.SetParent(rig.Armature, false);
        column.Transform.LocalPosition = seat + new Vector3(0, hips + 0.4f, 0.4f);
        column.Transform.LocalRotation = QuaternionMath.Euler(ColumnTilt, 0, 0);
        var wheel = new GameObject("Steering Wheel", column.Transform);
        BuildWheelModel(wheel.Transform);

        // Grips on the rim turn with the wheel; a hand's grip is taken at the rim's radius whatever the turn.
        var keepHandLevel = Quaternion.Inverse(column.Transform.LocalRotation);
        Transform Grip(string name, float clockDegrees)
        {
            var g = new GameObject(name, wheel.Transform);
            float a = clockDegrees * (MathF.PI / 180);
            g.Transform.LocalPosition = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * RimRadius;
            g.Transform.LocalRotation = keepHandLevel;
            return g.Transform;
        }
        Transform Fixed(string name, Vector3 at)
        {
            var g = new GameObject(name, column.Transform);
            g.Transform.LocalPosition = at;
            return g.Transform;
        }

        var animator = driver.GetComponentInChildren<Animator>(includeInactive: true);
        var (leftHand, leftHint) = HandIK(driver, "Left Hand Rig");
        var (rightHand, rightHint) = HandIK(driver, "Right Hand Rig");

        var steering = column.AddComponent<Steering>(st =>
        {
            st.stWheel = wheel.Transform;
            st.handAnim = animator;
            st.vehicleController = car;
            st.logAngle = false;
        });
        var hands = column.AddComponent<SteeringWheelControl>(c =>
        {
            c.vehicleController = car;
            c.steeringWheel = wheel.Transform;
            c.gizmoRadius = RimRadius;
            c.gizmoRotation = new Vector3(ColumnTilt, 0, 0);
            c.leftHand = leftHand;
            c.rightHand = rightHand;
            // Far into a turn the hand lets go and takes the rim lower down, as a driver does.
            c.leftHandTargets = new[]
            {
                new HandTargetData { minAngle = -180, maxAngle = 20, target = Grip("Left Grip", 170) },
                new HandTargetData { minAngle = 20, maxAngle = 180, target = Grip("Left Grip Low", 215) },
            };
            c.rightHandTargets = new[]
            {
                new HandTargetData { minAngle = -20, maxAngle = 180, target = Grip("Right Grip", 10) },
                new HandTargetData { minAngle = -180, maxAngle = -20, target = Grip("Right Grip Low", -35) },
            };
            c.hintTargets = new[]
            {
                new HintTargetData { minAngle = -180, maxAngle = 180, target = Fixed("Left Elbow", new Vector3(-0.45f, -0.3f, -0.3f)), hintObject = leftHint },
            };
        });
        column.AddComponent<AnimationWheel>(w => { w.animator = animator; w.steeringWheel = wheel; });
        // The right elbow's hint follows a point of its own (only the first matching hint record moves).
        column.AddComponent<SteeringWheelControl>(c =>
        {
            c.vehicleController = car;
            c.steeringWheel = wheel.Transform;
            c.gizmoRadius = RimRadius;
            c.hintTargets = new[]
            {
                new HintTargetData { minAngle = -180, maxAngle = 180, target = Fixed("Right Elbow", new Vector3(0.45f, -0.3f, -0.3f)), hintObject = rightHint },
            };
        });
        foreach (var r in driver.GetComponentsInChildren<Rig>(includeInactive: true))
            if (r.Name is "Left Hand Rig" or "Right Hand Rig") r.Weight = 1;

        var cutout = driver.AddComponent<CutoutSwitcher>(c =>
        {
            c._renderers = driver.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            c._inCar = true;
        });

        // The driver's eyes: a little in front of the face, so the head's own mesh stays behind the camera.
        var eyes = new GameObject($"{car.Name} Cabin Camera");
        eyes.Transform.SetParent(car.Transform, false);
        eyes.Transform.LocalPosition = seat + new Vector3(0, hips + 0.74f, 0.1f);
        eyes.Transform.LocalRotation = QuaternionMath.Euler(24, 0, 0);
        eyes.AddComponent<Camera>(c => { c.FieldOfView = 70; c.NearClipPlane = 0.05f; c.FarClipPlane = 330f; c.Depth = 1; });
        var cabin = eyes.AddComponent<CarCameraController>(c => c._cutoutSwitcher = cutout);
        eyes.SetActive(false);
        return new CarCabin(column.Transform, wheel.Transform, steering, hands, cabin, cutout);
    }

    /// <summary>The IK target and elbow hint of one of the figure's hand rigs.</summary>
    static (Transform? Target, Transform? Hint) HandIK(GameObject driver, string rigName)
    {
        foreach (var ik in driver.GetComponentsInChildren<TwoBoneIKConstraint>(includeInactive: true))
            if (ik.Name == rigName) return (ik.Target, ik.Hint);
        return (null, null);
    }

    /// <summary>A rim of twelve short spokes round a hub, with two spokes across: the rim lies in the wheel's x-y plane.</summary>
    static void BuildWheelModel(Transform wheel)
    {
        const int parts = 12;
        float chord = 2 * RimRadius * MathF.Sin(MathF.PI / parts) * 1.15f;
        for (int i = 0; i < parts; i++)
        {
            float a = i * 2 * MathF.PI / parts;
            var piece = Visual(wheel, $"Rim {i}", new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * RimRadius, new Vector3(0.03f, chord, 0.03f), WheelMaterial);
            piece.LocalRotation = QuaternionMath.Euler(0, 0, a * (180 / MathF.PI));
        }
        Visual(wheel, "Spokes", Vector3.Zero, new Vector3(RimRadius * 2, 0.025f, 0.02f), WheelMaterial);
        var hub = Visual(wheel, "Hub", new Vector3(0, 0, 0.02f), new Vector3(0.09f, 0.03f, 0.09f), WheelMaterial, PrimitiveType.Cylinder);
        hub.LocalRotation = QuaternionMath.Euler(90, 0, 0);
    }
}
