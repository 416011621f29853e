using System.Numerics;
using Backroads.Engine.Rendering;

namespace Backroads.Content.Prefabs;

/// <summary>
/// Coarser forms for the small props built of stock primitives (knobs, bottles, sacks, wheels): a stock sphere has
/// 768 triangles and a cylinder 96 however small the thing is on screen, and a software renderer pays for every
/// vertex. <see cref="Add"/> puts a prop's renderers in a <see cref="LodGroup"/> of two forms: the prop as built,
/// then, once its round parts are small enough that a coarse outline lies within about half a pixel of the round
/// one, the same prop with those parts drawn coarse (boxes stay as they are: nothing is coarser than a box); below
/// half a pixel the prop is not drawn.
/// </summary>
public static class FarForms
{
    /// <summary>Sides of the coarse forms' round outlines.</summary>
    public const int CoarseSegments = 8;

    /// <summary>
    /// Screen height the switches are worked out for: a window taller than this sees them a little further off
    /// than half a pixel.
    /// </summary>
    public const int ScreenPixels = 1080;

    /// <summary>How far inside the round outline, in pixels, the coarse one may come before the switch.</summary>
    public const float OutlinePixels = 0.5f;

    static readonly WorldLocal<Dictionary<Mesh, Mesh>> Coarse = new();

    /// <summary>
    /// Gives <paramref name="prop"/> its far forms; returns the group, or null when nothing of it is round (a group
    /// would then only hide it when tiny, which costs more than the few boxes it saves).
    /// </summary>
    public static LodGroup? Add(GameObject prop)
    {
        var renderers = prop.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var near = new List<MeshRenderer>();
        var far = new List<MeshRenderer>();
        // The largest round part, as a share of the prop's size, decides the switch.
        float largestRound = 0f;
        foreach (var r in renderers)
        {
            // A part with levels of its own keeps them.
            if (r.Mesh is not { } mesh || r.GetComponentInParent<LodGroup>(includeInactive: true) != null) continue;
            near.Add(r);
            var coarse = CoarseOf(mesh);
            if (coarse == null)
            {
                far.Add(r);
                continue;
            }
            var copy = new GameObject(r.GameObject.Name + " Far", r.Transform);
            var cr = copy.AddComponent<MeshRenderer>(c => { c.Mesh = coarse; c.Material = r.Material; });
            far.Add(cr);
            largestRound = MathF.Max(largestRound, RoundRadius(mesh, r.Transform.LocalToWorldMatrix));
        }
        if (largestRound <= 0f) return null;

        var propRadius = PropRadius(near);
        // A regular polygon of n sides inside a circle of radius p pixels comes p (1 - cos(pi / n)) inside it.
        float sag = 1f - MathF.Cos(MathF.PI / CoarseSegments);
        float roundPixels = OutlinePixels / sag;
        // The prop's screen height h (a share of the screen) puts its largest round part at
        // h / 2 * (part radius / prop radius) * screen pixels.
        float coarseFrom = 2f * roundPixels * propRadius / (largestRound * ScreenPixels);
        float hideBelow = OutlinePixels / ScreenPixels;
        var group = prop.AddComponent<LodGroup>(g => g.Levels = new[]
        {
            new LodLevel(coarseFrom, near.ToArray()),
            new LodLevel(hideBelow, far.ToArray()),
        });
        return group;
    }

    /// <summary>Radius of the sphere round the renderers, in world units (what the group is culled and sized by).</summary>
    static float PropRadius(List<MeshRenderer> renderers)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            var world = r.Transform.LocalToWorldMatrix;
            var c = Vector3.Transform(r.Mesh!.BoundsCenter, world);
            var rad = r.Mesh.BoundsRadius * MaxScale(world);
            min = Vector3.Min(min, c - new Vector3(rad));
            max = Vector3.Max(max, c + new Vector3(rad));
        }
        return (max - min).Length() * 0.5f;
    }

    static float MaxScale(in Matrix4x4 m) => MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    /// <summary>Radius of the round outline a stock sphere or cylinder shows at this placing, in world units.</summary>
    static float RoundRadius(Mesh mesh, in Matrix4x4 world)
    {
        if (ReferenceEquals(mesh, MeshPrimitives.Get(PrimitiveType.Sphere))) return 0.5f * MaxScale(world);
        // A cylinder is round across its local Y axis: its X and Z stretch the circle; its length doesn't.
        var x = new Vector3(world.M11, world.M12, world.M13).Length();
        var z = new Vector3(world.M31, world.M32, world.M33).Length();
        return 0.5f * MathF.Max(x, z);
    }

    /// <summary>The coarse form of a stock round mesh, made once per world; null for anything else.</summary>
    internal static Mesh? CoarseOf(Mesh mesh)
    {
        var cache = Coarse.Value ??= new Dictionary<Mesh, Mesh>();
        if (cache.TryGetValue(mesh, out var coarse)) return coarse;
        coarse = ReferenceEquals(mesh, MeshPrimitives.Get(PrimitiveType.Sphere)) ? MeshPrimitives.Sphere(0.5f, CoarseSegments, CoarseSegments * 2 / 3)
            : ReferenceEquals(mesh, MeshPrimitives.Get(PrimitiveType.Cylinder)) ? MeshPrimitives.Cylinder(0.5f, 2f, CoarseSegments)
            : null;
        if (coarse != null) cache[mesh] = coarse;
        return coarse;
    }
}
