using Backroads.Platform.Vehicles;
using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Content.World;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Trekon;
using Trekon.ControlSettings;
using Trekon.Input;
using Backroads.World.Effects;
using static Backroads.Content.Prefabs.Shapes;
using static Backroads.Content.World.Village;

namespace Backroads.Content.Scenes;

/// <summary>
/// The main world: rolling land with a dirt road, a village of a few houses on flat ground at the origin
/// (walls, porches with steps, a low woodshed), fences, trees, the hill and the pond, under a sun, sky and fog,
/// in the middle of the countryside's roads, river and woods (<see cref="CountrysideBuilder"/>).
/// The player starts on the road at the south end of the village, looking north.
/// </summary>
public static class MainSceneBuilder
{
    public const string SceneName = "MainScene";

    /// <summary>Cells along each side of the ground mesh (about 2.5 m each): fine enough for the swells, light enough to draw.</summary>
    public const int TerrainCells = 160;
    public const int TerrainChunks = 8;

    /// <summary>Set by <c>--drive</c>: the player starts in the chosen car instead of on foot.</summary>
    public static bool StartInCar
    {
        get => DriveOption.ValueOrDefault;
        set => DriveOption.Value = value;
    }

    static readonly WorldLocal<bool> DriveOption = new();

    /// <summary>Where <c>--drive</c> puts the car: in the right-hand lane of the road south of the village, facing north.</summary>
    public static readonly Vector3 DriveStart = new(1.4f, Landscape.Height(1.4f, -18), -18);

    /// <summary>The village with the player in the chosen car (what <c>--drive</c> starts), for trying and for CI.</summary>
    public const string DrivingSceneName = "VillageDrive";

    public const int TreeCount = 140;
    /// <summary>The village with ten times the trees: how the trees' levels of detail hold up in a wood.</summary>
    public const string ForestSceneName = "VillageForest";

    public static void Build(Scene scene) => Build(scene, StartInCar, TreeCount);

    /// <summary>
    /// The village's data-only work (the ground's meshes and heights, the country roads, the cars' entry clips,
    /// the porch radio's music), made side by side on workers while the builder goes on, each taken where the
    /// builder needs it, in the order it needs them. The music comes last: nothing plays it before the first frame.
    /// </summary>
    sealed class Groundwork
    {
        public readonly Task<TerrainChunk[]> Terrain = StartTerrain();
        public readonly Task<CountrysideBuilder.GroundData> Country = CountrysideBuilder.StartGround();
        public readonly Task<Engine.Animation.AnimationClip[][]> CarClips = CarDoorsPrefab.StartCarClips();

        public Groundwork()
        {
            // The short generated sounds the props, the player and the villagers take as they are built, and the
            // footsteps' paint of the ground: kept where the build finds them.
            Ahead(MakeVillageSounds);
            Ahead(static () => VillageSurfaces.PaintAhead(TerrainPieces()));
            // The porch set's loop, the only one a radio can play from the first frame (the car radio's first
            // station too); the car radio's other stations are made once the player sits at its panel.
            Sounds.RadioSounds.WarmUp(PorchRadioStation);
        }

        // Only a head start: whatever fails here fails again, and is met as ever, where the build asks for it.
        static void Ahead(Action work) => ThreadPool.QueueUserWorkItem(static w =>
        {
            try { w(); }
            catch (Exception) { }
        }, work, preferLocal: false);

        static void MakeVillageSounds()
        {
            _ = Sounds.StepSounds.Grass; _ = Sounds.StepSounds.Dirt; _ = Sounds.StepSounds.Wood; _ = Sounds.StepSounds.Ground;
            _ = Sounds.StepSounds.LadderRung;
            _ = Sounds.DoorSounds.Moving; _ = Sounds.DoorSounds.Knock; _ = Sounds.DoorSounds.LidThud;
            _ = Sounds.PropSounds.HingeSqueal; _ = Sounds.PropSounds.PlankClack;
            _ = Sounds.BagSounds.SpinTicks; _ = Sounds.BagSounds.WinChime;
            for (int i = 0; i < 8; i++) _ = Sounds.VoiceSounds.Voice(i);
        }
    }

