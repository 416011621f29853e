using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

public enum PrimitiveType
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
}

/// <summary>
/// Builds the stock meshes. Sizes follow the usual editor defaults: a unit box, a sphere of diameter 1, a cylinder
/// and a capsule 2 high and 1 across, a 10 x 10 plane facing +Y, all centred on the origin.
/// </summary>
public static class MeshPrimitives
{
    static readonly WorldLocal<Dictionary<PrimitiveType, Mesh>> Stock = new(static () => new Dictionary<PrimitiveType, Mesh>());

    /// <summary>One mesh per primitive type shared by everything in the world that asks, so their renderers draw in one batch.</summary>
    public static Mesh Get(PrimitiveType type)
    {
        var stock = Stock.Value;
        if (stock.TryGetValue(type, out var m)) return m;
        m = type switch
        {
            PrimitiveType.Box => Box(Vector3.One),
            PrimitiveType.Sphere => Sphere(0.5f),
            PrimitiveType.Cylinder => Cylinder(0.5f, 2f),
            PrimitiveType.Capsule => Capsule(0.5f, 2f),
            PrimitiveType.Plane => Plane(10f, 10f, 10, 10),
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };
        stock[type] = m;
        return m;
    }

    /// <summary>A new object with a renderer of the shared primitive mesh.</summary>
    public static GameObject CreatePrimitive(PrimitiveType type, Material? material = null, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        var mesh = Get(type);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material ?? Material.Default;
        });
        return go;
    }

    // Face normal, then two in-face axes with Cross(t1, t2) == normal, so (0,1,2)(0,2,3) winds outward.
    static readonly (Vector3 n, Vector3 t1, Vector3 t2)[] BoxFaces =
    {
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    };

    public static Mesh Box(Vector3 size)
    {
        var half = size * 0.5f;
        var v = new Vector3[24];
        var n = new Vector3[24];
        var uv = new Vector2[24];
        var idx = new int[36];
        for (int f = 0; f < 6; f++)
        {
            var (normal, t1, t2) = BoxFaces[f];
            for (int k = 0; k < 4; k++)
            {
                float s1 = k is 1 or 2 ? 1 : -1, s2 = k >= 2 ? 1 : -1;
                v[f * 4 + k] = (normal + t1 * s1 + t2 * s2) * half;
                n[f * 4 + k] = normal;
                uv[f * 4 + k] = new Vector2((s1 + 1) * 0.5f, (s2 + 1) * 0.5f);
            }
            int b = f * 4, i = f * 6;
            idx[i] = b; idx[i + 1] = b + 1; idx[i + 2] = b + 2;
            idx[i + 3] = b; idx[i + 4] = b + 2; idx[i + 5] = b + 3;
        }
        return new Mesh("Box", v, n, uv, idx);
    }

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var lat = new float[rings + 1];
        var offsets = new float[rings + 1];
        for (int i = 0; i <= rings; i++) lat[i] = MathF.PI * i / rings;
        return LatLong("Sphere", radius, segments, lat, offsets);
    }

    /// <summary>A capsule along Y: <paramref name="height"/> from tip to tip (at least the diameter).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int ringsPerCap = 8)
    {
        segments = Math.Max(3, segments);
        ringsPerCap = Math.Max(1, ringsPerCap);
        var shift = MathF.Max(0f, height * 0.5f - radius);
        // Two rows on the equator (one per cap) make the straight middle.
        var lat = new float[2 * ringsPerCap + 2];
        var offsets = new float[lat.Length];
        for (int i = 0; i <= ringsPerCap; i++)
        {
            lat[i] = MathF.PI * 0.5f * i / ringsPerCap;
            offsets[i] = shift;
            lat[lat.Length - 1 - i] = MathF.PI - lat[i];
            offsets[lat.Length - 1 - i] = -shift;
        }
        return LatLong("Capsule", radius, segments, lat, offsets);
    }

    // Rows of vertices at the given polar angles (0 = top), each row lifted by its offset along Y.
    static Mesh LatLong(string name, float radius, int segments, float[] lat, float[] offsets)
    {
        int rows = lat.Length, cols = segments + 1;
        var v = new Vector3[rows * cols];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        float height = offsets[0] - offsets[^1] + 2 * radius;
        for (int i = 0; i < rows; i++)
        {
            float st = MathF.Sin(lat[i]), ct = MathF.Cos(lat[i]);
            for (int j = 0; j < cols; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                var dir = new Vector3(st * MathF.Cos(phi), ct, st * MathF.Sin(phi));
                int k = i * cols + j;
                n[k] = Vector3.Normalize(dir);
                v[k] = dir * radius + new Vector3(0, offsets[i], 0);
                uv[k] = new Vector2((float)j / segments, (v[k].Y + height * 0.5f) / height);
            }
        }
        var idx = new int[(rows - 1) * segments * 6];
        int t = 0;
        for (int i = 0; i < rows - 1; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * cols + j, b = a + 1, c = a + cols, d = c + 1;
                idx[t++] = a; idx[t++] = b; idx[t++] = c;
                idx[t++] = b; idx[t++] = d; idx[t++] = c;
            }
        return new Mesh(name, v, n, uv, idx);
    }

    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        segments = Math.Max(3, segments);
        int cols = segments + 1;
        float h = height * 0.5f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // side: a bottom row and a top row
        for (int row = 0; row < 2; row++)
            for (int j = 0; j < cols; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                var dir = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                v.Add(dir * radius + new Vector3(0, row == 0 ? -h : h, 0));
                n.Add(dir);
                uv.Add(new Vector2((float)j / segments, row));
            }
        for (int j = 0; j < segments; j++)
        {
            int a = j, b = j + 1, c = j + cols, d = c + 1;
            idx.AddRange(new[] { a, c, b, b, c, d });
        }
        // caps: a centre and a rim each
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? -h : h;
            var normal = cap == 0 ? -Vector3.UnitY : Vector3.UnitY;
            int centre = v.Count;
            v.Add(new Vector3(0, y, 0)); n.Add(normal); uv.Add(new Vector2(0.5f, 0.5f));
            for (int j = 0; j < cols; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                v.Add(new Vector3(c * radius, y, s * radius)); n.Add(normal); uv.Add(new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
            }
            for (int j = 0; j < segments; j++)
            {
                int p = centre + 1 + j, q = p + 1;
                if (cap == 0) idx.AddRange(new[] { centre, p, q });
                else idx.AddRange(new[] { centre, q, p });
            }
        }
        return new Mesh("Cylinder", v.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    /// <summary>A flat grid in the XZ plane facing +Y, centred on the origin.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, int cellsX = 1, int cellsZ = 1)
    {
        var mesh = Grid("Plane", sizeX, sizeZ, cellsX, cellsZ, -sizeX * 0.5f, -sizeZ * 0.5f, static (_, _) => 0f);
        return mesh;
    }

    /// <summary>
    /// A height field over x in [0, sizeX] and z in [0, sizeZ] (the corner on the origin), each vertex at
    /// height(x, z). At most 65535 vertices, so cellsX and cellsZ are capped to fit.
    /// </summary>
    public static Mesh Terrain(Func<float, float, float> height, float sizeX, float sizeZ, int cellsX, int cellsZ)
    {
        ArgumentNullException.ThrowIfNull(height);
        return Grid("Terrain", sizeX, sizeZ, cellsX, cellsZ, 0f, 0f, height);
    }

    static Mesh Grid(string name, float sizeX, float sizeZ, int cellsX, int cellsZ, float x0, float z0, Func<float, float, float> height)
    {
        if (!(sizeX > 0) || !(sizeZ > 0)) throw new ArgumentException($"{name} size must be positive, not {sizeX} x {sizeZ}");
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        // Shrink the longer side first until the grid fits one mesh.
        while ((cellsX + 1) * (cellsZ + 1) > Mesh.MaxVertices)
        {
            if (cellsX >= cellsZ) cellsX--;
            else cellsZ--;
        }
        int cols = cellsX + 1, rows = cellsZ + 1;
        float dx = sizeX / cellsX, dz = sizeZ / cellsZ;
        var v = new Vector3[cols * rows];
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                float x = x0 + i * dx, z = z0 + j * dz;
                v[j * cols + i] = new Vector3(x, height(x, z), z);
            }
        // Normals from the neighbouring heights: (-dh/dx, 1, -dh/dz).
        var n = new Vector3[v.Length];
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                int il = Math.Max(0, i - 1), ir = Math.Min(cols - 1, i + 1);
                int jd = Math.Max(0, j - 1), ju = Math.Min(rows - 1, j + 1);
                float hx = (v[j * cols + ir].Y - v[j * cols + il].Y) / ((ir - il) * dx);
                float hz = (v[ju * cols + i].Y - v[jd * cols + i].Y) / ((ju - jd) * dz);
                n[j * cols + i] = Vector3.Normalize(new Vector3(-hx, 1f, -hz));
            }
        return new Mesh(name, v, n, GridUvs(cellsX, cellsZ), GridIndices(cellsX, cellsZ));
    }

    // Every grid of the same cells has the same triangles and texture coordinates: the countryside's hundreds of
    // ground chunks share one array of each instead of holding copies. Nothing edits them in place.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(int X, int Z), int[]> GridTriangles = new();
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(int X, int Z), Vector2[]> GridCoordinates = new();

    static Vector2[] GridUvs(int cellsX, int cellsZ) => GridCoordinates.GetOrAdd((cellsX, cellsZ), static key =>
    {
        int cols = key.X + 1, rows = key.Z + 1;
        var uv = new Vector2[cols * rows];
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
                uv[j * cols + i] = new Vector2((float)i / key.X, (float)j / key.Z);
        return uv;
    });

    static int[] GridIndices(int cellsX, int cellsZ) => GridTriangles.GetOrAdd((cellsX, cellsZ), static key =>
    {
        int cols = key.X + 1;
        var idx = new int[key.X * key.Z * 6];
        int t = 0;
        for (int j = 0; j < key.Z; j++)
            for (int i = 0; i < key.X; i++)
            {
                int a = j * cols + i, b = a + 1, c = a + cols, d = c + 1;
                idx[t++] = a; idx[t++] = c; idx[t++] = b;
                idx[t++] = b; idx[t++] = c; idx[t++] = d;
            }
        return idx;
    });
}
