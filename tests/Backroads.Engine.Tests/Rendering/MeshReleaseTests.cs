/*
 * Follows a mesh through the release of its arrays: ReleaseAfterUpload is set, Uploaded drops the
 * data, and from then on reads and edits of the arrays throw while counts, bounds and version
 * still answer. SetData makes the mesh readable again. The tests also check that arrays shared
 * between terrain grids survive the release of one grid, and that batching and colliders cope with
 * a released mesh. Whatever is compared afterwards is read or cloned before Uploaded is called.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;

namespace Backroads.Engine.Tests.Rendering;

/// <summary>
/// A mesh marked to give up its arrays after the upload: <c>Uploaded</c> is what the renderer calls once the GPU holds
/// the mesh, so these tests stand in for the upload without a window.
/// </summary>
public class MeshReleaseTests
{
    /// <summary>
    /// Gives 4 by 4 cells, so 25 vertices and 32 triangles. The height changes the vertices but not
    /// the cells, which lets two grids differ and still share indices and uvs.
    /// </summary>
    static Mesh Grid(float height)
    {
        var m = MeshPrimitives.Terrain((x, z) => height + 0.1f * x, 10, 10, 4, 4);
        m.ReleaseAfterUpload = true;
        return m;
    }

    [Fact]
    public void A_marked_mesh_keeps_counts_and_bounds_and_refuses_every_array_and_edit_after_its_upload()
    {
        var released = Grid(1);
        var (vertices, triangles, version) = (released.VertexCount, released.TriangleCount, released.Version);
        var (min, max, radius) = (released.BoundsMin, released.BoundsMax, released.BoundsRadius);
        Assert.True(released.IsReadable);
        Assert.Equal(25, released.Vertices.Length); // readable until the upload

        released.Uploaded();

        Assert.False(released.IsReadable);
        Assert.Equal((vertices, triangles, version), (released.VertexCount, released.TriangleCount, released.Version));
        Assert.Equal(triangles * 3, released.IndexCount);
        Assert.Equal((min, max, radius), (released.BoundsMin, released.BoundsMax, released.BoundsRadius));
        // The reads are wrapped in functions so that each property throws inside its own
        // Assert.Throws.
        foreach (var read in new Func<object>[] { () => released.Vertices, () => released.Normals, () => released.Uvs,
                     () => released.Colors, () => released.Indices })
        {
            var ex = Assert.Throws<InvalidOperationException>(read);
            Assert.Contains("'Terrain'", ex.Message);
            Assert.Contains("ReleaseAfterUpload", ex.Message);
        }
        Assert.Throws<InvalidOperationException>(released.MarkModified);
        Assert.Throws<InvalidOperationException>(released.RecalculateNormals);
        // A refused edit must leave the version alone, or the mesh would seem changed with no data
        // behind it.
        Assert.Equal(version, released.Version);

        // New data makes it readable again (and marked as before).
        released.SetData(new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX }, null, null, new[] { 0, 1, 2 });
        Assert.True(released.IsReadable);
        Assert.Equal((3, 1), (released.VertexCount, released.TriangleCount));
        Assert.True(released.ReleaseAfterUpload);
    }

    [Fact]
    public void Only_a_marked_mesh_lets_go_and_a_grid_of_the_same_cells_keeps_the_shared_arrays_whole()
    {
        var released = Grid(1);
        var sibling = Grid(2);
        var plain = MeshPrimitives.Terrain((_, _) => 3, 10, 10, 4, 4);
        // Grids of the same cells share their index and uv arrays.
        Assert.Same(sibling.Indices, released.Indices);
        Assert.Same(sibling.Uvs, plain.Uvs);
        // Cloned before the release, because comparing the shared array with itself would prove
        // nothing.
        var indices = (int[])sibling.Indices.Clone();
        var uvs = (Vector2[])sibling.Uvs.Clone();

        released.Uploaded();
        // This mesh was never marked, so the same call must leave its arrays in place.
        plain.Uploaded();

        Assert.True(plain.IsReadable);
        Assert.Equal(25, plain.Vertices.Length);
        Assert.Equal(indices, sibling.Indices);
        Assert.Equal(uvs, sibling.Uvs);
        // A grid made after the release must also receive whole index data.
        Assert.Equal(indices, MeshPrimitives.Terrain((_, _) => 0, 10, 10, 4, 4).Indices);
    }

    [Fact]
    public void A_released_mesh_is_still_culled_and_batched_and_a_collider_on_it_logs_instead_of_throwing()
    {
        using var host = new HeadlessHost(new HostOptions { ConsoleLog = false, LogFile = false });
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(5, 20, -30);
        cam.Transform.LookAt(new Vector3(5, 0, 5));
        var mat = new Material("ground");
        var mesh = Grid(0);
        foreach (var x in new[] { 0f, 2000f }) // one in view, one far out of it
        {
            var go = new GameObject($"ground {x}");
            go.Transform.Position = new Vector3(x, 0, 0);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = mat; });
        }
        // Released before the first build, so culling has to work from the bounds the mesh kept.
        mesh.Uploaded();

        var batcher = new RenderBatcher();
        batcher.Build(host.World.GetSubsystem<RenderRegistry>(), cam, 16f / 9f);
        var batch = Assert.Single(batcher.Batches);
        Assert.Same(mesh, batch.Mesh);
        // Both objects use the same mesh and material and would share a batch; a count of 1 shows
        // that the one at x = 2000 was culled.
        Assert.Equal(1, batch.Count);

        var body = new GameObject("walked on");
        body.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);
        host.Step();
        // The ground would be at y = 0.1 under this ray, well within its 20 units, so a miss shows
        // that the collider got no shape from the released mesh.
        Assert.False(Physics.Physics.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, out _, 20));
        Assert.Equal(1, host.Log.Count(LogLevel.Error, "gave up its data"));
    }
}
