/*
 * Checks the generated shapes and the Mesh class on plain arrays, with no host or window. Counts
 * gives the theory a shape name with its expected sizes and Make turns that name into a mesh, so a
 * new shape needs an entry in both. The other tests pin the bounds, the terrain's heights and
 * normals, the vertex limit, the refusal of bad data and the version number. Winding follows one
 * rule throughout: Cross(b - a, c - a) points outward.
 */
using System.Numerics;
using Backroads.Engine.Rendering;

namespace Backroads.Engine.Tests.Rendering;

public class MeshPrimitivesTests
{
    /// <summary>
    /// A grid of n by m cells needs (n + 1) * (m + 1) vertices and 6 indices per cell: the sphere's
    /// 16 * 24 cells give 17 * 25 = 425 vertices and 2304 indices. The box has 4 vertices for each
    /// of 6 faces, so that edges stay hard. The cylinder adds 26 vertices and 24 triangles for each
    /// cap.
    /// </summary>
    public static TheoryData<string, int, int> Counts => new()
    {
        // name, vertices, indices
        { "box", 24, 36 },
        { "sphere", 17 * 25, 16 * 24 * 6 },
        { "cylinder", 2 * 25 + 2 * 26, 24 * 6 + 2 * 24 * 3 },
        { "capsule", 18 * 25, 17 * 24 * 6 },
        { "plane", 11 * 11, 10 * 10 * 6 },
    };

