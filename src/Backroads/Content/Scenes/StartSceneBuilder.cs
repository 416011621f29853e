using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Rendering;

namespace Backroads.Content.Scenes;

/// <summary>
/// The first scene: rolling ground under a blue sky with fog, a sun, a few dozen coloured boxes, a camera that
/// slowly circles them, and the frame rate in the top left corner. A red pillar stands due +X and a blue one due
/// -X of the centre, so a glance shows the world's handedness: looking down +Z, red is on the right.
/// </summary>
public static class StartSceneBuilder
{
    public const float GroundSize = 240f;

    /// <summary>The ground's height at (x, z): gentle hills that flatten toward the middle where the boxes stand.</summary>
    public static float GroundHeight(float x, float z)
    {
        var r = MathF.Sqrt(x * x + z * z);
        var hills = 2.5f * MathF.Sin(x * 0.045f) * MathF.Cos(z * 0.038f) + 1.2f * MathF.Sin((x + z) * 0.09f);
        return hills * Mathf.SmoothStep(0f, 1f, (r - 20f) / 40f);
    }

    public static void Build(Scene scene)
    {
        OutdoorLighting.Apply(new Color(0.55f, 0.72f, 0.92f), new Color(0.5f, 0.53f, 0.6f), 40f, 180f);

        BuildGround();
        BuildBoxes();
        BuildMarkers();

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClipPlane = 0.3f;
            c.FarClipPlane = 400f;
        });
        cam.AddComponent<CirclingCamera>(c =>
        {
            c.Center = Vector3.Zero;
            c.Radius = 32f;
            c.Height = 9f;
            c.DegreesPerSecond = 6f;
        });
        // Place it at once so the very first frame already looks at the boxes.
        cam.Transform.Position = new Vector3(0, 9f, -32f);
        cam.Transform.LookAt(new Vector3(0, 1f, 0));

        var hud = new GameObject("Frame Rate");
        hud.AddComponent<FrameRateOverlay>();
    }

    static void BuildGround()
    {
        var grass = new Material("Grass", new Color(0.42f, 0.62f, 0.3f))
        {
            MainTexture = Texture2D.Checker(64, 2, new Color(1f, 1f, 1f), new Color(0.88f, 0.92f, 0.85f)),
            TextureScale = new Vector2(48f, 48f),
        };
        var half = GroundSize * 0.5f;
        var mesh = MeshPrimitives.Terrain((x, z) => GroundHeight(x - half, z - half), GroundSize, GroundSize, 160, 160);
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(-half, 0f, -half);
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = grass;
        });
    }

    static void BuildBoxes()
    {
        var palette = new[]
        {
            new Material("Box Red", new Color(0.85f, 0.25f, 0.2f)),
            new Material("Box Orange", new Color(0.95f, 0.6f, 0.15f)),
            new Material("Box Cream", new Color(0.92f, 0.88f, 0.75f)),
            new Material("Box Teal", new Color(0.2f, 0.6f, 0.6f)),
            new Material("Box Plum", new Color(0.5f, 0.3f, 0.55f)),
        };
        // Fixed seed: the same layout every run, so screenshots compare.
        var rand = new Random(20240611);
        for (int i = 0; i < 40; i++)
        {
            var angle = i * 137.5f * Mathf.Deg2Rad;
            var dist = 4f + MathF.Sqrt(i) * 2.6f;
            var size = new Vector3(0.8f + (float)rand.NextDouble() * 1.8f, 0.8f + (float)rand.NextDouble() * 2.6f, 0.8f + (float)rand.NextDouble() * 1.8f);
            var x = MathF.Cos(angle) * dist;
            var z = MathF.Sin(angle) * dist;
            var box = MeshPrimitives.CreatePrimitive(PrimitiveType.Box, palette[i % palette.Length], $"Box {i}");
            box.Transform.LocalScale = size;
            box.Transform.Position = new Vector3(x, GroundHeight(x, z) + size.Y * 0.5f, z);
            box.Transform.Rotation = QuaternionMath.Euler(0f, (float)rand.NextDouble() * 90f, 0f);
        }
    }

    static void BuildMarkers()
    {
        var east = MeshPrimitives.CreatePrimitive(PrimitiveType.Cylinder, new Material("Marker +X", new Color(0.9f, 0.1f, 0.1f)), "Marker +X");
        east.Transform.Position = new Vector3(20f, 3f, 0f);
        east.Transform.LocalScale = new Vector3(1.5f, 3f, 1.5f);
        var west = MeshPrimitives.CreatePrimitive(PrimitiveType.Cylinder, new Material("Marker -X", new Color(0.15f, 0.25f, 0.9f)), "Marker -X");
        west.Transform.Position = new Vector3(-20f, 3f, 0f);
        west.Transform.LocalScale = new Vector3(1.5f, 3f, 1.5f);
        var north = MeshPrimitives.CreatePrimitive(PrimitiveType.Sphere, new Material("Marker +Z", new Color(1f, 0.85f, 0.1f)), "Marker +Z");
        north.Transform.Position = new Vector3(0f, 4f, 24f);
        north.Transform.LocalScale = new Vector3(3f, 3f, 3f);
    }
}
