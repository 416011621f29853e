namespace Backroads.Engine.Core;

/// <summary>The single-instance slot habit: the first live component of a kind takes the slot; a later one removes its own object.</summary>
public static class SingleInstance
{
    /// <summary>
    /// Puts <paramref name="self"/> in <paramref name="slot"/> of its world, unless another live one holds it: then
    /// <paramref name="self"/>'s object is destroyed and the answer is false.
    /// </summary>
    public static bool Claim<T>(WorldLocal<T?> slot, T self) where T : Component
    {
        var current = slot.Get(self.World);
        if (current != null && current != self && current)
        {
            EngineObject.Destroy(self.GameObject);
            return false;
        }
        slot.Set(self.World, self);
        return true;
    }

    /// <summary>Empties the slot if <paramref name="self"/> holds it.</summary>
    public static void Release<T>(WorldLocal<T?> slot, T self) where T : Component
    {
        if (slot.Get(self.World) == self) slot.Set(self.World, null);
    }
}
