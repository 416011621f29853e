using Backroads.Engine.Core;

namespace Backroads.Content.Scenes;

public static class PhysicsPlaygroundScene
{
    public static void Build(Scene scene)
    {
        _ = new GameObject("Placeholder");
    }
}
