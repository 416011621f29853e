using Backroads.Engine.Core;

namespace Backroads.Content.Scenes;

public static class StartSceneBuilder
{
    public static void Build(Scene scene)
    {
        _ = new GameObject("Placeholder");
    }
}
