using System.Numerics;
using Backroads.Content;
using Backroads.Content.Prefabs;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.State;

namespace Backroads.Tests.State;

/// <summary>
/// Hosts on a data folder of their own with the game's scenes, a scene that holds the game scene's economy pieces,
/// and clicks on buttons through the interface's scripted pointer, the way a player's press arrives.
/// </summary>
public sealed class EconomyFixture : IDisposable
{
    public const string EconomyScene = "EconomyTest";

    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "backroads-economy-" + Guid.NewGuid().ToString("N"));
    public string SavePath => DataDir + SaveManager.FileName;

    /// <summary>Kept across hosts, as the stored settings file would be.</summary>
    public readonly MemoryPrefs Prefs = new();

    public HeadlessHost Host(string? scene = null)
    {
        var host = new HeadlessHost(new HostOptions
        {
            DataDir = DataDir,
            ConsoleLog = false,
            LogFile = false,
            Prefs = Prefs,
            Setup = w =>
            {
                GameScenes.RegisterAll(w.Scenes);
                w.Scenes.Register(EconomyScene, BuildEconomyScene);
                // Until the game scene is on this branch, a stand-in made of the same pieces plays it.
                if (!w.Scenes.Has(MenuSceneBuilder.GameSceneName)) w.Scenes.Register(MenuSceneBuilder.GameSceneName, BuildEconomyScene);
            },
        });
        if (scene != null)
        {
            host.Start(scene);
            host.Step();
            if (scene == MenuSceneBuilder.SceneName) EnterGarage(host);
        }
        return host;
    }

    /// <summary>On the menu's first screen: presses "В гараж" and plays the camera's flight until the stand's controls show.</summary>
    public static void EnterGarage(HeadlessHost host)
    {
        Click(host, FindButton("Enter Garage"));
        var mover = EngineObject.FindObjectOfType<Backroads.Shell.Menu.CameraMover>()!;
        for (int i = 0; i < 600 && !mover.IsEndMove; i++) host.Step();
        Assert.True(mover.IsEndMove, "the menu camera never reached the stand");
    }

    /// <summary>Steps until the active scene is <paramref name="scene"/> and has had its first frame; false when it never came.</summary>
    public static bool StepUntilScene(HeadlessHost host, string scene, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && SceneManager.GetActiveScene().Name != scene; i++) host.Step();
        if (SceneManager.GetActiveScene().Name != scene) return false;
        host.Step();
        return true;
    }

    static void BuildEconomyScene(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -8);
        MeshPrimitives.CreatePrimitive(PrimitiveType.Plane, null, "Ground");
        EconomyPrefabs.BuildGameEconomy(new Vector3(4, 0, 4), new Vector3(-3, 0, 2), 30f);
    }

    /// <summary>Writes a progress record file before a host starts.</summary>
    public void WriteSave(int money, int currentCar = 0, bool[]? flags = null)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllBytes(SavePath, SaveFileFormat.Write(new PlayerData_Storage
        {
            money = money,
            currentCar = currentCar,
            carsUnlocked = flags ?? new[] { true, false, false, false, false },
        }));
    }

    public PlayerData_Storage ReadSave()
    {
        using var fs = File.OpenRead(SavePath);
        return SaveFileFormat.Read(fs);
    }

    /// <summary>Presses and releases the pointer on the middle of a button, over two frames.</summary>
    public static void Click(HeadlessHost host, Button button)
    {
        Assert.True(button.GameObject.ActiveInHierarchy, $"{button.GameObject.Name} is not shown");
        var at = button.GetComponent<RectTransform>()!.ScreenBounds.Center;
        var pointer = UiSystem.Current.Scripted!;
        pointer.Down(0, at);
        host.Step();
        pointer.Up(0);
        host.Step();
    }

    public static Button FindButton(string name)
    {
        var go = Find(name);
        return go.GetComponent<Button>() ?? throw new InvalidOperationException($"{name} is not a button");
    }

    public static GameObject Find(string name)
    {
        var found = EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Where(t => t.GameObject.Name == name).ToArray();
        if (found.Length != 1) throw new InvalidOperationException($"{found.Length} objects named {name}, not one");
        return found[0].GameObject;
    }

    public void Dispose()
    {
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
    }
}
