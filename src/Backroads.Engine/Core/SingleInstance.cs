namespace Backroads.Engine.Core;

/// <summary>The one-per-game components that survive scene loads (the progress record, the cloud keeper...).</summary>
public static class SingleInstance
{
    /// <summary>
    /// Takes the world's slot for <paramref name="component"/> and keeps its object across scene loads (unless
    /// <paramref name="surviveSceneLoads"/> is false: one per scene); when a live one already has the slot,
    /// removes the newcomer's object instead and returns false.
    /// </summary>
    public static bool Claim<T>(WorldLocal<T?> slot, T component, bool surviveSceneLoads = true) where T : Component
    {
        var current = slot.Get(component.World);
        if (current != null && current != component && current)
        {
            EngineObject.Destroy(component.GameObject);
            return false;
        }
        slot.Set(component.World, component);
        if (surviveSceneLoads) EngineObject.DontDestroyOnLoad(component.GameObject);
        return true;
    }

    /// <summary>Empties the slot if <paramref name="component"/> holds it.</summary>
    public static void Release<T>(WorldLocal<T?> slot, T component) where T : Component
    {
        if (slot.Get(component.World) == component) slot.Set(component.World, null);
    }
}
