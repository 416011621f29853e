using System.Numerics;

namespace Backroads.Engine.Rendering;

/// <summary>The renderers of one frame that share a mesh and a material: drawn with one instanced call.</summary>
public sealed class RenderBatch
{
    internal RenderBatch(RenderBatcher owner, Mesh mesh, Material material)
    {
        Owner = owner;
        Mesh = mesh;
        Material = material;
    }

    public Mesh Mesh { get; }
    public Material Material { get; }
    /// <summary>World matrices in raylib's layout (transposed System.Numerics), valid up to <see cref="Count"/>.</summary>
    public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[4];
    public int Count { get; internal set; }
    internal int IdleFrames;
    internal bool Dropped;
    internal readonly RenderBatcher Owner;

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
/// a group unused for a while is dropped. From a <see cref="RenderRegistry"/> it walks the culling grid, so the
/// cost follows what is in view, and draws each level-of-detail group at the level its size on screen calls for.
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

    /// <summary>Every renderer of the list, culled against <paramref name="frustum"/> when one is given.</summary>
    public void Build(IReadOnlyList<MeshRenderer> renderers, Frustum? frustum = null)
    {
        BeginBuild();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0 || mesh.IndexCount == 0) continue;
            var world = r.Transform.LocalToWorldMatrix;
            if (frustum is { } f && !f.Intersects(Vector3.Transform(mesh.BoundsCenter, world), mesh.BoundsRadius * CullingGrid.MaxScale(world)))
            {
                CulledCount++;
                continue;
            }
            Emit(r, mesh, null);
        }
        EndBuild();
    }

    /// <summary>
    /// What <paramref name="camera"/> sees of the registry's renderers and level-of-detail groups, at the
    /// screen's <paramref name="aspect"/>.
    /// </summary>
    public void Build(RenderRegistry registry, Camera camera, float aspect)
    {
        var frustum = Frustum.FromViewProjection(camera.ViewMatrix * camera.ProjectionMatrixFor(aspect));
        var view = new LodView(camera);
        var grid = registry.Grid;
        grid.Refresh();
        BeginBuild();
        var cells = grid.Cells;
        for (int c = 0; c < cells.Count; c++)
        {
            var cell = cells[c];
            var items = cell.Items;
            if (items.Count == 0) continue;
            int where = frustum.Classify(cell.Min, cell.Max);
            if (where == 0)
            {
                CulledCount += items.Count;
                continue;
            }
            for (int i = 0; i < items.Count; i++)
            {
                var e = items[i];
                if (where == 1 && !frustum.Intersects(e.Centre, e.Radius)) { CulledCount++; continue; }
                EmitEntry(e, view);
            }
        }
        var big = grid.Big;
        for (int i = 0; i < big.Count; i++)
        {
            var e = big[i];
            if (!frustum.Intersects(e.Centre, e.Radius)) { CulledCount++; continue; }
            EmitEntry(e, view);
        }
        EndBuild();
    }

    /// <summary>What a level-of-detail choice needs of the camera: where it is and how it scales size to screen.</summary>
    readonly struct LodView
    {
        readonly Vector3 _position;
        readonly float _perDistance; // screen height of one metre at one metre, as a fraction of the screen
        readonly bool _orthographic;

        public LodView(Camera camera)
        {
            _position = camera.Transform.Position;
            _orthographic = camera.Orthographic;
            _perDistance = camera.Orthographic
                ? 1f / MathF.Max(1e-6f, 2f * camera.OrthographicSize)
                : 1f / MathF.Max(1e-6f, 2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        }

        /// <summary>The height on screen, as a fraction of the screen height, of a sphere of this radius here.</summary>
        public float ScreenHeight(Vector3 centre, float radius)
        {
            if (_orthographic) return 2f * radius * _perDistance;
            var distance = Vector3.Distance(centre, _position);
            return distance <= radius ? float.MaxValue : 2f * radius * _perDistance / distance;
        }
    }

    void EmitEntry(CullEntry e, in LodView view)
    {
        if (e.Renderer is { } r)
        {
            if (r.Mesh is { } mesh && mesh.VertexCount > 0 && mesh.IndexCount > 0) Emit(r, mesh, e);
            return;
        }
        var g = e.Group!;
        var level = g.LevelFor(view.ScreenHeight(e.Centre, e.Radius));
        if (level < 0) return;
        var renderers = g.Levels[level].Renderers;
        if (renderers == null) return;
        for (int i = 0; i < renderers.Length; i++)
        {
            var lr = renderers[i];
            if (lr is not { CullEntry: { } le } || lr.Group != g) continue;
            if (lr.Mesh is { } mesh && mesh.VertexCount > 0 && mesh.IndexCount > 0) Emit(lr, mesh, le);
        }
    }

    void BeginBuild()
    {
        foreach (var b in _byKey.Values) b.Count = 0;
        CulledCount = 0;
    }

    void Emit(MeshRenderer r, Mesh mesh, CullEntry? entry)
    {
        var material = r.EffectiveMaterial;
        var batch = entry?.Batch;
        // The cached batch may be another batcher's (a second view): only this one's own counts.
        if (batch == null || batch.Owner != this || batch.Dropped || batch.Mesh != mesh || batch.Material != material)
        {
            if (!_byKey.TryGetValue((mesh, material), out batch))
            {
                batch = new RenderBatch(this, mesh, material);
                _byKey.Add((mesh, material), batch);
            }
            if (entry != null) entry.Batch = batch;
        }
        batch.Add(CameraMath.ToRaylib(r.Transform.LocalToWorldMatrix));
    }

    void EndBuild()
    {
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
            foreach (var k in _drop)
            {
                _byKey[k].Dropped = true;
                _byKey.Remove(k);
            }
            _drop.Clear();
        }
    }
}
