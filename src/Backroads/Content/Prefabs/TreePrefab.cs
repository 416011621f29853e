using System.Numerics;
using Backroads.Content.World;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;

namespace Backroads.Content.Prefabs;

/// <summary>
/// A broadleaf tree of primitives (a trunk and a round crown) with a capsule to bump into, drawn in three forms by
/// its size on screen: the full meshes near, coarser ones in the middle distance, and far off a crown of a few
/// faces on a trunk of four. The forms change where they are a few pixels apart, so the near trees look as before.
/// </summary>
public static class TreePrefab
{
    /// <summary>Screen-height fractions from which the full and the coarse forms are drawn; the far form below.</summary>
    public const float FullFrom = 0.12f, CoarseFrom = 0.035f;

    /// <summary>The meshes and materials every tree of a scene shares, so trees go into a handful of batches.</summary>
    public sealed class Kit
    {
        public readonly Mesh Trunk = MeshPrimitives.Get(PrimitiveType.Cylinder);
        public readonly Mesh Crown = MeshPrimitives.Get(PrimitiveType.Sphere);
        public readonly Mesh TrunkCoarse = MeshPrimitives.Cylinder(0.5f, 2f, 8);
        public readonly Mesh CrownCoarse = MeshPrimitives.Sphere(0.5f, 10, 7);
        public readonly Mesh TrunkFar = MeshPrimitives.Cylinder(0.5f, 2f, 4);
        public readonly Mesh CrownFar = MeshPrimitives.Sphere(0.5f, 6, 4);
        public readonly Material Bark, Leaves, LeavesLight;

        public Kit(Material bark, Material leaves, Material leavesLight)
        {
            Bark = bark;
            Leaves = leaves;
            LeavesLight = leavesLight;
        }
    }

    /// <summary>A tree standing at <paramref name="foot"/>, <paramref name="scale"/> times the usual size.</summary>
    public static GameObject Create(string name, Vector3 foot, float scale, Kit kit, Material leaves)
    {
        var tree = new GameObject(name);
        tree.Transform.Position = foot;
        var trunkPos = new Vector3(0, 1.6f * scale, 0);
        var trunkSize = new Vector3(0.45f * scale, 1.6f * scale, 0.45f * scale);
        var crownPos = new Vector3(0, 4.2f * scale, 0);
        var crownSize = new Vector3(3.4f * scale, 3.8f * scale, 3.4f * scale);
        var full = new[] { Part(tree, "Trunk", trunkPos, trunkSize, kit.Trunk, kit.Bark), Part(tree, "Crown", crownPos, crownSize, kit.Crown, leaves) };
        var coarse = new[] { Part(tree, "Trunk Coarse", trunkPos, trunkSize, kit.TrunkCoarse, kit.Bark), Part(tree, "Crown Coarse", crownPos, crownSize, kit.CrownCoarse, leaves) };
        var far = new[] { Part(tree, "Trunk Far", trunkPos, trunkSize, kit.TrunkFar, kit.Bark), Part(tree, "Crown Far", crownPos, crownSize, kit.CrownFar, leaves) };
        tree.AddComponent<LodGroup>(g => g.Levels = new[] { new LodLevel(FullFrom, full), new LodLevel(CoarseFrom, coarse), new LodLevel(0f, far) });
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
        for (int attempt = 0; attempt < count * 15 && placed < count; attempt++)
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
