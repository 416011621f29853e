using System.Numerics;
using Backroads.Content.Assets;
using Backroads.Content.Prefabs;
using Backroads.Content.World;
using Backroads.Engine.Animation;
using Backroads.Engine.Audio;
using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.Vehicles;
using Backroads.World.Interaction;
using Trekon;
using Trekon.ControlSettings;
using Trekon.Input;
using Trekon.Input.SettingsInput;

namespace Backroads.Content.Scenes;

/// <summary>
/// The main world: rolling land with a dirt road, a village of a few houses on flat ground at the origin
/// (walls, porches with steps, a low woodshed), fences, trees, the hill and the pond, under a sun, sky and fog.
/// The player starts on the road at the south end of the village, looking north.
/// </summary>
public static class MainSceneBuilder
{
    public const string SceneName = "MainScene";

    public static readonly Vector3 PlayerSpawn = new(0, 0, -12);
    /// <summary>Cells along each side of the ground mesh (about 2.5 m each): fine enough for the swells, light enough to draw.</summary>
    public const int TerrainCells = 160;
    public const int TerrainChunks = 8;
    public static readonly Vector3 StandPosition = new(-4.5f, 0, -5);
    public static readonly Vector3 CarPosition = new(4.2f, 0, -10);
    public const float CarYaw = 0f;

    /// <summary>One house: its centre on the ground and its yaw. Its front (door, porch, steps) faces local -Z.</summary>
    public readonly record struct HouseSpot(Vector2 Centre, float Yaw);

    public static readonly HouseSpot[] Houses =
    {
        new(new Vector2(-10, 6), -90),
        new(new Vector2(10, -8), 90),
        new(new Vector2(-11, -12), -90),
        new(new Vector2(-4, 18), 180),
        new(new Vector2(18, 0), 0),
    };

    // House measures, metres.
    public const float HouseWidth = 6f, HouseDepth = 5f, WallHeight = 2.8f, WallThickness = 0.2f;
    public const float FloorHeight = 0.45f, PorchDepth = 1.5f, PorchWidth = 3f, StepDepth = 0.3f, StepCount = 3;
    public const float DoorWidth = 1.2f, DoorHeight = 2.1f;

    /// <summary>The woodshed's roof is low enough that a crouching player fits under it and a standing one does not.</summary>
    public static readonly Vector3 WoodshedCentre = new(6.5f, 0, -20f);
    public const float WoodshedRoofUnderside = 1.25f;

    /// <summary>The tuning the village player walks with.</summary>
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

    public static void Build(Scene scene)
    {
        OutdoorLighting.Apply(new Color(0.58f, 0.74f, 0.93f), new Color(0.45f, 0.47f, 0.53f), 60f, 320f, 48f, -40f,
            fog: new Color(0.68f, 0.78f, 0.9f), sunIntensity: 0.95f);

        BuildTerrain();
        BuildRoad();
        BuildPond();
        var m = new Materials();
        for (int i = 0; i < Houses.Length; i++) BuildHouse($"House {i + 1}", Houses[i], m);
        BuildWoodshed(m);
        BuildFences(m);
        BuildTrees(m);
        BuildCrates(m);
        BuildCurtains();
        BuildShedAndCart();
        BuildHayloft(m);
        BuildFootstepSurfaces(m);
        BuildPhysicsProps();
        BuildPondWater();
        // The chosen car waits beside the road; the beer stand is across from it.
        EconomyPrefabs.BuildGameEconomy(StandPosition, CarPosition, CarYaw);
        BuildExampleZones(m);
        BuildPorchRadio();
        BuildVillager();
        var hud = BuildHud();
        BuildPlayer(hud);
        BuildPauseMenu();
        BuildFrameRate();
        BuildFirstRunHints();
        ShellHudPrefabs.CreateHudNavigator();
        new GameObject("Scene Settings").AddComponent<Backroads.Shell.Settings.SceneSettingsApplier>();
    }

    /// <summary>
    /// Escape's pause menu, over the game and under the control settings, whose panel its settings button opens.
    /// The screen-effects object it switches carries the volume the renderer will draw from.
    /// </summary>
    static void BuildPauseMenu()
    {
        var effects = new GameObject("Post Processing");
        effects.AddComponent<PostProcessVolume>();
        var pause = PauseMenuPrefab.Create(effects);
        pause.Manager.controlSettings = EngineObject.FindObjectOfType<Settings>(includeInactive: true);
        pause.Manager.playerInputTuner = EngineObject.FindObjectOfType<PlayerInputTuner>(includeInactive: true);
    }

    /// <summary>The frame-rate limit and its readout in the top right corner.</summary>
    static void BuildFrameRate() => ShellHudPrefabs.CreateFrameRate();

    /// <summary>The hints a new player sees once: walking, moving about, and the two menus.</summary>
    static void BuildFirstRunHints() => ShellHudPrefabs.CreateHints(new[]
    {
        ("move", "Ходите клавишами WASD и осматривайтесь мышью"),
        ("actions", "Shift — бег, пробел — прыжок, Ctrl — присесть, Q и E — выглянуть из-за угла"),
        ("menus", "Esc — пауза, Tab — настройки управления"),
    });

