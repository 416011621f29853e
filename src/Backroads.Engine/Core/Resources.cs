/*
 * Hands out shared asset instances by case-sensitive name; a loaded instance wins over a factory,
 * and registering a name again replaces whichever form it had.
 */
namespace Backroads.Engine.Core;

/// <summary>Assets registered by name and loaded by name. A factory runs once, on the first load.</summary>
public sealed class ResourceRegistry
{
    readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    public void Register(string name, object asset)
    {
        _loaded[name] = asset;
        _factories.Remove(name);
    }

    public void Register(string name, Func<object> factory)
    {
        _factories[name] = factory;
        // Load checks this cache first, so an instance left here would keep the new factory from
        // ever running.
        _loaded.Remove(name);
    }

    public bool Contains(string name) => _loaded.ContainsKey(name) || _factories.ContainsKey(name);

    public T? Load<T>(string name) where T : class
    {
        if (!_loaded.TryGetValue(name, out var asset))
        {
            if (!_factories.TryGetValue(name, out var factory)) return null;
            asset = factory();
            // Stored before the cast, so a load with the wrong type returns null yet keeps the
            // asset. If the factory throws, nothing is stored and the next load calls it again.
            _loaded[name] = asset;
        }
        return asset as T;
    }
}

/// <summary>Static face of the current world's resources.</summary>
public static class Resources
{
    public static void Register(string name, object asset) => World.Current.Resources.Register(name, asset);
    /// <summary>
    /// An argument typed Func&lt;object&gt; binds here, not to the object overload.
    /// </summary>
    public static void Register(string name, Func<object> factory) => World.Current.Resources.Register(name, factory);
    public static T? Load<T>(string name) where T : class => World.Current.Resources.Load<T>(name);
}
