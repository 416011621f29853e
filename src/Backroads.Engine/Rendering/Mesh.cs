using System.Numerics;

namespace Backroads.Engine.Rendering;

/// <summary>
/// Triangle geometry kept on the CPU (so headless runs and physics can read it); the renderer uploads it to the GPU
/// the first time it is drawn, and again only after <see cref="MarkModified"/>.
/// Winding: for a triangle (a, b, c) the outward normal is Cross(b - a, c - a), which is clockwise as seen from
/// the front in our left-handed view.
/// </summary>
public sealed class Mesh
{
    /// <summary>The GPU side draws 16-bit indices, so one mesh holds at most this many vertices.</summary>
    public const int MaxVertices = 65535;

    public string Name { get; set; } = "Mesh";
    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Vector2[] Uvs { get; private set; } = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours; empty means white.</summary>
    public Color[] Colors { get; private set; } = Array.Empty<Color>();
    public int[] Indices { get; private set; } = Array.Empty<int>();

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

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
        Vertices = vertices;
        Indices = indices;
        Uvs = uvs.Length == 0 ? new Vector2[vertices.Length] : uvs;
        Colors = colors;
        Normals = normals;
        if (normals.Length == 0) RecalculateNormals();
        MarkModified();
    }

    /// <summary>Smooth normals from the triangles (area-weighted), for meshes built without them.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int t = 0; t + 2 < Indices.Length; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkModified();
    }

    /// <summary>Call after editing the arrays in place, so bounds are recomputed and the GPU copy refreshed.</summary>
    public void MarkModified()
    {
        Version++;
        if (Vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            BoundsRadius = 0;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
        var center = (min + max) * 0.5f;
        float r2 = 0;
        foreach (var v in Vertices) r2 = MathF.Max(r2, Vector3.DistanceSquared(v, center));
        BoundsRadius = MathF.Sqrt(r2);
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