    static Groundwork? _ahead;

    /// <summary>
    /// Starts the village's groundwork now, for a process that is about to build the village first: it then runs
    /// while the host is still being made. The next village build takes it; later builds start their own.
    /// </summary>
    public static void StartAhead() => Interlocked.CompareExchange(ref _ahead, new Groundwork(), null);

    static Groundwork TakeGroundwork() => Interlocked.Exchange(ref _ahead, null) ?? new Groundwork();

    public static void BuildDriving(Scene scene) => Build(scene, startInCar: true, TreeCount);

    /// <summary>The village with <paramref name="trees"/> trees over the land.</summary>
    public static void Build(Scene scene, int trees) => Build(scene, StartInCar, trees);

    static void Build(Scene scene, bool startInCar, int trees)
    {
        var work = TakeGroundwork();
        StartupTrace.Mark("  groundwork taken");
        GameRenderPipelines.Install();
        var sun = OutdoorLighting.Apply(new Color(0.58f, 0.74f, 0.93f), new Color(0.45f, 0.47f, 0.53f), 60f, 320f, 48f, -40f,
            fog: new Color(0.68f, 0.78f, 0.9f), sunIntensity: 0.95f);

        BuildTerrain(work.Terrain.GetAwaiter().GetResult());
        StartupTrace.Mark("  built the ground");
        BuildRoad();
        BuildPond();
        CountrysideBuilder.Build(work.Country);
        StartupTrace.Mark("  built the countryside");
        var m = new Materials();
        for (int i = 0; i < Houses.Length; i++) BuildHouse($"House {i + 1}", Houses[i], m);
        BuildWoodshed(m);
        BuildFences(m);
        BuildTrees(m, trees);
        StartupTrace.Mark("  built the houses, fences and trees");
        BuildCrates(m);
        BuildCurtains();
        BuildShedAndCart();
        BuildHayloft(m);
        BuildFootstepSurfaces(m);
        BuildPhysicsProps();
        BuildPondWater();
        StartupTrace.Mark("  built the props");
        // The chosen car waits beside the road; the beer stand is across from it.
        var economy = EconomyPrefabs.BuildGameEconomy(StandPosition, CarPosition, CarYaw);
        BuildExampleZones(m);
        BuildPorchRadio();
        BuildFuelStation();
        StartupTrace.Mark("  built the economy, zones, radio and fuel station");
        BuildVillagers();
        BuildQuests();
        BuildMoneyBag();
        StartupTrace.Mark("  built the villagers, quests and money bag");
        var player = PlayerPrefab.Create(PlayerSpawn);
        StartupTrace.Mark("  built the player");
        // No jumping with a bottle or a cigarette at the mouth: the touch jump button waits for the end too.
        economy.Beer.jumpButton = player.Touch.JumpButton;
        ThirdPersonBodyPrefab.WireConsumables(player.ThirdPerson, economy.Beer);
        // Interstitials on their countdown and the rewarded "+Rub" button; the player stands still while one shows.
        AdPrefabs.Create(player.InputTuner);
        var drive = DrivePrefabs.Create(player.Player.GameObject);
        BuildCrossing(drive.Changer);
        if (startInCar) DrivePrefabs.StartInChosenCar(economy.Car, drive, DriveStart, 0);
        else BuildPlayerCars(player, drive, economy.Car.GameObject, work.CarClips.GetAwaiter().GetResult());
        StartupTrace.Mark("  built the cars");
        var volume = BuildPauseMenu();
        BuildSceneEffects(economy, volume, player, sun, m);
        StartupTrace.Mark("  built the pause menu and scene effects");
        BuildFrameRate();
        BuildFirstRunHints();
        ShellHudPrefabs.CreateHudNavigator();
        BuildNavigation(player.Player.Transform);
        BuildItems(player.Player.GetComponentInChildren<Camera>()!);
        ShellHudPrefabs.CreateSettingsAppliers();
        StartupTrace.Mark("  built the interface");
    }

    /// <summary>Where the player's cars other than the chosen one stand: in a row east of the road, south of the chosen one.</summary>
    public static readonly Vector3[] ParkingSpots = { new(7.6f, 0, -16), new(7.6f, 0, -22.5f), new(7.6f, 0, -29), new(7.6f, 0, -35.5f) };

