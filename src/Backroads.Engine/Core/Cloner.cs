using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Backroads.Engine.Core;

/// <summary>
/// Copies an object tree the way a prefab is copied: every component's fields are copied, references into the
/// copied tree are pointed at the copies, collections get their own instances, and event subscribers are not
/// carried over. Creation calls run only once the whole copy is built.
/// </summary>
internal static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Cannot copy a {original.GetType().Name}"),
        };
        // The copy goes into the world of its parent, else of its original, whichever world is current.
        var world = parent?.GameObject.Owner ?? sourceRoot.Owner;
        using var entered = world.Enter();
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        world.BeginBuild();
        GameObject copy;
        try
        {
            copy = CopyTree(sourceRoot, null, map);
            if (parent != null) copy.Transform.SetParent(parent, worldPositionStays);
            if (position.HasValue) copy.Transform.Position = position.Value;
            if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
            foreach (var pair in map)
                if (pair.Value is Component cc and not Transform) Remap(cc, map);
            foreach (var pair in map)
                if (pair.Value is Component cc and not Transform) cc.OnCloned();
        }
        finally
        {
            world.EndBuild();
        }
        return (T)map[original];
    }

    static GameObject CopyTree(GameObject source, Transform? parent, Dictionary<object, object> map)
    {
        var go = new GameObject(source.Name, parent) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf) go.SetActive(false);
        map[source] = go;
        map[source.Transform] = go.Transform;
        go.Transform.SetLocalPositionAndRotation(source.Transform.LocalPosition, source.Transform.LocalRotation);
        go.Transform.LocalScale = source.Transform.LocalScale;
        foreach (var c in source.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var clone = (Component)c.ShallowCopy();
            clone.GameObject = go;
            clone.Awoken = false;
            clone.Started = false;
            clone.StartQueued = false;
            // The copy took the original's places in the call lists; it has none of its own yet.
            clone.UpdateSlot = clone.LateSlot = clone.FixedSlot = clone.TypeSlot = -1;
            clone.EnableRaised = false;
            clone.Routines = null;
            clone.IsDestroyed = false;
            clone.IsDestroyPending = false;
            map[c] = clone;
            go.ComponentList.Add(clone);
            go.Owner.OnComponentAdded(clone);
        }
        foreach (var child in source.Transform.Children) CopyTree(child.GameObject, go.Transform, map);
        return go;
    }

    static void Remap(Component clone, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(clone.GetType()))
        {
            var value = f.GetValue(clone);
            if (value == null) continue;
            if (typeof(Delegate).IsAssignableFrom(f.FieldType)) { f.SetValue(clone, null); continue; }
            f.SetValue(clone, MapValue(value, map));
        }
    }

    // Collections are copied by constructors found at run time. The native program keeps a framework type's
    // constructors (for every instantiation it makes) only when told to; without these, copying a component that
    // holds a dictionary, set or queue failed there. A collection type a component field holds must be named here.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(Dictionary<,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(HashSet<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(Queue<>))]
    static object? MapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var mapped)) return mapped;
        switch (value)
        {
            case string: return value;
            case Array arr when !arr.GetType().GetElementType()!.IsValueType:
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                return copy;
            }
            case Array arr: return arr.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                return copy;
            }
            case IDictionary or ISet<object>:
                return Activator.CreateInstance(value.GetType(), value) ?? value;
        }
        var t = value.GetType();
        if (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(HashSet<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>) || t.GetGenericTypeDefinition() == typeof(Queue<>)))
            return Activator.CreateInstance(t, value) ?? value;
        return value;
    }

    static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !f.FieldType.IsValueType || f.FieldType.IsGenericType));
            cached = list.Where(f => !f.FieldType.IsValueType).ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }
}
