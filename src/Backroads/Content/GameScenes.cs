using Backroads.Content.Scenes;
using Backroads.Engine.Core;

namespace Backroads.Content;

/// <summary>Every scene the game ships, in build-index order.</summary>
public static class GameScenes
{
    public const string StartScene = "Start";

    public static void RegisterAll(SceneState scenes)
    {
        scenes.Register(StartScene, StartSceneBuilder.Build);
        scenes.Register("PhysicsPlayground", PhysicsPlaygroundScene.Build);
        scenes.Register("Gallery", GalleryScene.Build);
        scenes.Register(MenuSceneBuilder.SceneName, MenuSceneBuilder.Build);
        scenes.Register(MainSceneBuilder.SceneName, MainSceneBuilder.Build);
        scenes.Register(InteractionYardScene.Name, InteractionYardScene.Build);
    }
}
