namespace Backroads.Engine.Core;

/// <summary>
/// Common base of scene objects and components: a name, destruction, cloning and the scene-wide searches.
/// A destroyed object tests false through the implicit bool conversion, so game code can write <c>if (target)</c>.
/// </summary>
public abstract class EngineObject
{
    string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object is gone (after the deferred destroy has run).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between Destroy() and the end of the frame, when the destroy really happens.</summary>
    public bool IsDestroyPending { get; internal set; }

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Destroys at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        OwnerOf(obj).Destroy(obj, delay);
    }

    /// <summary>Destroys now. Meant for tools and tests; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        OwnerOf(obj).DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        go.Owner.Scenes.MarkSurvivor(go.Transform.Root.GameObject);
    }

    static World OwnerOf(EngineObject obj) => obj switch
    {
        GameObject go => go.Owner,
        Component { GameObject: { } go } => go.Owner,
        _ => World.Current,
    };

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, null, null, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Cloner.Instantiate(original, parent, position, rotation);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => World.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => World.Current.FindObjectsOfType<T>(includeInactive);

    /// <summary>Lets a clone reset whatever must not be shared with its original.</summary>
    internal object ShallowCopy() => MemberwiseClone();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
