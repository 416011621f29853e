namespace Backroads.Engine.Core;

/// <summary>
/// A static slot with one value per world: single instances, static events and flags that game code reaches
/// without an object. Each world starts with the default (or a fresh value from the factory) and drops its
/// values when it is disposed, so hosts side by side never see each other's.
/// </summary>
public sealed class WorldLocal<T>
{
    readonly int _index = WorldLocalIndex.Next();
    readonly T _default;
    readonly Func<T>? _factory;

    public WorldLocal(T defaultValue = default!) => _default = defaultValue;

    /// <summary>Each world gets its own value from <paramref name="factory"/> on first use (a list, a set...).</summary>
    public WorldLocal(Func<T> factory)
    {
        _factory = factory;
        _default = default!;
    }

    /// <summary>The value in the current world.</summary>
    public T Value
    {
        get => Get(World.Current);
        set => Set(World.Current, value);
    }

    /// <summary>The value in the current world; the default when no world is running.</summary>
    public T ValueOrDefault => World.CurrentOrNull is { } w ? Get(w) : _default;

    public T Get(World world)
    {
        if (world.GetLocal(_index) is Box box) return box.Value;
        if (_factory == null) return _default;
        var created = _factory();
        world.SetLocal(_index, new Box(created));
        return created;
    }

    public void Set(World world, T value)
    {
        if (world.GetLocal(_index) is Box box) box.Value = value;
        else world.SetLocal(_index, new Box(value));
    }

    // A box per world and slot, so setting a value type again does not allocate.
    sealed class Box(T value)
    {
        public T Value = value;
    }
}

static class WorldLocalIndex
{
    static int _next = -1;
    internal static int Next() => Interlocked.Increment(ref _next);
}
