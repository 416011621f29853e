using System.Numerics;

namespace Backroads.Engine.Rendering;

/// <summary>The renderers of one frame that share a mesh and a material: drawn with one instanced call.</summary>
public sealed class RenderBatch
{
    internal RenderBatch(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh Mesh { get; }
    public Material Material { get; }
    /// <summary>World matrices in raylib's layout (transposed System.Numerics), valid up to <see cref="Count"/>.</summary>
    public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[4];
    public int Count { get; internal set; }
    internal int IdleFrames;

    internal void Add(in Matrix4x4 raylibMatrix)
    {
        if (Count == Transforms.Length)
        {
            var grown = new Matrix4x4[Transforms.Length * 2];
            Array.Copy(Transforms, grown, Count);
            Transforms = grown;
        }
        Transforms[Count++] = raylibMatrix;
    }
}

/// <summary>
/// Groups renderers by mesh and material for instanced drawing, culled against a camera's view volume.
/// Batches and their arrays are kept from frame to frame, so a steady scene builds its groups without allocating;
/// a group unused for a while is dropped.
/// </summary>
public sealed class RenderBatcher
{
    const int DropAfterIdleFrames = 300;

    readonly Dictionary<(Mesh, Material), RenderBatch> _byKey = new();
    readonly List<RenderBatch> _active = new();
    readonly List<(Mesh, Material)> _drop = new();

    /// <summary>The non-empty batches of the last <see cref="Build"/>.</summary>
    public IReadOnlyList<RenderBatch> Batches => _active;

    /// <summary>Renderers that were left out by culling in the last build.</summary>
    public int CulledCount { get; private set; }

    public void Build(IReadOnlyList<MeshRenderer> renderers, Frustum? frustum = null)
    {
        foreach (var b in _byKey.Values) b.Count = 0;
        CulledCount = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0 || mesh.Indices.Length == 0) continue;
            var world = r.Transform.LocalToWorldMatrix;
            if (frustum is { } f && !f.Intersects(Vector3.Transform(mesh.BoundsCenter, world), mesh.BoundsRadius * MaxScale(world)))
            {
                CulledCount++;
                continue;
            }
            var material = r.EffectiveMaterial;
            if (!_byKey.TryGetValue((mesh, material), out var batch))
            {
                batch = new RenderBatch(mesh, material);
                _byKey.Add((mesh, material), batch);
            }
            batch.Add(CameraMath.ToRaylib(world));
        }

        _active.Clear();
        foreach (var pair in _byKey)
        {
            var b = pair.Value;
            if (b.Count > 0)
            {
                b.IdleFrames = 0;
                _active.Add(b);
            }
            else if (++b.IdleFrames > DropAfterIdleFrames) _drop.Add(pair.Key);
        }
        if (_drop.Count > 0)
        {
            foreach (var k in _drop) _byKey.Remove(k);
            _drop.Clear();
        }
    }

    static float MaxScale(in Matrix4x4 m)
    {
        var sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }
}
