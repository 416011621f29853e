/*
 * Builds batches in two ways and compares them: RenderBatcher.Build with the registry and a
 * camera, and the overload that tests a plain list of renderers against a frustum. The scene is
 * changed between builds on the same registry, so a placement left stale shows up as a difference.
 * The later tests check that a steady scene builds without allocating and that a LodGroup picks
 * one level by its size on screen. Each test creates its HeadlessHost before any game object, and
 * finds the renderers through that host's RenderRegistry.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Rendering;

namespace Backroads.Engine.Tests.Rendering;

/// <summary>
/// The culling grid must draw exactly what testing every renderer against the view would draw, however the
/// renderers were moved, swapped, switched or edited since they were placed; level-of-detail groups draw one level.
/// </summary>
public class CullingTests
{
    /// <summary>
    /// The position is set before LookAt, because the rotation depends on where the camera stands.
    /// </summary>
    static Camera AddCamera(Vector3 at, Vector3 lookAt)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = at;
        cam.Transform.LookAt(lookAt);
        return cam;
    }

    /// <summary>
    /// Turns the batches into sorted text, one entry per drawn instance, such as "mesh/a@3,0,-7".
    /// Only the first Count transforms belong to a batch, and M14, M24, M34 hold the translation in
    /// raylib's layout. Sorting removes the batch order, which may differ between the two builds,
    /// but keeps duplicates, so a renderer drawn twice still fails.
    /// </summary>
    static string[] Drawn(RenderBatcher b) =>
        b.Batches.SelectMany(x => x.Transforms.Take(x.Count).Select(m => $"{x.Mesh.Name}/{x.Material.Name}@{m.M14:0.###},{m.M24:0.###},{m.M34:0.###}"))
            .OrderBy(s => s, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Both batchers are new, so nothing carries over from an earlier comparison except what the
    /// registry holds. The two builds must use the same aspect ratio, or their side planes would
    /// differ.
    /// </summary>
    static void AssertSameAsTestingEveryRenderer(HeadlessHost host, Camera cam)
    {
        var registry = host.World.GetSubsystem<RenderRegistry>();
        var grid = new RenderBatcher();
        grid.Build(registry, cam, 16f / 9f);
        var flat = new RenderBatcher();
        flat.Build(registry.EnabledRenderers, Frustum.FromViewProjection(cam.ViewMatrix * cam.ProjectionMatrixFor(16f / 9f)));
        Assert.Equal(Drawn(flat), Drawn(grid));
    }

    [Fact]
    public void The_grid_draws_what_a_test_of_every_renderer_draws_after_moves_swaps_switches_and_edits()
    {
        using var host = new HeadlessHost();
        // The fixed seed makes a failing sequence of changes repeatable.
        var rand = new Random(3);
        var mats = new[] { new Material("a"), new Material("b") };
        // One mesh instance shared by the renderers at i = 0, 17, ... 391, 24 in all, so a single
        // edit of its vertices affects many of them at once.
        var edited = MeshPrimitives.Box(new Vector3(1));
        var renderers = new List<MeshRenderer>();
        var parent = new GameObject("parent");
        for (int i = 0; i < 400; i++)
        {
            var go = MeshPrimitives.CreatePrimitive(i % 2 == 0 ? PrimitiveType.Box : PrimitiveType.Sphere, mats[i % 2]);
            go.Transform.Position = new Vector3(rand.Next(-300, 300), rand.Next(-5, 5), rand.Next(-300, 300));
            // Forty renderers hang under the parent; moving it later changes their world positions
            // without touching their own transforms.
            if (i % 10 == 0) go.Transform.SetParent(parent.Transform, true);
            var r = go.GetComponent<MeshRenderer>()!;
            if (i % 17 == 0) r.Mesh = edited;
            renderers.Add(r);
        }
        // One far larger than a cell, reaching into view from outside it.
        var wall = MeshPrimitives.CreatePrimitive(PrimitiveType.Box, mats[0]);
        wall.Transform.Position = new Vector3(-200, 0, 60);
        wall.Transform.LocalScale = new Vector3(500, 2, 1);
        // The overhead camera aims at (1, 0, 1) rather than straight below itself, since a look
        // direction parallel to the up axis leaves the roll undefined.
        var cams = new[]
        {
            AddCamera(new Vector3(0, 10, -50), new Vector3(0, 0, 0)),
            AddCamera(new Vector3(200, 3, 200), new Vector3(-100, 0, 150)),
            AddCamera(new Vector3(0, 400, 0), new Vector3(1, 0, 1)),
        };
        foreach (var cam in cams) AssertSameAsTestingEveryRenderer(host, cam);

        for (int round = 0; round < 6; round++)
        {
            for (int k = 0; k < 40; k++)
            {
                var r = renderers[rand.Next(renderers.Count)];
                // Each case makes a remembered placement out of date in a different way: position,
                // size, the renderer's switch, another mesh with other bounds, or the object's
                // active state. A renderer can be picked more than once in a round.
                switch (rand.Next(5))
                {
                    case 0: r.Transform.Position += new Vector3(rand.Next(-80, 80), 0, rand.Next(-80, 80)); break;
                    case 1: r.Transform.LocalScale *= 1.5f; break;
                    case 2: r.Enabled = !r.Enabled; break;
                    case 3: r.Mesh = r.Mesh == edited ? MeshPrimitives.Get(PrimitiveType.Capsule) : edited; break;
                    default: r.GameObject.SetActive(!r.GameObject.ActiveSelf); break;
                }
            }
            parent.Transform.Position += new Vector3(37, 0, -21); // moves every child with it
            if (round == 3)
            {
                // Stretched in place: every renderer of this mesh grows without moving.
                var v = edited.Vertices;
                // The corners go from 0.5 to 15 from the centre on each axis. MarkModified must
                // follow, as it raises the version that tells of an in-place edit. Rounds 4 and 5
                // then move renderers that have already grown.
                for (int i = 0; i < v.Length; i++) v[i] *= 30f;
                edited.MarkModified();
            }
            foreach (var cam in cams) AssertSameAsTestingEveryRenderer(host, cam);
        }
    }

    [Fact]
    public void Culling_and_batching_a_steady_grid_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(new Vector3(0, 5, -40), Vector3.Zero);
        var mat = new Material("m");
        // Fifty columns by forty rows, 8 apart: x runs from -200 to 192 and z from -100 to 212.
        // For example, i = 51 lands at (-192, 0, -92).
        for (int i = 0; i < 2000; i++)
            MeshPrimitives.CreatePrimitive(PrimitiveType.Box, mat).Transform.Position = new Vector3(i % 50 * 8 - 200, 0, i / 50 * 8 - 100);
        var registry = host.World.GetSubsystem<RenderRegistry>();
        var batcher = new RenderBatcher();
        // This first build lets the buffers grow before the measurement starts.
        batcher.Build(registry, cam, 1.5f);
        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                // A different renderer moves before each build, so the cost of placing it again is
                // measured too.
                registry.EnabledRenderers[i].Transform.Position += Vector3.UnitY * 0.01f;
                batcher.Build(registry, cam, 1.5f);
            }
        }));
        // One mesh and one material give a single batch. The upper limit of 1999 proves that at
        // least one of the 2000 boxes was culled.
        Assert.InRange(batcher.Batches.Single().Count, 100, 1999);
    }

    /// <summary>
    /// Builds a group of three parts at the same spot, each a sphere of radius 0.5 scaled to 1.
    /// Every part gets its own named mesh, because the tests read the chosen level from the mesh
    /// name.
    /// </summary>
    static (LodGroup group, MeshRenderer near, MeshRenderer mid, MeshRenderer far) Tree(Vector3 at)
    {
        var root = new GameObject("tree");
        root.Transform.Position = at;
        MeshRenderer Part(string mesh)
        {
            var go = new GameObject(mesh, root.Transform);
            go.Transform.LocalScale = new Vector3(2);
            return go.AddComponent<MeshRenderer>(r => { r.Mesh = MeshPrimitives.Sphere(0.5f, 8, 6); r.Mesh.Name = mesh; });
        }
        var near = Part("near");
        var mid = Part("mid");
        var far = Part("far");
        var g = root.AddComponent<LodGroup>(l => l.Levels = new[] { new LodLevel(0.5f, near), new LodLevel(0.08f, mid), new LodLevel(0.02f, far) });
        return (g, near, mid, far);
    }

    /// <summary>
    /// The first level whose threshold the size reaches is drawn. With 3 / d, distance 3 gives 1
    /// (near, from 0.5), 10 gives 0.3 and 30 gives 0.1 (mid, from 0.08), 60 gives 0.05 (far, from
    /// 0.02), and 200 gives 0.015, below the last threshold, so nothing is drawn.
    /// </summary>
    [Theory]
    // The box round the three unit spheres has a half diagonal of 1.73: at 60 degrees that fills 3 / d of the screen.
    [InlineData(3f, "near")]
    [InlineData(10f, "mid")]
    [InlineData(30f, "mid")]
    [InlineData(60f, "far")]
    [InlineData(200f, "")]
    public void A_group_draws_the_level_its_size_on_screen_calls_for(float distance, string expected)
    {
        using var host = new HeadlessHost();
        Tree(Vector3.Zero);
        var cam = AddCamera(new Vector3(0, 0, -distance), Vector3.Zero);
        var batcher = new RenderBatcher();
        batcher.Build(host.World.GetSubsystem<RenderRegistry>(), cam, 1f);
        Assert.Equal(expected, string.Join(",", batcher.Batches.Select(b => b.Mesh.Name)));
    }

    [Fact]
    public void A_renderer_in_two_levels_draws_once_whichever_level_and_once_when_the_group_is_switched_off()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("prop");
        MeshRenderer Part(string name)
        {
            var go = new GameObject(name, root.Transform);
            return go.AddComponent<MeshRenderer>(r => { r.Mesh = MeshPrimitives.Sphere(0.5f, 8, 6); r.Mesh.Name = name; });
        }
        var box = Part("shared");
        var round = Part("round");
        var coarse = Part("coarse");
        var group = root.AddComponent<LodGroup>(l => l.Levels = new[] { new LodLevel(0.3f, box, round), new LodLevel(0.01f, box, coarse) });
        var registry = host.World.GetSubsystem<RenderRegistry>();
        var batcher = new RenderBatcher();
        var cam = AddCamera(new Vector3(0, 0, -2), Vector3.Zero);
        // Rebuilds on every call, so it reflects the scene at that moment. The count is part of
        // the text because a shared renderer submitted by both levels would read "sharedx2".
        string Drawn() { batcher.Build(registry, cam, 1f); return string.Join(",", batcher.Batches.Select(b => $"{b.Mesh.Name}x{b.Count}").OrderBy(n => n, StringComparer.Ordinal)); }

        Assert.Equal("round x1,shared x1".Replace(" ", ""), Drawn());
        cam.Transform.Position = new Vector3(0, 0, -20);
        Assert.Equal("coarsex1,sharedx1", Drawn());
        group.Enabled = false;
        // Without the group its three renderers draw on their own, and the one listed in two
        // levels must still appear once.
        Assert.Equal("coarsex1,roundx1,sharedx1", Drawn());
        group.Enabled = true;
        Assert.Equal("coarsex1,sharedx1", Drawn());
    }

    [Fact]
    public void A_group_moves_with_its_object_is_culled_as_one_and_gives_its_renderers_back_when_switched_off()
    {
        using var host = new HeadlessHost();
        var (group, near, mid, _) = Tree(Vector3.Zero);
        var cam = AddCamera(new Vector3(0, 0, -3), Vector3.Zero);
        var registry = host.World.GetSubsystem<RenderRegistry>();
        var batcher = new RenderBatcher();
        string Names() { batcher.Build(registry, cam, 1f); return string.Join(",", batcher.Batches.Select(b => b.Mesh.Name).OrderBy(n => n, StringComparer.Ordinal)); }

        Assert.Equal("near", Names());
        group.Transform.Position = new Vector3(0, 0, 20); // 23 m off: the middle level
        Assert.Equal("mid", Names());
        group.Transform.Position = new Vector3(0, 0, -10); // behind the camera
        Assert.Equal("", Names());
        group.Transform.Position = Vector3.Zero;
        near.Enabled = false; // a level's renderer switched off draws nothing in its place
        Assert.Equal("", Names());
        near.Enabled = true;
        group.Enabled = false; // without the group every renderer draws, as they would on their own
        Assert.Equal("far,mid,near", Names());
        group.Enabled = true;
        Assert.Equal("near", Names());
        // The box round the parts now runs from z = -51 to 1, so the camera at z = -3 is inside
        // the group's sphere and the nearest level still applies.
        mid.Transform.LocalPosition = new Vector3(0, 0, -50); // a part far out grows the group's sphere
        Assert.Equal("near", Names());
        // The three children go with the root, and the registry must be empty at once, without a
        // step of the host.
        EngineObject.DestroyImmediate(group.GameObject);
        Assert.Equal("", Names());
        Assert.Empty(registry.EnabledRenderers);
    }
}
