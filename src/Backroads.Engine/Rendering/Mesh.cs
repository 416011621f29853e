using System.Numerics;

namespace Backroads.Engine.Rendering;

/// <summary>
/// Triangle geometry kept on the CPU (so headless runs and physics can read it); the renderer uploads it to the GPU
/// the first time it is drawn, and again only after <see cref="MarkModified"/>. A mesh its maker marks
/// <see cref="ReleaseAfterUpload"/> gives up its CPU-side arrays once the GPU holds it (see there).
/// Winding: for a triangle (a, b, c) the outward normal is Cross(b - a, c - a), which is clockwise as seen from
/// the front in our left-handed view.
/// </summary>
public sealed class Mesh
{
    /// <summary>The GPU side draws 16-bit indices, so one mesh holds at most this many vertices.</summary>
    public const int MaxVertices = 65535;

    public string Name { get; set; } = "Mesh";

    Vector3[]? _vertices = Array.Empty<Vector3>();
    Vector3[]? _normals = Array.Empty<Vector3>();
    Vector2[]? _uvs = Array.Empty<Vector2>();
    Color[]? _colors = Array.Empty<Color>();
    int[]? _indices = Array.Empty<int>();
    int _vertexCount, _indexCount;

    public Vector3[] Vertices => _vertices ?? throw NotReadable(nameof(Vertices));
    public Vector3[] Normals => _normals ?? throw NotReadable(nameof(Normals));
    public Vector2[] Uvs => _uvs ?? throw NotReadable(nameof(Uvs));
    /// <summary>Per-vertex colours; empty means white.</summary>
    public Color[] Colors => _colors ?? throw NotReadable(nameof(Colors));
    public int[] Indices => _indices ?? throw NotReadable(nameof(Indices));

    /// <summary>Kept when the arrays are released, like the bounds.</summary>
    public int VertexCount => _vertexCount;
    public int IndexCount => _indexCount;
    public int TriangleCount => _indexCount / 3;

    /// <summary>
    /// Set by the maker of a mesh that nothing reads on the CPU once it is drawn (a ground chunk whose collider
    /// and height queries keep their own heights): after its first upload the renderer drops its references to
    /// the arrays, so only the GPU holds the geometry. Arrays shared with other meshes are only let go, never
    /// cleared. From then on the counts, bounds and version still answer, but reading an array or editing the
    /// mesh in place throws; <see cref="SetData"/> gives it new arrays (released again at their upload).
    /// Headless runs never upload, so there every mesh stays readable.
    /// </summary>
    public bool ReleaseAfterUpload { get; set; }

    /// <summary>False once the mesh gave up its arrays after an upload (see <see cref="ReleaseAfterUpload"/>).</summary>
    public bool IsReadable => _vertices != null;

    /// <summary>Axis-aligned bounds of the vertices, in the mesh's own space.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    /// <summary>Radius of the sphere around <see cref="BoundsCenter"/> that holds every vertex.</summary>
    public float BoundsRadius { get; private set; }

    /// <summary>Bumped by every change; the renderer re-uploads when it differs from what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Set by the renderer: the GPU copy of this mesh (null until first drawn).</summary>
    internal object? Gpu;

    public Mesh() { }

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        Name = name;
        SetData(vertices, normals, uvs, indices, colors);
    }

    /// <summary>Replaces the geometry. Normals and uvs must match the vertex count (or be empty: normals are then computed).</summary>
    public void SetData(Vector3[] vertices, Vector3[]? normals, Vector2[]? uvs, int[] indices, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (vertices.Length > MaxVertices) throw new ArgumentException($"Mesh '{Name}' has {vertices.Length} vertices; at most {MaxVertices} fit one mesh");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': index count {indices.Length} is not a multiple of 3");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Mesh '{Name}': index {i} is outside the {vertices.Length} vertices");
        normals ??= Array.Empty<Vector3>();
        uvs ??= Array.Empty<Vector2>();
        colors ??= Array.Empty<Color>();
        if (normals.Length != 0 && normals.Length != vertices.Length) throw new ArgumentException($"Mesh '{Name}': {normals.Length} normals for {vertices.Length} vertices");
        if (uvs.Length != 0 && uvs.Length != vertices.Length) throw new ArgumentException($"Mesh '{Name}': {uvs.Length} uvs for {vertices.Length} vertices");
        if (colors.Length != 0 && colors.Length != vertices.Length) throw new ArgumentException($"Mesh '{Name}': {colors.Length} colours for {vertices.Length} vertices");
        _vertices = vertices;
        _indices = indices;
        _uvs = uvs.Length == 0 ? new Vector2[vertices.Length] : uvs;
        _colors = colors;
        _normals = normals;
        _vertexCount = vertices.Length;
        _indexCount = indices.Length;
        if (normals.Length == 0) RecalculateNormals();
        MarkModified();
    }

    /// <summary>Smooth normals from the triangles (area-weighted), for meshes built without them.</summary>
    public void RecalculateNormals()
    {
        var vertices = Vertices;
        var indices = Indices;
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        MarkModified();
    }

    /// <summary>Call after editing the arrays in place, so bounds are recomputed and the GPU copy refreshed.</summary>
    public void MarkModified()
    {
        var vertices = Vertices;
        Version++;
        if (vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            BoundsRadius = 0;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
        var center = (min + max) * 0.5f;
        float r2 = 0;
        foreach (var v in vertices) r2 = MathF.Max(r2, Vector3.DistanceSquared(v, center));
        BoundsRadius = MathF.Sqrt(r2);
    }

    /// <summary>The renderer's word that the GPU now holds this version: a mesh marked so lets its arrays go.</summary>
    internal void Uploaded()
    {
        if (!ReleaseAfterUpload) return;
        // Only the references: the uv and index arrays of a grid are shared by every grid of its cells.
        _vertices = null;
        _normals = null;
        _uvs = null;
        _colors = null;
        _indices = null;
    }

    InvalidOperationException NotReadable(string what) => new(
        $"Mesh '{Name}' gave up its {what} (and every other array) after its upload to the GPU, as marked by ReleaseAfterUpload; " +
        "only its counts and bounds remain. A mesh the CPU reads must be made without that mark.");

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
