using Backroads.Content.Scenes;
using Backroads.Engine.Core;

namespace Backroads.Content;

/// <summary>Every scene the game ships, in build-index order, with the layers they use.</summary>
public static class GameScenes
{
    /// <summary>The engine's demo scene: boxes under a circling camera.</summary>
    public const string StartScene = "Start";

    /// <summary>Where the game opens: the car stand, whose play button loads the village.</summary>
    public const string DefaultScene = MenuSceneBuilder.SceneName;

    /// <summary>
    /// For a process about to open on <paramref name="scene"/>: starts what that scene's build can have made
    /// ahead on workers (the village's ground, roads and clips) before the host even exists.
    /// </summary>
    public static void StartAhead(string scene)
    {
        if (scene is MainSceneBuilder.SceneName or MainSceneBuilder.DrivingSceneName or MainSceneBuilder.ForestSceneName)
            MainSceneBuilder.StartAhead();
    }

    public static void RegisterAll(SceneState scenes)
    {
        GameLayers.Register();
        scenes.Register(StartScene, StartSceneBuilder.Build);
        scenes.Register("PhysicsPlayground", PhysicsPlaygroundScene.Build);
        scenes.Register("Gallery", GalleryScene.Build);
        scenes.Register(MenuSceneBuilder.SceneName, MenuSceneBuilder.Build);
        scenes.Register(MainSceneBuilder.SceneName, MainSceneBuilder.Build);
        scenes.Register(MainSceneBuilder.ForestSceneName, static s => MainSceneBuilder.Build(s, MainSceneBuilder.TreeCount * 10));
        scenes.Register(InteractionYardScene.Name, InteractionYardScene.Build);
        scenes.Register(VillageDoorScene.SceneName, VillageDoorScene.Build);
        scenes.Register(VillageRadioScene.SceneName, VillageRadioScene.Build);
        scenes.Register(VillageRadioScene.FarSceneName, VillageRadioScene.BuildFar);
        scenes.Register(VillageBagScene.SceneName, VillageBagScene.Build);
        scenes.Register(VillageFuelScene.SceneName, VillageFuelScene.Build);
        scenes.Register(MainSceneBuilder.DrivingSceneName, MainSceneBuilder.BuildDriving);
        scenes.Register(MinigameScene.SceneName, MinigameScene.Build);
        ThirdPersonScene.Register(scenes);
        ShellTryOutScenes.Register(scenes);
        scenes.Register(VillageCarEntryScene.SceneName, VillageCarEntryScene.Build);
        scenes.Register(VillageCarViewsScene.CabinSceneName, VillageCarViewsScene.BuildCabin);
        scenes.Register(VillageCarViewsScene.TowSceneName, VillageCarViewsScene.BuildTow);
        VillageCrossingScene.Register(scenes);
        CountrysideScene.Register(scenes);
    }
}