    /// <summary>
    /// Every car of the stand, drivable, with doors the player opens and gets in by; the record picks which stand
    /// in the village when the scene starts. Walking up to one shows the enter button.
    /// </summary>
    static void BuildPlayerCars(PlayerRig player, DriveRig drive, GameObject parkedBody, Engine.Animation.AnimationClip[][] carClips)
    {
        var bodyController = player.ThirdPerson.Humanoid.Animator.Controller;
        var cars = new VehicleController?[CarBodies.Count];
        for (int i = 0; i < cars.Length; i++)
        {
            var car = CarPrefabs.Create(i, CarPosition, CarYaw);
            CarDoorsPrefab.Fit(car, i);
            if (bodyController != null) car.animator = CarDoorsPrefab.AnimationOverride(bodyController, i, carClips[i]);
            car.GameObject.SetActive(false);
            cars[i] = car;
        }
        new GameObject("Player Cars").AddComponent<PlayerCars>(p =>
        {
            p.cars = cars;
            p.parkedBody = parkedBody;
            p.chosenAt = CarPosition;
            p.chosenYaw = CarYaw;
            p.otherSpots = ParkingSpots;
        });
        CarEntryPrefab.Create(player, drive);
    }

    /// <summary>The route destinations: the fuel station, the south and east ends of the road, the village centre.</summary>
    static void BuildNavigation(Transform player)
    {
        var ends = Landscape.Road;
        Vector3 OnRoad(Vector2 p) => new(p.X, Landscape.Height(p.X, p.Y), p.Y);
        NavigationPrefab.Create(player, new[]
        {
            ("Fuel Station", FuelStationSite.Lane),
            ("South", OnRoad(ends[0] + new Vector2(0, 10))),
            ("East", OnRoad(ends[^1] - new Vector2(10, 0))),
            ("Village", OnRoad(Vector2.Zero)),
        }, startIndex: 0);
    }

    /// <summary>A few things to pick up by the road (E takes the one looked at, Q drops it) and the hand that holds them.</summary>
    static void BuildItems(Camera playerCamera)
    {
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(playerCamera.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0.35f, -0.3f, 0.7f);
        hand.AddComponent<Backroads.World.Navigation.PickUpItem>(p => p.playerCamera = playerCamera.Transform);
        var paint = new Material("Item", new Color(0.3f, 0.5f, 0.85f));
        foreach (var (name, at) in ItemSpots)
        {
            var item = Solid(null, name, new Vector3(at.X, Landscape.Height(at.X, at.Y) + 0.15f, at.Y), new Vector3(0.3f), paint);
            item.GameObject.Tag = Backroads.World.Navigation.PickUpItem.ItemTag;
            item.GameObject.AddComponent<Rigidbody>(r => r.Mass = 2f);
        }
    }

    public static readonly (string Name, Vector2 At)[] ItemSpots = { ("Item Box", new Vector2(2.5f, -8f)), ("Item Can", new Vector2(-2f, -7f)) };

    /// <summary>
    /// Escape's pause menu, over the game and under the settings panel its settings button slides up; the panel's
    /// "Управление" opens the control settings over both.
    /// The screen-effects object it switches carries the scene's global volume.
    /// </summary>
    static PostProcessVolume BuildPauseMenu()
    {
        var effects = new GameObject("Post Processing");
        var volume = SceneEffectsPrefabs.Volume(effects);
        var pause = PauseMenuPrefab.Create(effects);
        var settings = SettingsPanelPrefab.Create(effects);
        // The village's quest package is our own: the panel's language switch reaches it by these names.
        settings.Panel.questJournalTypeName = "Backroads.Platform.Quests.QuestJournalWindow";
        settings.Panel.questLocalizationManagerTypeName = "Backroads.Platform.Quests.QuestLocalizationManager";
        pause.Manager.settingsPanelTabs = settings.Panel;
        pause.Manager.controlSettings = EngineObject.FindObjectOfType<Settings>(includeInactive: true);
        pause.Manager.playerInputTuner = EngineObject.FindObjectOfType<PlayerInputTuner>(includeInactive: true);
        settings.Controls.OnClick.AddPersistentListener(pause.Manager.OpenControlSettings);
        return volume;
    }

