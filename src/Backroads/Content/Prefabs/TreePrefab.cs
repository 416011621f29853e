using System.Numerics;
using Backroads.Content.World;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;

namespace Backroads.Content.Prefabs;

/// <summary>
/// A broadleaf tree of primitives (a trunk and a round crown) with a capsule to bump into, drawn in four forms by
/// its size on screen: the full meshes close by, then one mesh each of fewer faces near, in the middle distance and
/// far off (a crown of a few faces on a three-sided trunk). The forms change where their outlines are about a pixel
/// apart, so the trees look as before.
/// </summary>
public static class TreePrefab
{
    /// <summary>
    /// Screen-height fractions (of the whole tree) from which each form is drawn; the far form below the last. Each
    /// switch comes where the coarser crown's outline is within about a pixel of the finer one's.
    /// </summary>
    public const float FullFrom = 0.22f, NearFrom = 0.1f, MiddleFrom = 0.04f;

    /// <summary>The meshes and materials every tree of a scene shares, so trees go into a handful of batches.</summary>
    public sealed class Kit
    {
        public readonly Mesh Trunk = MeshPrimitives.Get(PrimitiveType.Cylinder);
        public readonly Mesh Crown = MeshPrimitives.Get(PrimitiveType.Sphere);
        public readonly Material Bark, Leaves, LeavesLight;
        // The coarser forms are one mesh each, trunk and crown together with their colours in the vertices,
        // drawn with a white material: one instance a tree instead of two. One pair per leaf colour.
        readonly Material _painted = new("Tree Far", Color.White);
        readonly Dictionary<Material, Mesh[]> _forms = new();

        public Kit(Material bark, Material leaves, Material leavesLight)
        {
            Bark = bark;
            Leaves = leaves;
            LeavesLight = leavesLight;
        }

        internal Material Painted => _painted;

        /// <summary>The near, middle and far forms for trees with these leaves.</summary>
        internal Mesh[] FormsFor(Material leaves)
        {
            if (!_forms.TryGetValue(leaves, out var forms))
                _forms[leaves] = forms = new[] { Merged("Tree Near", 12, 8, 6, leaves), Merged("Tree Middle", 8, 5, 4, leaves), Merged("Tree Far", 5, 3, 3, leaves) };
            return forms;
        }

        Mesh Merged(string name, int crownSegments, int crownRings, int trunkSegments, Material leaves)
        {
            var verts = new List<Vector3>();
            var normals = new List<Vector3>();
            var colors = new List<Color>();
            var idx = new List<int>();
            void Add(Mesh part, Vector3 at, Vector3 size, Color color, bool dropCaps)
            {
                int b = verts.Count;
                var inverse = new Vector3(1 / size.X, 1 / size.Y, 1 / size.Z);
                for (int i = 0; i < part.VertexCount; i++)
                {
                    verts.Add(at + part.Vertices[i] * size);
                    // Under a stretch, normals take the inverse scale.
                    normals.Add(Vector3.Normalize(part.Normals[i] * inverse));
                    colors.Add(color);
                }
                var ix = part.Indices;
                for (int t = 0; t + 2 < ix.Length; t += 3)
                {
                    // The trunk's ends are in the ground and in the crown: never seen.
                    if (dropCaps && MathF.Abs(part.Normals[ix[t]].Y) > 0.99f && MathF.Abs(part.Normals[ix[t + 1]].Y) > 0.99f && MathF.Abs(part.Normals[ix[t + 2]].Y) > 0.99f) continue;
                    idx.Add(b + ix[t]); idx.Add(b + ix[t + 1]); idx.Add(b + ix[t + 2]);
                }
            }
            Add(MeshPrimitives.Cylinder(0.5f, 2f, trunkSegments), TrunkAt, TrunkSize, Bark.Color, dropCaps: true);
            Add(MeshPrimitives.Sphere(0.5f, crownSegments, crownRings), CrownAt, CrownSize, leaves.Color, dropCaps: false);
            return new Mesh(name, verts.ToArray(), normals.ToArray(), new Vector2[verts.Count], idx.ToArray(), colors.ToArray());
        }
    }

    // A tree of scale 1, from its foot; the parts are unit primitives stretched to these sizes.
    static readonly Vector3 TrunkAt = new(0, 1.6f, 0), TrunkSize = new(0.45f, 1.6f, 0.45f);
    static readonly Vector3 CrownAt = new(0, 4.2f, 0), CrownSize = new(3.4f, 3.8f, 3.4f);

    /// <summary>A tree standing at <paramref name="foot"/>, <paramref name="scale"/> times the usual size.</summary>
    public static GameObject Create(string name, Vector3 foot, float scale, Kit kit, Material leaves)
    {
        var tree = new GameObject(name);
        tree.Transform.Position = foot;
        var full = new[]
        {
            Part(tree, "Trunk", TrunkAt * scale, TrunkSize * scale, kit.Trunk, kit.Bark),
            Part(tree, "Crown", CrownAt * scale, CrownSize * scale, kit.Crown, leaves),
        };
        var forms = kit.FormsFor(leaves);
        var near = Part(tree, "Near", Vector3.Zero, new Vector3(scale), forms[0], kit.Painted);
        var middle = Part(tree, "Middle", Vector3.Zero, new Vector3(scale), forms[1], kit.Painted);
        var far = Part(tree, "Far", Vector3.Zero, new Vector3(scale), forms[2], kit.Painted);
        tree.AddComponent<LodGroup>(g => g.Levels = new[]
        {
            new LodLevel(FullFrom, full), new LodLevel(NearFrom, near), new LodLevel(MiddleFrom, middle), new LodLevel(0f, far),
        });
        tree.AddComponent<CapsuleCollider>(c => { c.Radius = 0.25f * scale; c.Height = 3.4f * scale; c.Center = new Vector3(0, 1.7f * scale, 0); });
        return tree;
    }

    static MeshRenderer Part(GameObject tree, string name, Vector3 at, Vector3 size, Mesh mesh, Material material)
    {
        var go = new GameObject(name, tree.Transform);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        return go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
    }

    /// <summary>
    /// Up to <paramref name="count"/> trees scattered over the land from <paramref name="seed"/>: a few at the
    /// village's edge, none on the road, in the pond or in the village itself. Returns how many were placed.
    /// </summary>
    public static int Scatter(int count, int seed, Kit kit)
    {
        var rand = new Random(seed);
        int placed = 0;
        // 2000 tries for the village's 140 (the way it has always been placed), in proportion for more.
        int tries = (int)(count * 2000L / 140);
        for (int attempt = 0; attempt < tries && placed < count; attempt++)
        {
            float x = (float)(rand.NextDouble() * 2 - 1) * (Landscape.HalfSize - 10);
            float z = (float)(rand.NextDouble() * 2 - 1) * (Landscape.HalfSize - 10);
            var p = new Vector2(x, z);
            float village = p.Length();
            if (village < Landscape.VillageRadius + 4 && placed > 6) continue;
            if (village < 22) continue;
            if (Landscape.DistanceToRoad(p) < Landscape.RoadHalfWidth + 4) continue;
            if (Vector2.Distance(p, Landscape.PondCentre) < Landscape.PondRadius + 4) continue;
            float scale = 0.8f + (float)rand.NextDouble() * 0.7f;
            Create($"Tree {placed}", new Vector3(x, Landscape.Height(x, z) - 0.1f, z), scale, kit, placed % 3 == 0 ? kit.LeavesLight : kit.Leaves);
            placed++;
        }
        return placed;
    }
}