    sealed class Materials
    {
        public readonly Material Wall = new("Wall", new Color(0.86f, 0.8f, 0.66f));
        public readonly Material WallBlue = new("Wall Blue", new Color(0.55f, 0.68f, 0.8f));
        public readonly Material Roof = new("Roof", new Color(0.55f, 0.22f, 0.18f));
        public readonly Material Wood = new("Wood", new Color(0.5f, 0.36f, 0.22f));
        public readonly Material Plank = new("Plank", new Color(0.62f, 0.47f, 0.3f));
        public readonly Material Bark = new("Bark", new Color(0.36f, 0.26f, 0.17f));
        public readonly Material Leaves = new("Leaves", new Color(0.24f, 0.45f, 0.2f));
        public readonly Material LeavesLight = new("Leaves Light", new Color(0.36f, 0.55f, 0.22f));
        public readonly Material Crate = new("Crate", new Color(0.7f, 0.55f, 0.3f));
    }

    static void BuildTerrain()
    {
        var size = Landscape.HalfSize * 2;
        var chunk = size / TerrainChunks;
        var grass = new Material("Grass", new Color(0.44f, 0.62f, 0.3f))
        {
            MainTexture = Texture2D.Checker(64, 2, new Color(1f, 1f, 1f), new Color(0.9f, 0.93f, 0.86f)),
            TextureScale = new Vector2(96f / TerrainChunks, 96f / TerrainChunks),
        };
        var terrain = new GameObject("Terrain");
        // In square chunks, so the ones out of view are not drawn; each chunk's mesh is drawn and walked on, so
        // what the player sees is where the feet land.
        for (int cx = 0; cx < TerrainChunks; cx++)
            for (int cz = 0; cz < TerrainChunks; cz++)
            {
                float ox = -Landscape.HalfSize + cx * chunk, oz = -Landscape.HalfSize + cz * chunk;
                var mesh = MeshPrimitives.Terrain((x, z) => Landscape.Height(x + ox, z + oz), chunk, chunk, TerrainCells / TerrainChunks, TerrainCells / TerrainChunks);
                var ground = new GameObject($"Terrain {cx},{cz}", terrain.Transform);
                ground.Transform.Position = new Vector3(ox, 0, oz);
                ground.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = grass; });
                ground.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);
            }
    }

    static void BuildRoad()
    {
        // A ribbon a few centimetres over the ground along the road's centre line.
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        float along = 0;
        var road = Landscape.Road;
        for (int s = 0; s + 1 < road.Length; s++)
        {
            var a = road[s];
            var b = road[s + 1];
            var len = Vector2.Distance(a, b);
            int steps = Math.Max(1, (int)MathF.Ceiling(len / 2f));
            for (int k = s == 0 ? 0 : 1; k <= steps; k++)
            {
                var p = Vector2.Lerp(a, b, k / (float)steps);
                var dir = Vector2.Normalize(b - a);
                if (k == steps && s + 2 < road.Length) dir = Vector2.Normalize(Vector2.Normalize(b - a) + Vector2.Normalize(road[s + 2] - b));
                var side = new Vector2(dir.Y, -dir.X) * Landscape.RoadHalfWidth;
                var l = p - side;
                var r = p + side;
                verts.Add(new Vector3(l.X, Landscape.Height(l.X, l.Y) + 0.04f, l.Y));
                verts.Add(new Vector3(r.X, Landscape.Height(r.X, r.Y) + 0.04f, r.Y));
                uvs.Add(new Vector2(0, along / 6f));
                uvs.Add(new Vector2(1, along / 6f));
                along += len / steps;
            }
        }
        for (int i = 0; i + 3 < verts.Count; i += 2)
        {
            // (l0, l1, r0) and (r0, l1, r1): facing up.
            idx.Add(i); idx.Add(i + 2); idx.Add(i + 1);
            idx.Add(i + 1); idx.Add(i + 2); idx.Add(i + 3);
        }
        var mesh = new Mesh("Road", verts.ToArray(), Array.Empty<Vector3>(), uvs.ToArray(), idx.ToArray());
        var go = new GameObject("Road");
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material("Dirt", new Color(0.55f, 0.44f, 0.32f)); });
    }

    static void BuildPond()
    {
        var water = new GameObject("Pond");
        var c = Landscape.PondCentre;
        water.Transform.Position = new Vector3(c.X, Landscape.PondWaterLevel - 0.02f, c.Y);
        water.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshPrimitives.Cylinder(Landscape.PondRadius * 1.25f, 0.04f, 40);
            r.Material = new Material("Water", new Color(0.22f, 0.42f, 0.6f));
        });
    }

    static GameObject Block(string name, Transform parent, Vector3 localCentre, Vector3 size, Material material, bool solid = true)
    {
        var go = MeshPrimitives.CreatePrimitive(PrimitiveType.Box, material, name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localCentre;
        go.Transform.LocalScale = size;
        if (solid) go.AddComponent<BoxCollider>();
        return go;
    }

    static void BuildHouse(string name, HouseSpot spot, Materials m)
    {
        var house = new GameObject(name);
        house.Transform.Position = new Vector3(spot.Centre.X, 0, spot.Centre.Y);
        house.Transform.Rotation = QuaternionMath.Euler(0, spot.Yaw, 0);
        var t = house.Transform;
        var wallMat = name.EndsWith('2') || name.EndsWith('4') ? m.WallBlue : m.Wall;
        float w = HouseWidth, d = HouseDepth, th = WallThickness, f = FloorHeight, h = WallHeight;
        float wallY = f + h / 2;

        Block("Floor", t, new Vector3(0, f / 2, 0), new Vector3(w, f, d), m.Plank);
        Block("Wall Back", t, new Vector3(0, wallY, d / 2 - th / 2), new Vector3(w, h, th), wallMat);
        Block("Wall Left", t, new Vector3(-w / 2 + th / 2, wallY, 0), new Vector3(th, h, d), wallMat);
        Block("Wall Right", t, new Vector3(w / 2 - th / 2, wallY, 0), new Vector3(th, h, d), wallMat);
        // The front wall leaves a doorway in its middle.
        float side = (w - DoorWidth) / 2;
        Block("Wall Front Left", t, new Vector3(-w / 2 + side / 2, wallY, -d / 2 + th / 2), new Vector3(side, h, th), wallMat);
        Block("Wall Front Right", t, new Vector3(w / 2 - side / 2, wallY, -d / 2 + th / 2), new Vector3(side, h, th), wallMat);
        Block("Lintel", t, new Vector3(0, f + DoorHeight + (h - DoorHeight) / 2, -d / 2 + th / 2), new Vector3(DoorWidth, h - DoorHeight, th), wallMat);
        Block("Ceiling", t, new Vector3(0, f + h + 0.05f, 0), new Vector3(w, 0.1f, d), m.Plank);

        // A gable roof of two slabs.
        float rise = 1.4f, run = w / 2 + 0.35f;
        float slope = MathF.Atan2(rise, run) * Mathf.Rad2Deg;
        float slab = MathF.Sqrt(rise * rise + run * run);
        foreach (var sgn in new[] { -1f, 1f })
        {
            var roof = Block(sgn < 0 ? "Roof Left" : "Roof Right", t, new Vector3(sgn * run / 2, f + h + 0.1f + rise / 2, 0), new Vector3(slab, 0.12f, d + 0.6f), m.Roof, solid: false);
            roof.Transform.LocalRotation = QuaternionMath.Euler(0, 0, -sgn * slope);
        }

        // Porch and steps in front of the door.
        float porchZ = -d / 2 - PorchDepth / 2;
        Block("Porch", t, new Vector3(0, f / 2, porchZ), new Vector3(PorchWidth, f, PorchDepth), m.Plank);
        for (int k = 1; k <= (int)StepCount; k++)
        {
            float top = f * k / (StepCount + 1);
            float z = -d / 2 - PorchDepth - StepDepth * ((int)StepCount - k) - StepDepth / 2;
            Block($"Step {k}", t, new Vector3(0, top / 2, z), new Vector3(PorchWidth * 0.8f, top, StepDepth), m.Wood);
        }
        foreach (var sx in new[] { -1f, 1f })
            Block("Porch Post", t, new Vector3(sx * (PorchWidth / 2 - 0.1f), f + 1.2f, -d / 2 - PorchDepth + 0.1f), new Vector3(0.12f, 2.4f, 0.12f), m.Wood);

        // The front door, hung 3 cm in front of the wall and swinging out over the porch.
        DoorPrefabs.BuildHingedDoor(t, new Vector3(-DoorWidth / 2 + 0.02f, f + 0.01f, -d / 2 - 0.03f), DoorWidth - 0.04f, DoorHeight - 0.03f, opensLeft: true);
        // Inside, against the back wall: a chest in every house and a cupboard in every other one.
        float backZ = d / 2 - th;
        DoorPrefabs.BuildChest(t, new Vector3(1.4f, f, backZ - 0.4f));
        if (Array.FindIndex(Houses, hs => hs == spot) % 2 == 0)
            DoorPrefabs.BuildCupboard(t, new Vector3(-1.6f, f, backZ - 0.25f));
    }

    static void BuildWoodshed(Materials m)
    {
        var shed = new GameObject("Woodshed");
        shed.Transform.Position = WoodshedCentre;
        var t = shed.Transform;
        float w = 3f, d = 2.4f;
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
                Block("Post", t, new Vector3(sx * (w / 2 - 0.06f), WoodshedRoofUnderside / 2, sz * (d / 2 - 0.06f)), new Vector3(0.12f, WoodshedRoofUnderside, 0.12f), m.Wood);
        Block("Roof", t, new Vector3(0, WoodshedRoofUnderside + 0.05f, 0), new Vector3(w + 0.3f, 0.1f, d + 0.3f), m.Roof);
        Block("Logs", t, new Vector3(0, 0.3f, d / 2 - 0.35f), new Vector3(w - 0.4f, 0.6f, 0.5f), m.Bark);
    }

    static void BuildFences(Materials m)
    {
        // Field fences at the village's west and north edges.
        Fence("Fence West", new Vector2(-24, -26), new Vector2(-24, 22), m);
        Fence("Fence North", new Vector2(-24, 24), new Vector2(-8, 30), m);
        Fence("Fence East", new Vector2(26, -24), new Vector2(26, 6), m);
    }

    static void Fence(string name, Vector2 from, Vector2 to, Materials m)
    {
        var go = new GameObject(name);
        var mid = (from + to) / 2;
        var dir = to - from;
        var len = dir.Length();
        go.Transform.Position = new Vector3(mid.X, Landscape.Height(mid.X, mid.Y), mid.Y);
        go.Transform.Rotation = QuaternionMath.Euler(0, MathF.Atan2(dir.X, dir.Y) * Mathf.Rad2Deg, 0);
        var t = go.Transform;
        int posts = (int)MathF.Ceiling(len / 2.5f);
        for (int i = 0; i <= posts; i++)
        {
            float z = -len / 2 + len * i / posts;
            var p = Vector2.Lerp(from, to, i / (float)posts);
            float y = Landscape.Height(p.X, p.Y) - go.Transform.Position.Y;
            Block("Post", t, new Vector3(0, y + 0.55f, z), new Vector3(0.12f, 1.1f, 0.12f), m.Wood, solid: false);
        }
        Block("Rail Top", t, new Vector3(0, 0.95f, 0), new Vector3(0.06f, 0.1f, len), m.Wood, solid: false);
        Block("Rail Low", t, new Vector3(0, 0.5f, 0), new Vector3(0.06f, 0.1f, len), m.Wood, solid: false);
        // One collider for the whole run, tall enough that it cannot be stepped over.
        go.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 0.6f, 0); c.Size = new Vector3(0.2f, 1.2f, len); });
    }

    static void BuildTrees(Materials m)
    {
        var rand = new Random(7031);
        var trunk = MeshPrimitives.Get(PrimitiveType.Cylinder);
        var crown = MeshPrimitives.Get(PrimitiveType.Sphere);
        int placed = 0;
        for (int attempt = 0; attempt < 2000 && placed < 140; attempt++)
        {
            float x = (float)(rand.NextDouble() * 2 - 1) * (Landscape.HalfSize - 10);
            float z = (float)(rand.NextDouble() * 2 - 1) * (Landscape.HalfSize - 10);
            var p = new Vector2(x, z);
            float village = p.Length();
            if (village < Landscape.VillageRadius + 4 && placed > 6) continue;
            if (village < 22) continue;
            if (Landscape.DistanceToRoad(p) < Landscape.RoadHalfWidth + 4) continue;
            if (Vector2.Distance(p, Landscape.PondCentre) < Landscape.PondRadius + 4) continue;
            float scale = 0.8f + (float)rand.NextDouble() * 0.7f;
            var tree = new GameObject($"Tree {placed}");
            tree.Transform.Position = new Vector3(x, Landscape.Height(x, z) - 0.1f, z);
            var trunkGo = new GameObject("Trunk");
            trunkGo.Transform.SetParent(tree.Transform, false);
            trunkGo.Transform.LocalPosition = new Vector3(0, 1.6f * scale, 0);
            trunkGo.Transform.LocalScale = new Vector3(0.45f * scale, 1.6f * scale, 0.45f * scale);
            trunkGo.AddComponent<MeshRenderer>(r => { r.Mesh = trunk; r.Material = m.Bark; });
            var crownGo = new GameObject("Crown");
            crownGo.Transform.SetParent(tree.Transform, false);
            crownGo.Transform.LocalPosition = new Vector3(0, 4.2f * scale, 0);
            crownGo.Transform.LocalScale = new Vector3(3.4f * scale, 3.8f * scale, 3.4f * scale);
            var mat = placed % 3 == 0 ? m.LeavesLight : m.Leaves;
            crownGo.AddComponent<MeshRenderer>(r => { r.Mesh = crown; r.Material = mat; });
            tree.AddComponent<CapsuleCollider>(c => { c.Radius = 0.25f * scale; c.Height = 3.4f * scale; c.Center = new Vector3(0, 1.7f * scale, 0); });
            placed++;
        }
    }

    /// <summary>Where the example zones stand: embers that hurt, a well that heals, a signpost that carries you up the hill.</summary>
    public static readonly Vector3 EmbersPosition = new(22, 0, -12), WellPosition = new(-18, 0, 1), SignpostPosition = new(3.5f, 0, -30);

    static void BuildExampleZones(Materials m)
    {
        static GameObject Zone(string name, Vector3 at, Vector3 size)
        {
            var go = new GameObject(name);
            go.Transform.Position = at + new Vector3(0, size.Y / 2, 0);
            go.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = true; });
            return go;
        }

        var embers = Zone("Embers", EmbersPosition, new Vector3(1.6f, 1.2f, 1.6f));
        embers.AddComponent<Trekon.Examples.DamageZone>(z => z.damageValue = 20f);
        var coals = MeshPrimitives.CreatePrimitive(PrimitiveType.Cylinder, new Material("Embers", new Color(0.75f, 0.2f, 0.05f)), "Coals");
        coals.Transform.Position = EmbersPosition + new Vector3(0, 0.05f, 0);
        coals.Transform.LocalScale = new Vector3(1.2f, 0.1f, 1.2f);

        var well = Zone("Well", WellPosition, new Vector3(2.4f, 1.2f, 2.4f));
        well.AddComponent<Trekon.Examples.HealZone>(z => z.healValue = 25f);
        var ring = MeshPrimitives.CreatePrimitive(PrimitiveType.Cylinder, new Material("Well Stone", new Color(0.55f, 0.55f, 0.52f)), "Well Ring");
        ring.Transform.Position = WellPosition + new Vector3(0, 0.4f, 0);
        ring.Transform.LocalScale = new Vector3(1.1f, 0.8f, 1.1f);

        var hillTop = new GameObject("Hill Top");
        var top = Landscape.HillCentre;
        hillTop.Transform.Position = new Vector3(top.X, Landscape.Height(top.X, top.Y) + 0.3f, top.Y);
        var sign = Zone("Signpost", SignpostPosition, new Vector3(1.2f, 2f, 1.2f));
        sign.AddComponent<Trekon.Examples.PlayerTeleport>(z => { z.teleportPoint = hillTop.Transform; z.playerRotationAngle = 200f; });
        var post = MeshPrimitives.CreatePrimitive(PrimitiveType.Box, m.Wood, "Signpost Post");
        post.Transform.Position = SignpostPosition + new Vector3(0.7f, 1f, 0);
        post.Transform.LocalScale = new Vector3(0.12f, 2f, 0.12f);
        var board = MeshPrimitives.CreatePrimitive(PrimitiveType.Box, m.Plank, "Signpost Board");
        board.Transform.Position = SignpostPosition + new Vector3(0.7f, 1.8f, 0);
        board.Transform.LocalScale = new Vector3(0.08f, 0.35f, 0.9f);
    }

    static void BuildCrates(Materials m)
    {
        // A few light crates by the south house's gable, to be shoved about; a flat slab under them keeps
        // their resting contact simple.
        var yard = new GameObject("Yard");
        yard.Transform.Position = new Vector3(-6, -0.25f, -20);
        yard.AddComponent<BoxCollider>(c => c.Size = new Vector3(6, 0.5f, 6));
        for (int i = 0; i < 3; i++)
        {
            var crate = MeshPrimitives.CreatePrimitive(PrimitiveType.Box, m.Crate, $"Crate {i + 1}");
            crate.Transform.Position = new Vector3(-7 + i * 1.2f, 0.3f, -19f - (i % 2) * 1.1f);
            crate.Transform.LocalScale = new Vector3(0.6f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>(b => b.Mass = 8);
        }
    }

    /// <summary>Where the tool shed with the turning door stands, past the embers (its door faces -X).</summary>
    public static readonly Vector3 ShedCentre = new(18.5f, 0, -21f);
    public const float ShedYaw = 90f;
    /// <summary>The hand cart by the woodshed; its box opens toward -Z.</summary>
    public static readonly Vector3 CartPosition = new(10.5f, 0, -21.5f);

    /// <summary>Where the first house's porch radio stands (in the house's frame): by the wall, clear of the door's swing.</summary>
    public static readonly Vector3 PorchRadioLocal = new(1.1f, FloorHeight, -HouseDepth / 2 - 0.35f);

    /// <summary>A radio on the first house's porch, switched off, playing the first loop when turned on.</summary>
    static void BuildPorchRadio()
    {
        var spot = Houses[0];
        var anchor = new GameObject("House 1 Porch");
        anchor.Transform.Position = new Vector3(spot.Centre.X, 0, spot.Centre.Y);
        anchor.Transform.Rotation = QuaternionMath.Euler(0, spot.Yaw, 0);
        RadioPrefabs.BuildRadio(anchor.Transform, PorchRadioLocal, 0f, station: 0, playing: false, name: "Porch Radio");
    }

    public static readonly Vector3 VillagerPosition = new(-2.6f, 0, -8.5f);

    /// <summary>A villager by the road who greets the player with a speech bubble; the scene's text writer types it.</summary>
    static void BuildVillager()
    {
        ChatBubblePrefabs.RegisterTemplates();
        ChatBubblePrefabs.BuildTextWriter();
        var at = new Vector3(VillagerPosition.X, Landscape.Height(VillagerPosition.X, VillagerPosition.Z), VillagerPosition.Z);
        ChatBubblePrefabs.BuildVillager(at, 150f, "greeting", "Здравствуй! Хороший сегодня денёк.");
    }

    /// <summary>
    /// A curtained window inside every house on its left wall, and one more on the right wall of every other
    /// house. The walls have no openings: the window shows as glass on both faces of the wall.
    /// </summary>
    static void BuildCurtains()
    {
        for (int i = 0; i < Houses.Length; i++)
        {
            var spot = Houses[i];
            var anchor = new GameObject($"House {i + 1} Windows");
            anchor.Transform.Position = new Vector3(spot.Centre.X, 0, spot.Centre.Y);
            anchor.Transform.Rotation = QuaternionMath.Euler(0, spot.Yaw, 0);
            float y = FloorHeight + 1.45f, inner = HouseWidth / 2 - WallThickness;
            // Yaw -90 puts the window's wall side (+Z) toward the left wall (-X); the curtains face the room.
            PropPrefabs.BuildCurtainWindow(anchor.Transform, new Vector3(-inner, y, 0), -90f, PropPrefabs.Fabrics[i % PropPrefabs.Fabrics.Length],
                wallThickness: WallThickness, name: $"House {i + 1} Window Left");
            if (i % 2 == 1)
                PropPrefabs.BuildCurtainWindow(anchor.Transform, new Vector3(inner, y, 0), 90f, PropPrefabs.Fabrics[(i + 2) % PropPrefabs.Fabrics.Length],
                    wallThickness: WallThickness, name: $"House {i + 1} Window Right");
        }
    }

    /// <summary>A tool shed with a turning door past the second house, and a hand cart with a two-part box lid by the woodshed.</summary>
    static void BuildShedAndCart()
    {
        var shedAt = new Vector3(ShedCentre.X, Landscape.Height(ShedCentre.X, ShedCentre.Z), ShedCentre.Z);
        PropPrefabs.BuildShed(null, shedAt, ShedYaw);
        var cartAt = new Vector3(CartPosition.X, Landscape.Height(CartPosition.X, CartPosition.Z), CartPosition.Z);
        PropPrefabs.BuildCart(null, cartAt);
    }

    /// <summary>The hayloft: an open platform on posts east of the south road, with a ladder up its west side.</summary>
    public static readonly Vector3 HayloftCentre = new(14f, 0, -18f);
    public const float HayloftFloor = 2.6f, HayloftSize = 3f;
    /// <summary>The ladder's top stands a little over the loft floor, so the player steps off onto it.</summary>
    public const float LadderHeight = HayloftFloor + 0.3f;
    /// <summary>The ladder stands clear of the loft's edge, so a climbing body does not rub the boards.</summary>
    public const float LadderStandOff = 0.35f;
    public static Vector3 LadderFoot => new(HayloftCentre.X - HayloftSize / 2 - LadderStandOff, 0, HayloftCentre.Z);

    static void BuildHayloft(Materials m)
    {
        var loft = new GameObject("Hayloft");
        loft.Transform.Position = HayloftCentre;
        var t = loft.Transform;
        float s = HayloftSize, f = HayloftFloor, half = s / 2;
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
                Block("Post", t, new Vector3(sx * (half - 0.08f), f / 2, sz * (half - 0.08f)), new Vector3(0.16f, f, 0.16f), m.Wood);
        Block("Loft Floor", t, new Vector3(0, f - 0.075f, 0), new Vector3(s, 0.15f, s), m.Plank);
        // Rails on three sides; the west side is open to the ladder.
        Block("Rail North", t, new Vector3(0, f + 0.5f, half - 0.05f), new Vector3(s, 1f, 0.1f), m.Wood);
        Block("Rail South", t, new Vector3(0, f + 0.5f, -half + 0.05f), new Vector3(s, 1f, 0.1f), m.Wood);
        Block("Rail East", t, new Vector3(half - 0.05f, f + 0.5f, 0), new Vector3(0.1f, 1f, s), m.Wood);
        var hay = new Material("Hay", new Color(0.85f, 0.74f, 0.38f));
        Block("Hay Bale", t, new Vector3(0.6f, f + 0.25f, 0.7f), new Vector3(1.1f, 0.5f, 0.6f), hay);
        Block("Hay Bale", t, new Vector3(0.8f, f + 0.25f, -0.5f), new Vector3(0.6f, 0.5f, 1.1f), hay);

        // The ladder is a unit box stretched to size, its climbing face (local +x) turned west toward the road.
        const float thickness = 0.08f, width = 0.55f;
        var ladder = new GameObject("Ladder");
        ladder.Transform.Position = LadderFoot + new Vector3(0, LadderHeight / 2, 0);
        ladder.Transform.Rotation = QuaternionMath.Euler(0, 180, 0);
        ladder.Transform.LocalScale = new Vector3(thickness, LadderHeight, width);
        ladder.AddComponent<MeshRenderer>(r => { r.Mesh = LadderMesh(LadderHeight); r.Material = m.Wood; });
        // The grab volume reaches half a metre out in front and back over the loft's edge, so the ladder is
        // taken from the ground and from the loft alike. It also reaches a metre over the top: a body stepping
        // off stays inside it until it is on the loft, instead of leaving it and being grabbed again.
        float front = 0.5f, back = LadderStandOff + 0.3f, over = 1f;
        ladder.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = new Vector3((front - back) / 2 / thickness, over / 2 / LadderHeight, 0);
            c.Size = new Vector3((front + back) / thickness, 1 + over / LadderHeight, 0.8f / width);
        });
        ladder.AddComponent<LadderArea>();
    }

    /// <summary>Two rails and rungs about every 30 cm, in the unit box the ladder is stretched from.</summary>
    static Mesh LadderMesh(float height)
    {
        var parts = new List<(Vector3 centre, Vector3 size)>
        {
            (new Vector3(0, 0, -0.45f), new Vector3(1, 1, 0.1f)),
            (new Vector3(0, 0, 0.45f), new Vector3(1, 1, 0.1f)),
        };
        int rungs = (int)(height / 0.3f);
        for (int i = 1; i <= rungs; i++)
            parts.Add((new Vector3(0, -0.5f + i * 0.3f / height - 0.02f / height, 0), new Vector3(0.7f, 0.04f / height, 0.8f)));
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        foreach (var (centre, size) in parts)
        {
            var box = MeshPrimitives.Box(size);
            int b = verts.Count;
            foreach (var v in box.Vertices) verts.Add(v + centre);
            normals.AddRange(box.Normals);
            uvs.AddRange(box.Uvs);
            foreach (var i in box.Indices) idx.Add(b + i);
        }
        return new Mesh("Ladder", verts.ToArray(), normals.ToArray(), uvs.ToArray(), idx.ToArray());
    }

    /// <summary>Paints the ground with field and road and gives wooden things their boards, for the footsteps.</summary>
    /// <summary>Where the breakable crates, bottles and fence section, the sleeping hay bales and the milk can stand.</summary>
    public static readonly Vector3[] BreakableCrateSpots = { new(-8.2f, 0, -22.2f), new(-3.8f, 0, -22.4f) };
    public static readonly Vector3[] BottleSpots = { new(-5.6f, 0, -22.6f), new(-5.3f, 0, -22.7f) };
    public static readonly Vector3 FenceSectionSpot = new(-6f, 0, -24.2f);
    public static readonly Vector3[] HayBaleSpots = { new(-3.2f, 0, -15.5f), new(-3.3f, 0, -16.9f), new(3.6f, 0, -16f) };
    public static readonly Vector3 MilkCanSpot = new(-8.3f, 0, -17.6f);
    public static readonly Vector3 HayBaleSize = new(1.1f, 0.5f, 0.6f);

    static void BuildPhysicsProps()
    {
        PhysicsPropPrefabs.Pool();
        var crate = PhysicsPropPrefabs.BrokenTemplate("Broken Crate", PhysicsPropPrefabs.CrateWood, PhysicsPropPrefabs.CratePieces());
        var bottle = PhysicsPropPrefabs.BrokenTemplate("Broken Bottle", PhysicsPropPrefabs.BottleGlass, PhysicsPropPrefabs.BottlePieces());
        var fence = PhysicsPropPrefabs.BrokenTemplate("Broken Fence", PhysicsPropPrefabs.FenceWood, PhysicsPropPrefabs.FencePieces());
        float s = PhysicsPropPrefabs.CrateSize;
        for (int i = 0; i < BreakableCrateSpots.Length; i++)
            PhysicsPropPrefabs.Breakable($"Breakable Crate {i + 1}", OnGround(BreakableCrateSpots[i]), 15 * i, new Vector3(s), new Vector3(0, s / 2, 0),
                PhysicsPropPrefabs.CrateWood, 6, crate);
        for (int i = 0; i < BottleSpots.Length; i++)
            PhysicsPropPrefabs.Breakable($"Bottle {i + 1}", OnGround(BottleSpots[i]), 0, new Vector3(0.08f, 0.3f, 0.08f), new Vector3(0, 0.15f, 0),
                PhysicsPropPrefabs.BottleGlass, 0.5f, bottle, PrimitiveType.Cylinder);
        // The fence section stands fixed until something breaks it.
        PhysicsPropPrefabs.Breakable("Fence Section", OnGround(FenceSectionSpot), 0, new Vector3(2f, 1f, 0.1f), new Vector3(0, 0.5f, 0),
            PhysicsPropPrefabs.FenceWood, 0, fence, PrimitiveType.Box).breakForce = 4f;
        for (int i = 0; i < HayBaleSpots.Length; i++)
            PhysicsPropPrefabs.SleepingProp($"Hay Bale {i + 1}", OnGround(HayBaleSpots[i]) + new Vector3(0, HayBaleSize.Y / 2, 0), 10 * i, HayBaleSize, PhysicsPropPrefabs.Hay, 20);
        PhysicsPropPrefabs.PlayerActivatedProp("Milk Can", OnGround(MilkCanSpot) + new Vector3(0, 0.3f, 0), new Vector3(0.35f, 0.6f, 0.35f), PhysicsPropPrefabs.Tin, 6);
    }

    /// <summary>The yard slab's top is at 0; elsewhere the ground.</summary>
    static Vector3 OnGround(Vector3 p) => p with { Y = Math.Max(0f, Landscape.Height(p.X, p.Z)) + 0.002f };

    static void BuildPondWater()
        => PhysicsPropPrefabs.WaterVolume("Pond Water", Landscape.PondCentre, Landscape.PondRadius, -Landscape.PondDepth - 0.3f, Landscape.PondWaterLevel);

    static void BuildFootstepSurfaces(Materials m)
    {
        VillageSurfaces.RegisterSteps();
        var terrain = GameObject.Find("Terrain");
        if (terrain != null) VillageSurfaces.PaintGround(terrain.Transform);
        m.Plank.MainTexture ??= VillageSurfaces.Boards;
        m.Wood.MainTexture ??= VillageSurfaces.Boards;
    }

    sealed record Hud(Image Health, Image Stamina, Animator DamageFlash, Animator HealFlash, Transform Effects);

    static Hud BuildHud()
    {
        var canvasGo = new GameObject("Player HUD");
        canvasGo.AddComponent<Canvas>(c => c.SortingOrder = 0);
        Image Bar(string name, float y, Color color)
        {
            var back = new GameObject(name + " Back");
            back.Transform.SetParent(canvasGo.Transform, false);
            var br = RectTransform.Of(back);
            br.AnchorMin = br.AnchorMax = new Vector2(0, 0);
            br.Pivot = new Vector2(0, 0);
            br.SizeDelta = new Vector2(320, 18);
            br.AnchoredPosition = new Vector2(32, y);
            back.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.45f); i.RaycastTarget = false; });
            var fill = new GameObject(name);
            fill.Transform.SetParent(back.Transform, false);
            RectTransform.Of(fill).Stretch(2, 2, 2, 2);
            return fill.AddComponent<Image>(i =>
            {
                i.Color = color;
                i.Type = ImageType.Filled;
                i.FillMethod = FillMethod.Horizontal;
                i.FillAmount = 1;
                i.RaycastTarget = false;
            });
        }
        // Above every panel, taking no pointers.
        var effects = new GameObject("Screen Effects");
        effects.AddComponent<Canvas>(c => c.SortingOrder = 50);
        var damage = ScreenFlashPrefab.Build(effects.Transform, "Damage Flash", "Damage", new Color(0.85f, 0.05f, 0.05f, 0.45f), 0.5f, fadeOut: true);
        var heal = ScreenFlashPrefab.Build(effects.Transform, "Heal Flash", "Heal", new Color(0.2f, 0.85f, 0.3f, 0.35f), 0.6f, fadeOut: true);
        return new Hud(Bar("Health Bar", 58, new Color(0.85f, 0.2f, 0.2f)), Bar("Stamina Bar", 32, new Color(0.95f, 0.8f, 0.25f)), damage, heal, effects.Transform);
    }

    static void BuildPlayer(Hud hud)
    {
        var data = CreatePlayerData();
        var go = new GameObject("Player") { Tag = "Player" };
        go.Transform.Position = PlayerSpawn;
        var cc = go.AddComponent<CharacterController>(c =>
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

        var body = new GameObject("Third Person Body");
        body.Transform.SetParent(go.Transform, false);
        var thirdPerson = body.AddComponent<ThirdPersonAnimationController>();

        var player = go.AddComponent<Player>(p =>
        {
            p.PlayerData = data;
            p.CameraRotation = rotation;
            p.ThirdPersonAnimationController = thirdPerson;
        });
        go.AddComponent<PlayerStamina>(s => s.StatBar = hud.Stamina);
        go.AddComponent<PlayerHealth>(h => { h.StatBar = hud.Health; h.DamageScreenAnimation = hud.DamageFlash; h.HealScreenAnimation = hud.HealFlash; });
        go.AddComponent<TrekonPushObject>(p => p.ForcePush = 2f);
        go.AddComponent<TrekonFootstepSFX>(VillageSurfaces.SetUpFootsteps);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.SetParent(pivot.Transform, false);
        camGo.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClipPlane = 0.05f;
            c.FarClipPlane = 330f; // just past the fog's end: nothing farther can be seen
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
        var inputGo = new GameObject("Player Input");
        var inputTuner = inputGo.AddComponent<PlayerInputTuner>(t => t.MobilePlayerInputHandler = touch.Handler);
        InteractionHud.Build(personInteract);

        var controlSettings = ControlSettingsPrefab.Create(touch, sortingOrder: 20);
        var settingsTuner = controlSettings.Tuner;
        var settings = controlSettings.Settings;

        var boot = new GameObject("Trekon Bootstrap");
        boot.AddComponent<TrekonBootstrap>(b =>
        {
            b.inputConfigData = InputConfigAsset.Create();
            b.playerInputTuner = inputTuner;
            b.settingsInputTuner = settingsTuner;
            b.player = player;
            b.settings = settings;
        });
        _ = cc;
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
