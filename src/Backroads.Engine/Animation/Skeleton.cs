using System.Numerics;

namespace Backroads.Engine.Animation;

/// <summary>A bone of a skeleton: its name, its parent's name (null for the top bone) and its rest pose.</summary>
public readonly record struct BoneDefinition(string Name, string? Parent, Vector3 Position, Quaternion Rotation);

/// <summary>
/// A named hierarchy of bones as data. <see cref="Build"/> makes it as objects below a parent; clips then name
/// each bone by its path from there ("Hips/Spine/Chest"), which <see cref="PathOf"/> gives.
/// </summary>
public sealed class Skeleton
{
    readonly List<BoneDefinition> _bones = new();

    public Skeleton(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<BoneDefinition> Bones => _bones;

    /// <summary>Adds a bone; its parent must be added before it.</summary>
    public Skeleton Add(string name, string? parent, Vector3 position, Quaternion? rotation = null)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Bone '{name}' is already in skeleton '{Name}'", nameof(name));
        if (parent != null && IndexOf(parent) < 0) throw new ArgumentException($"Bone '{name}' names parent '{parent}', which is not in skeleton '{Name}'", nameof(parent));
        _bones.Add(new BoneDefinition(name, parent, position, rotation ?? Quaternion.Identity));
        return this;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _bones.Count; i++)
            if (_bones[i].Name == name) return i;
        return -1;
    }

    /// <summary>The bone's path from the skeleton's parent object, its ancestors' names joined by '/'.</summary>
    public string PathOf(string name)
    {
        var i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"No bone '{name}' in skeleton '{Name}'", nameof(name));
        var path = _bones[i].Name;
        for (var p = _bones[i].Parent; p != null; p = _bones[IndexOf(p)].Parent) path = p + "/" + path;
        return path;
    }

    /// <summary>Makes the bones as objects below <paramref name="parent"/>, in their rest pose; returns them by name.</summary>
    public Dictionary<string, Transform> Build(Transform parent)
    {
        var made = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var b in _bones)
        {
            var go = new GameObject(b.Name);
            go.Transform.SetParent(b.Parent != null ? made[b.Parent] : parent, false);
            go.Transform.SetLocalPositionAndRotation(b.Position, b.Rotation);
            made[b.Name] = go.Transform;
        }
        return made;
    }
}
