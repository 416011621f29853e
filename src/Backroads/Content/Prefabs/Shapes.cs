using System.Numerics;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;

namespace Backroads.Content.Prefabs;

/// <summary>
/// The building block of everything made of primitives: a stock mesh stretched to size under a parent. The shared
/// meshes keep every such part in one draw batch.
/// </summary>
public static class Shapes
{
    /// <summary>
    /// A <paramref name="shape"/> (a unit box unless told) of <paramref name="size"/> centred on
    /// <paramref name="localCentre"/> in <paramref name="parent"/>'s frame (the world's without a parent); drawn only.
    /// </summary>
    public static Transform Visual(Transform? parent, string name, Vector3 localCentre, Vector3 size, Material material, PrimitiveType shape = PrimitiveType.Box)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localCentre;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = MeshPrimitives.Get(shape); r.Material = material; });
        return go.Transform;
    }

    /// <summary>A box as <see cref="Visual"/> that is also walked on and bumped into: a box collider of its own size.</summary>
    public static Transform Solid(Transform? parent, string name, Vector3 localCentre, Vector3 size, Material material)
    {
        var t = Visual(parent, name, localCentre, size, material);
        t.GameObject.AddComponent<BoxCollider>();
        return t;
    }
}
