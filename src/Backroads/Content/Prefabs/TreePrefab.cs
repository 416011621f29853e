using System.Numerics;
using Backroads.Content.World;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;

namespace Backroads.Content.Prefabs;

/// <summary>
/// A broadleaf tree of primitives (a trunk and a round crown) with a capsule to bump into, drawn in four forms by
/// its size on screen: the full meshes close by, then one mesh each of fewer faces near, in the middle distance and
/// far off (a crown of a few faces on a three-sided trunk). The coarse crowns are pushed out a little so their
/// outlines straddle the round one, and the forms change where the outlines are within about a pixel, so the trees
/// look as before.
/// </summary>
public static class TreePrefab
{
    /// <summary>
    /// Screen-height fractions (of the whole tree) from which each form is drawn; the far form below the last. Each
    /// switch comes where the coarser crown's outline is within about a pixel of the finer one's.
    /// </summary>
    public const float FullFrom = 0.22f, NearFrom = 0.12f, MiddleFrom = 0.05f;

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
                _forms[leaves] = forms = new[]
                {
                    // How far each crown is pushed out was measured: it evens the outline's greatest bulge and
                    // dent over views from all round (about 4, 7 and 16 % of the radius).
                    Merged("Tree Near", 10, 5, 1.039f, 6, leaves), Merged("Tree Middle", 7, 4, 1.068f, 4, leaves), Merged("Tree Far", 4, 3, 1.164f, 3, leaves),
                };
            return forms;
        }

        Mesh Merged(string name, int crownSegments, int crownRings, float push, int trunkSegments, Material leaves)
        {
            var verts = new List<Vector3>();
            var normals = new List<Vector3>();
            var colors = new List<Color>();
            var idx = new List<int>();
            int Vertex(Vector3 unit, Vector3 at, Vector3 size, Color color)
            {
                verts.Add(at + unit * size);
                // Under a stretch, normals take the inverse scale.
                normals.Add(Vector3.Normalize(new Vector3(unit.X / size.X, unit.Y / size.Y, unit.Z / size.Z)));
                colors.Add(color);
                return verts.Count - 1;
            }
            void Face(int a, int b, int c, Vector3 outward)
            {
                // Wound so the face looks outward, whichever order the rows came in.
                if (Vector3.Dot(Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]), outward) < 0) (b, c) = (c, b);
                idx.Add(a); idx.Add(b); idx.Add(c);
            }

            // The trunk: its sides only, as its ends are in the ground and in the crown.
            int trunk = verts.Count;
            for (int j = 0; j < trunkSegments; j++)
            {
                float phi = 2 * MathF.PI * j / trunkSegments;
                var dir = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi)) * 0.5f;
                Vertex(dir - Vector3.UnitY, TrunkAt, TrunkSize, Bark.Color);
                Vertex(dir + Vector3.UnitY, TrunkAt, TrunkSize, Bark.Color);
            }
            for (int j = 0; j < trunkSegments; j++)
            {
                int a = trunk + 2 * j, b = trunk + 2 * ((j + 1) % trunkSegments);
                var outward = verts[a] + verts[b] - 2 * TrunkAt;
                outward.Y = 0;
                Face(a, b, a + 1, outward);
                Face(b, b + 1, a + 1, outward);
            }

            // The crown: rows of vertices shared all round, one vertex at each pole, every other row turned by half
            // a step, and pushed out so the outline lies as far outside the round crown at the corners as inside it
            // between them. That halves the outline's error for the faces, so a coarse form needs far fewer.
            var crownColor = leaves.Color;
            var rows = new int[crownRings + 1][];
            for (int i = 0; i <= crownRings; i++)
            {
                bool pole = i == 0 || i == crownRings;
                float lat = MathF.PI * i / crownRings, turn = i % 2 == 1 ? MathF.PI / crownSegments : 0;
                rows[i] = new int[pole ? 1 : crownSegments];
                for (int j = 0; j < rows[i].Length; j++)
                {
                    float phi = 2 * MathF.PI * j / crownSegments + turn;
                    var unit = new Vector3(MathF.Sin(lat) * MathF.Cos(phi), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(phi));
                    rows[i][j] = Vertex(unit * 0.5f * push, CrownAt, CrownSize, crownColor);
                }
            }
            void Crown(int a, int b, int c) => Face(a, b, c, verts[a] + verts[b] + verts[c] - 3 * CrownAt);
            for (int i = 0; i < crownRings; i++)
            {
                int[] up = rows[i], down = rows[i + 1];
                for (int j = 0; j < crownSegments; j++)
                {
                    int k = (j + 1) % crownSegments;
                    if (up.Length == 1) Crown(up[0], down[j], down[k]);
                    else if (down.Length == 1) Crown(up[j], up[k], down[0]);
                    // The lower row turned forward: its vertex j lies between the upper row's j and j + 1.
                    else if (i % 2 == 0) { Crown(up[j], up[k], down[j]); Crown(up[k], down[k], down[j]); }
                    // The upper row turned: its vertex j lies between the lower row's j and j + 1.
                    else { Crown(down[j], up[j], down[k]); Crown(up[j], up[k], down[k]); }
                }
            }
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