    static Mesh Make(string name) => name switch
    {
        "box" => MeshPrimitives.Box(Vector3.One),
        "sphere" => MeshPrimitives.Sphere(0.5f),
        "cylinder" => MeshPrimitives.Cylinder(0.5f, 2f),
        "capsule" => MeshPrimitives.Capsule(0.5f, 2f),
        "plane" => MeshPrimitives.Plane(10f, 10f, 10, 10),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Primitive_has_expected_counts_unit_normals_and_outward_winding(string name, int vertices, int indices)
    {
        var m = Make(name);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(indices, m.Indices.Length);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uvs.Length);
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        // Every non-degenerate triangle's winding normal agrees with its vertex normals (the culling relies on it).
        int checkedTriangles = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            if (face.LengthSquared() < 1e-10f) continue; // pole slivers
            var avg = m.Normals[a] + m.Normals[b] + m.Normals[c];
            // The sum is not normalised, since only the sign of the dot product matters.
            Assert.True(Vector3.Dot(face, avg) > 0, $"{name}: triangle {t / 3} winds inward");
            checkedTriangles++;
        }
        // Guards against a loop that skipped nearly everything. The sphere has 768 triangles and
        // loses one per cell in its two pole rows, 48, which leaves 720 checked.
        Assert.True(checkedTriangles > m.TriangleCount / 2);
    }

    /// <summary>
    /// The height of a cylinder or capsule is its full height: 2 gives -1 to 1, and in the capsule
    /// the two domes of 0.5 are part of it.
    /// </summary>
    [Fact]
    public void Primitive_sizes_match_the_usual_defaults()
    {
        (Mesh mesh, Vector3 min, Vector3 max)[] cases =
        {
            (MeshPrimitives.Box(Vector3.One), new(-0.5f), new(0.5f)),
            (MeshPrimitives.Sphere(0.5f), new(-0.5f), new(0.5f)),
            (MeshPrimitives.Cylinder(0.5f, 2f), new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f)),
            (MeshPrimitives.Capsule(0.5f, 2f), new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f)),
            (MeshPrimitives.Plane(10f, 10f, 10, 10), new(-5f, 0f, -5f), new(5f, 0f, 5f)),
        };
        foreach (var (mesh, min, max) in cases)
        {
            Assert.True(Vector3.Distance(min, mesh.BoundsMin) < 1e-4f, $"{mesh.Name} min {mesh.BoundsMin}");
            Assert.True(Vector3.Distance(max, mesh.BoundsMax) < 1e-4f, $"{mesh.Name} max {mesh.BoundsMax}");
        }
        // All of a sphere's vertices sit on its radius.
        foreach (var v in MeshPrimitives.Sphere(2f).Vertices) Assert.InRange(v.Length(), 1.999f, 2.001f);
    }

    [Fact]
    public void Terrain_follows_the_height_function_and_its_slope()
    {
        // Differs between x and z, so swapped axes would fail the height check.
        static float H(float x, float z) => 0.5f * x + 2f * MathF.Sin(z * 0.1f);
        var m = MeshPrimitives.Terrain(H, 40f, 30f, 20, 15);
        Assert.Equal(21 * 16, m.VertexCount);
        Assert.Equal(20 * 15 * 6, m.Indices.Length);
        foreach (var v in m.Vertices)
        {
            // Terrain starts at its corner and runs to its full size, unlike Plane, which is
            // centred on the origin.
            Assert.InRange(v.X, 0f, 40f);
            Assert.InRange(v.Z, 0f, 30f);
            Assert.Equal(H(v.X, v.Z), v.Y, 4);
        }
        foreach (var normal in m.Normals) Assert.InRange(normal.Length(), 0.999f, 1.001f);

        // On a tilted plane every normal is the plane's: (-dh/dx, 1, -dh/dz) normalised, leaning downhill.
        var slope = MeshPrimitives.Terrain((x, z) => 0.5f * x + 0.2f * z, 10f, 10f, 5, 5);
        // Normalised, this is about (-0.44, 0.88, -0.18). Vertices on the border must match it as
        // well, though they have neighbours on fewer sides.
        var expected = Vector3.Normalize(new Vector3(-0.5f, 1f, -0.2f));
        foreach (var normal in slope.Normals) Assert.True(Vector3.Distance(expected, normal) < 1e-4f, $"{normal}");
    }

    [Fact]
    public void Oversized_terrain_is_shrunk_to_fit_one_mesh()
    {
        // 1000 by 1000 cells would need 1001 * 1001 = 1002001 vertices. The cell count must drop
        // while the extent stays 100, and the lower limit of 60000 keeps the reduction from going
        // much further than needed.
        var m = MeshPrimitives.Terrain((_, _) => 0f, 100f, 100f, 1000, 1000);
        Assert.True(m.VertexCount <= Mesh.MaxVertices);
        Assert.True(m.VertexCount > 60000);
        Assert.Equal(100f, m.BoundsMax.X, 3);
    }

    [Fact]
    public void Bad_mesh_data_is_refused_with_a_clear_message()
    {
        // Three vertices allow the indices 0 to 2. The message fragments tie each refusal to its
        // own cause: index 3, two indices that make no whole triangle, and two normals for three
        // vertices. The last case is a terrain of zero width.
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        Assert.Contains("outside", Assert.Throws<ArgumentException>(() => new Mesh("m", v, Array.Empty<Vector3>(), Array.Empty<Vector2>(), new[] { 0, 1, 3 })).Message);
        Assert.Contains("multiple of 3", Assert.Throws<ArgumentException>(() => new Mesh("m", v, Array.Empty<Vector3>(), Array.Empty<Vector2>(), new[] { 0, 1 })).Message);
        Assert.Contains("normals", Assert.Throws<ArgumentException>(() => new Mesh("m", v, new Vector3[2], Array.Empty<Vector2>(), new[] { 0, 1, 2 })).Message);
        Assert.Throws<ArgumentException>(() => MeshPrimitives.Terrain((_, _) => 0, 0f, 10f, 4, 4));
    }

    [Fact]
    public void Normals_are_computed_when_missing_and_version_bumps_on_change()
    {
        // Counter-clockwise seen from above in x/z numerics: (0,0,0) (0,0,1) (1,0,0) faces +Y.
        var m = new Mesh("tri", new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX }, null!, null!, new[] { 0, 1, 2 });
        foreach (var n in m.Normals) Assert.Equal(Vector3.UnitY, n);
        // Just an increase is required, not a step of one.
        var before = m.Version;
        m.MarkModified();
        Assert.True(m.Version > before);
    }
}
