using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Rendering;
using static Backroads.Content.Prefabs.Shapes;

namespace Backroads.Content.Prefabs;

/// <summary>
/// The game's cars, built from boxes and cylinders, in car-index order: the five of the stand and a truck that
/// only stands in the world. The menu's stand and the game scene use the same bodies, so the car bought is the
/// car driven. A body's origin is on the ground under its centre, and it faces +Z. Each wheel is an object
/// "Wheel n" at the wheel's centre holding its tyre and hub, so it can be turned and steered as one.
/// </summary>
public static class CarBodies
{
    /// <summary>The cars of the stand.</summary>
    public const int Count = 5;

    /// <summary>Every body, the stand's cars first.</summary>
    public const int ModelCount = 6;

    /// <summary>What the player pays for each car; the first one is the player's from the start.</summary>
    public static readonly int[] Prices = { 0, 1500, 3000, 6000, 12000 };

    /// <summary>Cars shown on the stand but not for sale yet.</summary>
    public static readonly bool[] ComingSoon = { false, false, false, false, true };

    public static readonly string[] Names = { "Седан", "Вездеход", "Буханка", "Пикап", "Лимузин", "Грузовик" };

    /// <summary>Each car's paint, also the colour of its stand light.</summary>
    public static readonly Color[] Paint =
    {
        new(0.86f, 0.78f, 0.58f),
        new(0.28f, 0.5f, 0.28f),
        new(0.72f, 0.66f, 0.32f),
        new(0.22f, 0.42f, 0.78f),
        new(0.12f, 0.12f, 0.14f),
        new(0.34f, 0.4f, 0.26f),
    };

    /// <summary>The figures of a body the driving needs: where its wheels and its box are.</summary>
    public readonly record struct Shape(
        float Length, float Width, float BodyHeight, float Clearance, float WheelRadius, float WheelWidth,
        float CabinLength, float CabinHeight, float CabinOffset, float CabinWidthShare, bool OpenBed);

    public static Shape ShapeOf(int index) => Shapes[index];

    /// <summary>Distance of each axle from the body's centre.</summary>
    public static float AxleOffset(in Shape s) => s.Length / 2 - Math.Max(s.WheelRadius * 1.5f, 0.6f);

    /// <summary>Distance of each wheel's centre from the body's centre line.</summary>
    public static float Track(in Shape s) => s.Width / 2 - s.WheelWidth * 0.35f;

    static readonly Shape[] Shapes =
    {
        // A low family saloon: long bonnet and boot, the cabin in the middle.
        new(4.1f, 1.62f, 0.62f, 0.22f, 0.32f, 0.2f, 2.0f, 0.56f, -0.1f, 0.92f, false),
        // A short, tall off-roader on big wheels.
        new(3.7f, 1.7f, 0.78f, 0.42f, 0.4f, 0.26f, 2.1f, 0.66f, -0.35f, 0.94f, false),
        // A van: one tall box with a flat nose.
        new(4.4f, 1.94f, 1.25f, 0.36f, 0.38f, 0.24f, 3.7f, 0.72f, -0.25f, 0.98f, false),
        // A pickup: cab at the front, open bed behind.
        new(4.7f, 1.78f, 0.7f, 0.34f, 0.36f, 0.24f, 1.5f, 0.7f, 0.55f, 0.95f, true),
        // A long black saloon.
        new(5.0f, 1.84f, 0.6f, 0.2f, 0.34f, 0.22f, 2.4f, 0.52f, -0.2f, 0.9f, false),
        // An army truck: high cab at the front on big wheels, a long bed.
        new(5.8f, 2.3f, 0.9f, 0.62f, 0.55f, 0.34f, 1.6f, 0.9f, 1.6f, 0.95f, true),
    };