    /// <summary>
    /// The picture's dressing: the drunk effect and camera shake on the beer stand's events, the wake-up blink,
    /// the sun's flare near the player, a weather vane on the first house's roof and the walls' weathering mask. (The villagers animate on their
    /// own animators, which stay on: they gesture when spoken to from a car far from where the player got in.)
    /// </summary>
    static void BuildSceneEffects(GameEconomy economy, PostProcessVolume volume, PlayerRig player, Light sun, Materials m)
    {
        SceneEffectsPrefabs.Drunk(economy.Beer, volume, player.Player.GetComponentInChildren<Backroads.World.Effects.DrunkCameraShake>());
        SceneEffectsPrefabs.WakeUp();
        SceneEffectsPrefabs.SunFlare(sun, player.Player.Transform);
        var house = GameObject.Find("House 1");
        if (house != null)
            SceneEffectsPrefabs.WeatherVane(house.Transform, new Vector3(0, FloorHeight + WallHeight + 1.5f, HouseDepth / 4), m.Iron);
        SceneEffectsPrefabs.DetailMask(house ?? new GameObject("Wall Detail"), m.Wall);
    }

    /// <summary>The frame-rate limit and its readout in the bottom right corner.</summary>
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
        public readonly Material Wall = new("Wall", new Color(0.86f, 0.8f, 0.66f)) { ShaderName = ChangeDetailMask.ShaderName };
        public readonly Material WallBlue = new("Wall Blue", new Color(0.55f, 0.68f, 0.8f));
        public readonly Material Roof = new("Roof", new Color(0.55f, 0.22f, 0.18f));
        public readonly Material Wood = new("Wood", new Color(0.5f, 0.36f, 0.22f));
        public readonly Material Plank = new("Plank", new Color(0.62f, 0.47f, 0.3f));
        public readonly Material Bark = new("Bark", new Color(0.36f, 0.26f, 0.17f));
        public readonly Material Leaves = new("Leaves", new Color(0.24f, 0.45f, 0.2f));
        public readonly Material LeavesLight = new("Leaves Light", new Color(0.36f, 0.55f, 0.22f));
        public readonly Material Crate = new("Crate", new Color(0.7f, 0.55f, 0.3f));
        public readonly Material Iron = new("Iron", new Color(0.2f, 0.2f, 0.22f));
    }

    /// <summary>One chunk of the village's ground as data: its mesh and its collider's heights.</summary>
    readonly record struct TerrainChunk(Mesh Mesh, HeightSamples Heights);

    static float TerrainChunkSize => Landscape.HalfSize * 2 / TerrainChunks;
    const int ChunkCells = TerrainCells / TerrainChunks;

    /// <summary>Where each chunk of the village's ground lies and how big it is, as <see cref="BuildTerrain"/> lays them.</summary>
    static (Vector3 Origin, Vector2 Size)[] TerrainPieces()
    {
        var pieces = new (Vector3, Vector2)[TerrainChunks * TerrainChunks];
        for (int k = 0; k < pieces.Length; k++)
        {
            var (ox, oz) = TerrainChunkOrigin(k / TerrainChunks, k % TerrainChunks);
            pieces[k] = (new Vector3(ox, 0, oz), new Vector2(TerrainChunkSize, TerrainChunkSize));
        }
        return pieces;
    }

    static (float x, float z) TerrainChunkOrigin(int cx, int cz)
        => (-Landscape.HalfSize + cx * TerrainChunkSize, -Landscape.HalfSize + cz * TerrainChunkSize);

    // Pure functions of the landscape, so made side by side on workers.
    static Task<TerrainChunk[]> StartTerrain() => Task.Run(() =>
    {
        var chunks = new TerrainChunk[TerrainChunks * TerrainChunks];
        float chunk = TerrainChunkSize;
        Parallel.For(0, chunks.Length, k =>
        {
            var (ox, oz) = TerrainChunkOrigin(k / TerrainChunks, k % TerrainChunks);
            Func<float, float, float> height = (x, z) => Landscape.Height(x + ox, z + oz);
            chunks[k] = new TerrainChunk(MeshPrimitives.Terrain(height, chunk, chunk, ChunkCells, ChunkCells),
                TerrainCollider.Sample(height, Vector2.Zero, new Vector2(chunk, chunk), chunk / ChunkCells));
        });
        return chunks;
    });

    static void BuildTerrain(TerrainChunk[] chunks)
    {
        var chunk = TerrainChunkSize;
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
                var (ox, oz) = TerrainChunkOrigin(cx, cz);
                var data = chunks[cx * TerrainChunks + cz];
                var ground = new GameObject($"Terrain {cx},{cz}", terrain.Transform);
                ground.Transform.Position = new Vector3(ox, 0, oz);
                ground.AddComponent<MeshRenderer>(r => { r.Mesh = data.Mesh; r.Material = grass; });
                // The drawn chunk's grid, as a height field: the same heights and triangles, without one shape each.
                ground.AddComponent<TerrainCollider>(c => c.Build((x, z) => Landscape.Height(x + ox, z + oz), Vector2.Zero, new Vector2(chunk, chunk), chunk / ChunkCells, data.Heights));
                ground.AddComponent<VillageGround>();
            }
    }

    static void BuildRoad()
    {
        var go = new GameObject("Road");
        go.AddComponent<MeshRenderer>(r => { r.Mesh = WorldMeshes.Road(); r.Material = new Material("Dirt", new Color(0.55f, 0.44f, 0.32f)); });
        // The tool that lays flat top-down texture coordinates, for whoever edits the village; the game never runs it.
        go.AddComponent<UVCalculator>();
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

    static void BuildHouse(string name, HouseSpot spot, Materials m)
    {
        var house = new GameObject(name);
        house.Transform.Position = new Vector3(spot.Centre.X, 0, spot.Centre.Y);
        house.Transform.Rotation = QuaternionMath.Euler(0, spot.Yaw, 0);
        var t = house.Transform;
        var wallMat = name.EndsWith('2') || name.EndsWith('4') ? m.WallBlue : m.Wall;
        float w = HouseWidth, d = HouseDepth, th = WallThickness, f = FloorHeight, h = WallHeight;
        float wallY = f + h / 2;

        Solid(t, "Floor", new Vector3(0, f / 2, 0), new Vector3(w, f, d), m.Plank);
        Solid(t, "Wall Back", new Vector3(0, wallY, d / 2 - th / 2), new Vector3(w, h, th), wallMat);
        Solid(t, "Wall Left", new Vector3(-w / 2 + th / 2, wallY, 0), new Vector3(th, h, d), wallMat);
        Solid(t, "Wall Right", new Vector3(w / 2 - th / 2, wallY, 0), new Vector3(th, h, d), wallMat);
        // The front wall leaves a doorway in its middle.
        float side = (w - DoorWidth) / 2;
        Solid(t, "Wall Front Left", new Vector3(-w / 2 + side / 2, wallY, -d / 2 + th / 2), new Vector3(side, h, th), wallMat);
        Solid(t, "Wall Front Right", new Vector3(w / 2 - side / 2, wallY, -d / 2 + th / 2), new Vector3(side, h, th), wallMat);
        Solid(t, "Lintel", new Vector3(0, f + DoorHeight + (h - DoorHeight) / 2, -d / 2 + th / 2), new Vector3(DoorWidth, h - DoorHeight, th), wallMat);
        Solid(t, "Ceiling", new Vector3(0, f + h + 0.05f, 0), new Vector3(w, 0.1f, d), m.Plank);

        // A gable roof of two slabs.
        float rise = 1.4f, run = w / 2 + 0.35f;
        float slope = MathF.Atan2(rise, run) * Mathf.Rad2Deg;
        float slab = MathF.Sqrt(rise * rise + run * run);
        foreach (var sgn in new[] { -1f, 1f })
        {
            var roof = Visual(t, sgn < 0 ? "Roof Left" : "Roof Right", new Vector3(sgn * run / 2, f + h + 0.1f + rise / 2, 0), new Vector3(slab, 0.12f, d + 0.6f), m.Roof);
            roof.LocalRotation = QuaternionMath.Euler(0, 0, -sgn * slope);
        }

        // Porch and steps in front of the door.
        float porchZ = -d / 2 - PorchDepth / 2;
        Solid(t, "Porch", new Vector3(0, f / 2, porchZ), new Vector3(PorchWidth, f, PorchDepth), m.Plank);
        for (int k = 1; k <= (int)StepCount; k++)
        {
            float top = f * k / (StepCount + 1);
            float z = -d / 2 - PorchDepth - StepDepth * ((int)StepCount - k) - StepDepth / 2;
            Solid(t, $"Step {k}", new Vector3(0, top / 2, z), new Vector3(PorchWidth * 0.8f, top, StepDepth), m.Wood);
        }
        foreach (var sx in new[] { -1f, 1f })
            Solid(t, "Porch Post", new Vector3(sx * (PorchWidth / 2 - 0.1f), f + 1.2f, -d / 2 - PorchDepth + 0.1f), new Vector3(0.12f, 2.4f, 0.12f), m.Wood);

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
                Solid(t, "Post", new Vector3(sx * (w / 2 - 0.06f), WoodshedRoofUnderside / 2, sz * (d / 2 - 0.06f)), new Vector3(0.12f, WoodshedRoofUnderside, 0.12f), m.Wood);
        Solid(t, "Roof", new Vector3(0, WoodshedRoofUnderside + 0.05f, 0), new Vector3(w + 0.3f, 0.1f, d + 0.3f), m.Roof);
        Solid(t, "Logs", new Vector3(0, 0.3f, d / 2 - 0.35f), new Vector3(w - 0.4f, 0.6f, 0.5f), m.Bark);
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
            Visual(t, "Post", new Vector3(0, y + 0.55f, z), new Vector3(0.12f, 1.1f, 0.12f), m.Wood);
        }
        Visual(t, "Rail Top", new Vector3(0, 0.95f, 0), new Vector3(0.06f, 0.1f, len), m.Wood);
        Visual(t, "Rail Low", new Vector3(0, 0.5f, 0), new Vector3(0.06f, 0.1f, len), m.Wood);
        // One collider for the whole run, tall enough that it cannot be stepped over.
        go.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 0.6f, 0); c.Size = new Vector3(0.2f, 1.2f, len); });
    }

    /// <summary>Trees over the land (140 in the village); the same seed places them the same way every time.</summary>
    static void BuildTrees(Materials m, int count) => TreePrefab.Scatter(count, 7031, new TreePrefab.Kit(m.Bark, m.Leaves, m.LeavesLight));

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
        FarForms.Add(Visual(null, "Coals", EmbersPosition + new Vector3(0, 0.05f, 0), new Vector3(1.2f, 0.1f, 1.2f), new Material("Embers", new Color(0.75f, 0.2f, 0.05f)), PrimitiveType.Cylinder).GameObject);

        var well = Zone("Well", WellPosition, new Vector3(2.4f, 1.2f, 2.4f));
        well.AddComponent<Trekon.Examples.HealZone>(z => z.healValue = 25f);
        FarForms.Add(Visual(null, "Well Ring", WellPosition + new Vector3(0, 0.4f, 0), new Vector3(1.1f, 0.8f, 1.1f), new Material("Well Stone", new Color(0.55f, 0.55f, 0.52f)), PrimitiveType.Cylinder).GameObject);

        var hillTop = new GameObject("Hill Top");
        var top = Landscape.HillCentre;
        hillTop.Transform.Position = new Vector3(top.X, Landscape.Height(top.X, top.Y) + 0.3f, top.Y);
        var sign = Zone("Signpost", SignpostPosition, new Vector3(1.2f, 2f, 1.2f));
        sign.AddComponent<Trekon.Examples.PlayerTeleport>(z => { z.teleportPoint = hillTop.Transform; z.playerRotationAngle = 200f; });
        Visual(null, "Signpost Post", SignpostPosition + new Vector3(0.7f, 1f, 0), new Vector3(0.12f, 2f, 0.12f), m.Wood);
        Visual(null, "Signpost Board", SignpostPosition + new Vector3(0.7f, 1.8f, 0), new Vector3(0.08f, 0.35f, 0.9f), m.Plank);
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
            var crate = Solid(null, $"Crate {i + 1}", new Vector3(-7 + i * 1.2f, 0.3f, -19f - (i % 2) * 1.1f), new Vector3(0.6f), m.Crate);
            crate.GameObject.AddComponent<Rigidbody>(b => b.Mass = 8);
        }
    }

    /// <summary>A radio on the first house's porch, switched off, playing the first loop when turned on.</summary>
    static void BuildPorchRadio()
    {
        var spot = Houses[0];
        var anchor = new GameObject("House 1 Porch");
        anchor.Transform.Position = new Vector3(spot.Centre.X, 0, spot.Centre.Y);
        anchor.Transform.Rotation = QuaternionMath.Euler(0, spot.Yaw, 0);
        RadioPrefabs.BuildRadio(anchor.Transform, PorchRadioLocal, 0f, station: PorchRadioStation, playing: false, name: "Porch Radio");
    }

    /// <summary>The fuel station on the road north-east out of the village.</summary>
    static void BuildFuelStation() => FuelStationPrefabs.Build(FuelStationSite.Lane, FuelStationSite.Yaw);

    /// <summary>
    /// The village's people, spoken to from the car: one by the road, one at the well, one sitting on a bench who
    /// stands up and waves when the player on foot comes near. The scene's text writer types their bubbles.
    /// </summary>
    static void BuildVillagers()
    {
        ChatBubblePrefabs.BuildTextWriter();
        CharacterPrefabs.Build("Villager Road", OnGround(VillagerPosition), 150f, 0, new[] { "npc_weather", "npc_road", "npc_bread" });
        CharacterPrefabs.Build("Villager Well", OnGround(WellVillagerPosition), 200f, 1, new[] { "npc_cows", "npc_fish" });
        CharacterPrefabs.Build("Villager Bench", OnGround(BenchVillagerPosition), BenchVillagerYaw, 2, new[] { "npc_tired", "npc_weather" }, seated: true);
    }

    /// <summary>
    /// The milk quest, offered from the car on the road at the village's south edge by the milkwoman beside it and
    /// done at the north-east road; when it is done she goes home for good. The journal lists it.
    /// </summary>
    static void BuildQuests()
    {
        var milk = new Backroads.World.Quests.Quest
        {
            questName = "Milk",
            description = "Отвези ящик молока на северо-восточный край деревни.",
            Reward = 500,
            titleLocalized = new Engine.Localization.LocalizedString(QuestPrefabs.Table, "milk_title"),
            descriptionLocalized = new Engine.Localization.LocalizedString(QuestPrefabs.Table, "milk_text"),
        };
        var rig = QuestPrefabs.Create(new[] { milk });
        QuestPrefabs.OfferedQuest(rig, milk, OnGround(MilkOfferZone), OnGround(MilkDoneZone));
        var giver = CharacterPrefabs.Build("Villager Milk", OnGround(MilkGiverPosition), 110f, 3, new[] { "npc_milk" }).Root;
        giver.AddComponent<Backroads.World.Quests.QuestGiverId>(g => g.id = MilkGiverId);

        // The delivery: the postman asks for his parcel to go to the ferry; the car waits while he talks.
        QuestPrefabs.Delivery(OnGround(DeliveryZone), OnGround(new Vector3(CrossingPrefabs.RoadX(DeliveryDestinationZ), 0, DeliveryDestinationZ)));
        CharacterPrefabs.Build("Villager Post", OnGround(PostmanPosition), 160f, 0, new[] { "npc_road", "npc_weather" });
        rig.Givers.questGivers.Add(giver);
        rig.Manager.GameObject.AddComponent<Backroads.World.Quests.CompleteGiverOnQuest>(c =>
        {
            c.questManager = rig.Manager;
            c.questSystem = rig.Givers;
            c.questName = milk.questName;
            c.giver = giver;
        });
    }

    /// <summary>Where the road barrier stands: on the south road, before the ferry.</summary>
    public const float BarrierZ = -46f;

    /// <summary>
    /// South of the village the road meets the river: a barrier across it first, then the ferry's north landing;
    /// the keeper stands by the barrier, the ferryman on the bank. All worked from the car by its finder.
    /// </summary>
    static void BuildCrossing(Platform.Vehicles.VehicleChanger changer)
    {
        CrossingPrefabs.CarFinder(changer);
        var crossing = CrossingPrefabs.Ferry(CrossingPrefabs.Barrier(BarrierZ));
        var keeperAt = new Vector3(CrossingPrefabs.RoadX(BarrierZ + 2) + 5.5f, 0, BarrierZ + 2);
        CharacterPrefabs.Build("Villager Barrier", OnGround(keeperAt), -100f, 1, new[] { "npc_barrier", "npc_weather" });
        var landing = crossing.LandingNorth.Position;
        var ferrymanAt = new Vector3(landing.X - 5.5f, 0, Landscape.RiverZ + Landscape.RiverHalfWidth + 3f);
        CharacterPrefabs.Build("Villager Ferry", OnGround(ferrymanAt), 120f, 2, new[] { "npc_ferry", "npc_fish" });
    }

    /// <summary>The money bag by the road: its sum, or a spin of its prize strip after a rewarded advertisement.</summary>
    static void BuildMoneyBag()
    {
        var at = MoneyBagPosition;
        MoneyBagPrefab.Build(at with { Y = Landscape.Height(at.X, at.Z) });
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

    static void BuildHayloft(Materials m)
    {
        var loft = new GameObject("Hayloft");
        loft.Transform.Position = HayloftCentre;
        var t = loft.Transform;
        float s = HayloftSize, f = HayloftFloor, half = s / 2;
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
                Solid(t, "Post", new Vector3(sx * (half - 0.08f), f / 2, sz * (half - 0.08f)), new Vector3(0.16f, f, 0.16f), m.Wood);
        Solid(t, "Loft Floor", new Vector3(0, f - 0.075f, 0), new Vector3(s, 0.15f, s), m.Plank);
        // Rails on three sides; the west side is open to the ladder.
        Solid(t, "Rail North", new Vector3(0, f + 0.5f, half - 0.05f), new Vector3(s, 1f, 0.1f), m.Wood);
        Solid(t, "Rail South", new Vector3(0, f + 0.5f, -half + 0.05f), new Vector3(s, 1f, 0.1f), m.Wood);
        Solid(t, "Rail East", new Vector3(half - 0.05f, f + 0.5f, 0), new Vector3(0.1f, 1f, s), m.Wood);
        var hay = new Material("Hay", new Color(0.85f, 0.74f, 0.38f));
        Solid(t, "Hay Bale", new Vector3(0.6f, f + 0.25f, 0.7f), new Vector3(1.1f, 0.5f, 0.6f), hay);
        Solid(t, "Hay Bale", new Vector3(0.8f, f + 0.25f, -0.5f), new Vector3(0.6f, 0.5f, 1.1f), hay);

        // The ladder is a unit box stretched to size, its climbing face (local +x) turned west toward the road.
        const float thickness = 0.08f, width = 0.55f;
        var ladder = new GameObject("Ladder");
        ladder.Transform.Position = LadderFoot + new Vector3(0, LadderHeight / 2, 0);
        ladder.Transform.Rotation = QuaternionMath.Euler(0, 180, 0);
        ladder.Transform.LocalScale = new Vector3(thickness, LadderHeight, width);
        ladder.AddComponent<MeshRenderer>(r => { r.Mesh = WorldMeshes.Ladder(LadderHeight); r.Material = m.Wood; });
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

    /// <summary>Paints the ground with field and road and gives wooden things their boards, for the footsteps.</summary>
    static void BuildFootstepSurfaces(Materials m)
    {
        VillageSurfaces.RegisterSteps();
        var terrain = GameObject.Find("Terrain");
        if (terrain != null) VillageSurfaces.PaintGround(terrain.Transform);
        m.Plank.MainTexture ??= VillageSurfaces.Boards;
        m.Wood.MainTexture ??= VillageSurfaces.Boards;
    }
}
