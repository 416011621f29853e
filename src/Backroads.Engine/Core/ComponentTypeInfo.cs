using System.Collections.Concurrent;
using System.Reflection;

namespace Backroads.Engine.Core;

/// <summary>
/// What the world needs to know of a component type (its execution order, which frame calls it overrides, whether
/// it allows one per object, whether it wants collision calls), read by reflection once per type. A scene adds
/// thousands of components of a few hundred types, and reading attributes and methods on every add was a good
/// part of building one; <see cref="Prepare"/> reads them ahead on workers while the host starts.
/// </summary>
internal sealed class ComponentTypeInfo
{
    public readonly int Order;
    public readonly CallMask Calls;
    public readonly bool DisallowMultiple;
    public readonly bool ListensToCollisions;

    static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    static readonly ConcurrentDictionary<Assembly, bool> Prepared = new();

    ComponentTypeInfo(Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        if (Overrides(type, nameof(Component.Update))) Calls |= CallMask.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) Calls |= CallMask.LateUpdate;
        if (Overrides(type, nameof(Component.FixedUpdate))) Calls |= CallMask.FixedUpdate;
        DisallowMultiple = Attribute.IsDefined(type, typeof(DisallowMultipleAttribute));
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var name in new[] { nameof(Component.OnCollisionEnter), nameof(Component.OnCollisionStay), nameof(Component.OnCollisionExit) })
        {
            var m = type.GetMethod(name, F, new[] { typeof(Physics.Collision) });
            if (m != null && m.DeclaringType != typeof(Component)) ListensToCollisions = true;
        }
    }

    static bool Overrides(Type type, string method)
    {
        var mi = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return mi != null && mi.DeclaringType != typeof(Component);
    }

    /// <summary>The type's facts; the same object every time (two threads racing on a new type read it alike).</summary>
    public static ComponentTypeInfo Of(Type type)
        => Cache.TryGetValue(type, out var info) ? info : Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    /// <summary>Starts reading every component type of <paramref name="assemblies"/> on worker threads, one each.</summary>
    public static void Prepare(IEnumerable<Assembly> assemblies)
    {
        foreach (var asm in assemblies)
            if (Prepared.TryAdd(asm, true)) ThreadPool.QueueUserWorkItem(static a => ReadAll(a), asm, preferLocal: false);
    }

    static void ReadAll(Assembly asm)
    {
        Type?[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types; }
        foreach (var t in types)
        {
            if (t == null || t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
            try { Of(t); }
            catch (Exception) { /* a type that cannot be read is read, and its failure met, when first added */ }
        }
    }
}