    /// <summary>Builds car <paramref name="index"/> (0 to 4) as a new object tree.</summary>
    public static GameObject Build(int index, Transform? parent = null)
    {
        if (index < 0 || index >= ModelCount) throw new ArgumentOutOfRangeException(nameof(index), index, "there are six car bodies");
        var s = Shapes[index];
        var paint = new Material($"Car {index} Paint", Paint[index]);
        var glass = new Material("Car Glass", new Color(0.16f, 0.2f, 0.26f));
        var tyre = new Material("Car Tyre", new Color(0.08f, 0.08f, 0.08f));
        var rim = new Material("Car Rim", new Color(0.7f, 0.7f, 0.72f));
        var lamp = new Material("Car Lamp", new Color(1f, 0.96f, 0.78f));
        var rear = new Material("Car Rear Lamp", new Color(0.8f, 0.08f, 0.06f));
        var trim = new Material("Car Trim", new Color(0.2f, 0.2f, 0.22f));

        var root = new GameObject($"Car {index} {Names[index]}");
        if (parent != null) root.Transform.SetParent(parent, false);

        float bodyBottom = s.Clearance, bodyTop = s.Clearance + s.BodyHeight;
        Visual(root.Transform, "Body", new Vector3(0, (bodyBottom + bodyTop) / 2, 0), new Vector3(s.Width, s.BodyHeight, s.Length), paint);
        // Bumpers a shade darker, front and back.
        Visual(root.Transform, "Front Bumper", new Vector3(0, bodyBottom + 0.12f, s.Length / 2 + 0.04f), new Vector3(s.Width * 0.98f, 0.18f, 0.1f), trim);
        Visual(root.Transform, "Rear Bumper", new Vector3(0, bodyBottom + 0.12f, -s.Length / 2 - 0.04f), new Vector3(s.Width * 0.98f, 0.18f, 0.1f), trim);

        // The cabin: glass all round under a roof in the body's colour.
        var cabinW = s.Width * s.CabinWidthShare;
        var glassH = s.CabinHeight * 0.8f;
        Visual(root.Transform, "Cabin Glass", new Vector3(0, bodyTop + glassH / 2, s.CabinOffset), new Vector3(cabinW, glassH, s.CabinLength), glass);
        Visual(root.Transform, "Roof", new Vector3(0, bodyTop + glassH + (s.CabinHeight - glassH) / 2, s.CabinOffset), new Vector3(cabinW + 0.02f, s.CabinHeight - glassH, s.CabinLength + 0.04f), paint);

        if (s.OpenBed)
        {
            // Side and tail walls of the bed behind the cab.
            var bedFront = s.CabinOffset - s.CabinLength / 2;
            var bedLen = bedFront + s.Length / 2;
            var bedZ = -s.Length / 2 + bedLen / 2;
            const float wall = 0.08f, wallH = 0.34f;
            Visual(root.Transform, "Bed Left", new Vector3(-s.Width / 2 + wall / 2, bodyTop + wallH / 2, bedZ), new Vector3(wall, wallH, bedLen), paint);
            Visual(root.Transform, "Bed Right", new Vector3(s.Width / 2 - wall / 2, bodyTop + wallH / 2, bedZ), new Vector3(wall, wallH, bedLen), paint);
            Visual(root.Transform, "Tailgate", new Vector3(0, bodyTop + wallH / 2, -s.Length / 2 + wall / 2), new Vector3(s.Width, wallH, wall), paint);
        }

        // Lamps on the front and back faces.
        var lampY = bodyBottom + s.BodyHeight * 0.6f;
        foreach (var side in new[] { -1f, 1f })
        {
            Visual(root.Transform, side < 0 ? "Lamp Left" : "Lamp Right", new Vector3(side * s.Width * 0.34f, lampY, s.Length / 2 + 0.01f), new Vector3(0.3f, 0.14f, 0.04f), lamp);
            Visual(root.Transform, side < 0 ? "Rear Lamp Left" : "Rear Lamp Right", new Vector3(side * s.Width * 0.36f, lampY, -s.Length / 2 - 0.01f), new Vector3(0.26f, 0.12f, 0.04f), rear);
        }

        // Wheels: cylinders lying along X, with a lighter hub cap on the outside, under one pivot at the centre.
        var axle = AxleOffset(s);
        int n = 0;
        foreach (var z in new[] { axle, -axle })
            foreach (var side in new[] { -1f, 1f })
            {
                var x = side * Track(s);
                var pivot = new GameObject($"Wheel {n}");
                pivot.Transform.SetParent(root.Transform, false);
                pivot.Transform.LocalPosition = new Vector3(x, s.WheelRadius, z);
                var wheel = MeshPrimitives.CreatePrimitive(PrimitiveType.Cylinder, tyre, $"Tyre {n}");
                wheel.Transform.SetParent(pivot.Transform, false);
                wheel.Transform.LocalRotation = QuaternionMath.Euler(0, 0, 90);
                // The shared cylinder is 1 wide and 2 tall.
                wheel.Transform.LocalScale = new Vector3(s.WheelRadius * 2, s.WheelWidth / 2, s.WheelRadius * 2);
                var hub = MeshPrimitives.CreatePrimitive(PrimitiveType.Cylinder, rim, $"Hub {n}");
                hub.Transform.SetParent(pivot.Transform, false);
                hub.Transform.LocalPosition = new Vector3(side * s.WheelWidth * 0.5f, 0, 0);
                hub.Transform.LocalRotation = QuaternionMath.Euler(0, 0, 90);
                hub.Transform.LocalScale = new Vector3(s.WheelRadius * 1.1f, 0.02f, s.WheelRadius * 1.1f);
                // A dark spoke across the hub shows the wheel turning.
                Visual(pivot.Transform, $"Spoke {n}", new Vector3(side * (s.WheelWidth * 0.5f + 0.025f), 0, 0), new Vector3(0.02f, s.WheelRadius * 1.0f, 0.08f), trim);
                n++;
            }
        return root;
    }
}
