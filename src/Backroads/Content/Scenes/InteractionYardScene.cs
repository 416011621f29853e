using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Content.Scenes.Yard;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.World.Interaction;

namespace Backroads.Content.Scenes;

/// <summary>
/// A yard to try the interaction by hand: a small house whose front door opens outward, a chest, a cupboard
/// against the wall, and a stand-in player with the finder, a camera at eye height and the prompt. The player
/// stands by the door and opens it once at the start, so the first frames show it swinging with the prompt up.
/// </summary>
public static class InteractionYardScene
{
    public const string Name = "InteractionYard";
    public const string PlayerName = "Stand-in Player";
    public const string HouseName = "Yard House";

    /// <summary>Where the stand-in player starts (its capsule's centre).</summary>
    public static readonly Vector3 PlayerStart = new(1.2f, 0.9f, 2.3f);

    static readonly Material Plaster = new("Plaster", new Color(0.86f, 0.82f, 0.72f));
    static readonly Material Roof = new("Roof", new Color(0.55f, 0.22f, 0.16f));
    static readonly Material Grass = new("Yard Grass", new Color(0.42f, 0.6f, 0.3f));

    public static void Build(Scene scene)
    {
        var sky = new Color(0.6f, 0.75f, 0.92f);
        RenderSettings.SkyColor = sky;
        RenderSettings.AmbientLight = new Color(0.48f, 0.5f, 0.55f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = sky;
        RenderSettings.FogStartDistance = 30f;
        RenderSettings.FogEndDistance = 100f;
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = QuaternionMath.Euler(50f, 25f, 0f);
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.96f, 0.9f); l.Intensity = 0.9f; });

        Block(null, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), new Material(Grass)
        {
            MainTexture = Texture2D.Checker(64, 2, new Color(1f, 1f, 1f), new Color(0.88f, 0.92f, 0.85f)),
            TextureScale = new Vector2(20f, 20f),
        });

        BuildHouse();
        DoorPrefabs.BuildChest(null, new Vector3(-3f, 0f, 1.2f), yaw: 25f);
        DoorPrefabs.BuildCupboard(null, new Vector3(4.5f, 0f, 3.4f - 0.225f - 0.01f));

        var player = new GameObject(PlayerName) { Tag = "Player", Layer = LayerMask.NameToLayer("Player") };
        player.Transform.Position = PlayerStart;
        player.Transform.Rotation = QuaternionMath.Euler(0f, -45f, 0f);
        player.AddComponent<CharacterController>(c => { c.Height = 1.8f; c.Radius = 0.3f; });
        player.AddComponent<StandInWalker>();
        var finder = player.AddComponent<PersonInteract>();
        var eyes = new GameObject("Main Camera", player.Transform) { Tag = Camera.MainCameraTag };
        eyes.Transform.LocalPosition = new Vector3(0.7f, 0.95f, -2.8f);
        eyes.Transform.LocalRotation = QuaternionMath.Euler(12f, 0f, 0f);
        eyes.AddComponent<Camera>(c => { c.FieldOfView = 65f; c.NearClipPlane = 0.1f; c.FarClipPlane = 150f; });
        InteractionHud.Build(finder);
        player.AddComponent<AutoInteract>(a => a.Finder = finder);
    }

    /// <summary>A 6 × 5 m house with a doorway in the middle of its front wall (the -Z side).</summary>
    static void BuildHouse()
    {
        var house = new GameObject(HouseName);
        house.Transform.Position = new Vector3(0, 0, 6);
        var t = house.Transform;
        const float w = 6f, d = 5f, h = 3f, wall = 0.2f, doorW = 1f, doorH = 2.1f;
        float front = -d / 2f;
        // Front wall in three pieces around the doorway.
        float sideW = (w - doorW) / 2f;
        Block(t, "Front Left", new Vector3(-(doorW / 2f + sideW / 2f), h / 2f, front), new Vector3(sideW, h, wall), Plaster);
        Block(t, "Front Right", new Vector3(doorW / 2f + sideW / 2f, h / 2f, front), new Vector3(sideW, h, wall), Plaster);
        Block(t, "Front Lintel", new Vector3(0, doorH + (h - doorH) / 2f, front), new Vector3(doorW, h - doorH, wall), Plaster);
        Block(t, "Back", new Vector3(0, h / 2f, d / 2f), new Vector3(w, h, wall), Plaster);
        Block(t, "Left", new Vector3(-w / 2f, h / 2f, 0), new Vector3(wall, h, d), Plaster);
        Block(t, "Right", new Vector3(w / 2f, h / 2f, 0), new Vector3(wall, h, d), Plaster);
        Block(t, "Roof", new Vector3(0, h + 0.1f, 0), new Vector3(w + 0.6f, 0.2f, d + 0.6f), Roof);
        // Hung on the outside face, 3 cm off it; it swings out toward the yard.
        DoorPrefabs.BuildHingedDoor(t, new Vector3(-doorW / 2f, 0.01f, front - wall / 2f - 0.03f), doorW, doorH - 0.03f, opensLeft: true, name: "Yard House Door");
    }

    static GameObject Block(Transform? parent, string name, Vector3 localPos, Vector3 size, Material material)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPos;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        Shapes.Visual(go.Transform, name + " Mesh", Vector3.Zero, size, material);
        return go;
    }
}
