using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

/// <summary>
/// What the culling grid holds for one renderer or one level-of-detail group: its world bounding sphere and where
/// it sits in the grid. It watches its transform, so only the entries that moved are looked at again.
/// </summary>
internal sealed class CullEntry : ITransformWatcher
{
    public readonly CullingGrid Grid;
    public readonly MeshRenderer? Renderer;
    public readonly LodGroup? Group;
    public Vector3 Centre;
    public float Radius;
    /// <summary>Index of its cell, <see cref="CullingGrid.BigCell"/> in the list of large things, -1 when not placed.</summary>
    public int Cell = -1;
    public int Slot = -1;
    /// <summary>Slot in the registry's flat list of enabled renderers (renderer entries only).</summary>
    public int ListSlot = -1;
    public bool Queued;
    /// <summary>The batch this renderer went into last; reused while its mesh and material stay the same.</summary>
    public RenderBatch? Batch;

    public CullEntry(CullingGrid grid, MeshRenderer renderer)
    {
        Grid = grid;
        Renderer = renderer;
    }

    public CullEntry(CullingGrid grid, LodGroup group)
    {
        Grid = grid;
        Group = group;
    }

    public bool Placed => Cell != -1;

    public void TransformChanged()
    {
        // A renderer drawn through its group moves the group's bounds.
        if (Renderer?.Group is { CullEntry: { } g }) g.TransformChanged();
        if (Queued || !Placed) return;
        Queued = true;
        Grid.Moved.Add(this);
    }
}

/// <summary>
/// Renderers and level-of-detail groups in square cells on the ground plane, each cell with the box around what it
/// holds, so culling tests a cell before its contents and skips the cells out of view at once. An entry is placed
/// by its centre; one larger than a cell goes to a short list tested on its own. Entries are moved only when their
/// transform or mesh changes. A world of any size works: cells exist only where something is.
/// </summary>
internal sealed class CullingGrid
{
    public const float DefaultCellSize = 32f;
    public const int BigCell = -2;

    internal sealed class Cell
    {
        public readonly List<CullEntry> Items = new();
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);

        public void Grow(Vector3 centre, float radius)
        {
            Min = Vector3.Min(Min, centre - new Vector3(radius));
            Max = Vector3.Max(Max, centre + new Vector3(radius));
        }
    }

    sealed class MeshUse
    {
        public int Count;
        public int Version;
    }

    readonly float _cellSize;
    readonly Dictionary<(int, int), int> _cellIndex = new();
    internal readonly List<Cell> Cells = new();
    internal readonly List<CullEntry> Big = new();
    internal readonly List<CullEntry> Moved = new();
    readonly Dictionary<Mesh, MeshUse> _meshes = new();
    readonly List<CullEntry> _everyRenderer;

    public CullingGrid(List<CullEntry> everyRenderer, float cellSize = DefaultCellSize)
    {
        _everyRenderer = everyRenderer;
        _cellSize = cellSize;
    }

    public float CellSize => _cellSize;
    /// <summary>Entries placed in the grid.</summary>
    public int Count { get; private set; }

    public void Add(CullEntry e)
    {
        if (e.Placed) return;
        Bound(e);
        Place(e);
        Count++;
    }

    public void Remove(CullEntry e)
    {
        if (!e.Placed) return;
        Unplace(e);
        Count--;
    }

    /// <summary>Counts a mesh drawn by an enabled renderer, so an edit of its vertices is noticed.</summary>
    public void UseMesh(Mesh? mesh, int delta)
    {
        if (mesh == null) return;
        if (!_meshes.TryGetValue(mesh, out var use))
        {
            if (delta <= 0) return;
            _meshes.Add(mesh, use = new MeshUse { Version = mesh.Version });
        }
        use.Count += delta;
        if (use.Count <= 0) _meshes.Remove(mesh);
    }

    /// <summary>Brings the moved entries (and all of them after a mesh was edited in place) up to date.</summary>
    public void Refresh()
    {
        bool meshEdited = false;
        foreach (var pair in _meshes)
            if (pair.Value.Version != pair.Key.Version)
            {
                pair.Value.Version = pair.Key.Version;
                meshEdited = true;
            }
        if (meshEdited)
            for (int i = 0; i < _everyRenderer.Count; i++) _everyRenderer[i].TransformChanged();
        // Moving entries may queue more (a group hears of its renderers): walk by index.
        for (int i = 0; i < Moved.Count; i++)
        {
            var e = Moved[i];
            e.Queued = false;
            if (!e.Placed) continue;
            Bound(e);
            Relocate(e);
        }
        Moved.Clear();
    }

    void Bound(CullEntry e)
    {
        if (e.Renderer is { } r)
        {
            if (r.Mesh is not { } mesh) { e.Centre = r.Transform.Position; e.Radius = 0; return; }
            var world = r.Transform.LocalToWorldMatrix;
            e.Centre = Vector3.Transform(mesh.BoundsCenter, world);
            e.Radius = mesh.BoundsRadius * MaxScale(world);
        }
        else if (e.Group is { } g) g.Bound(out e.Centre, out e.Radius);
    }

    (int, int) KeyOf(Vector3 centre) => ((int)MathF.Floor(centre.X / _cellSize), (int)MathF.Floor(centre.Z / _cellSize));

    int CellFor(CullEntry e)
    {
        if (!(e.Radius <= _cellSize) || !float.IsFinite(e.Centre.X) || !float.IsFinite(e.Centre.Z)) return BigCell;
        var key = KeyOf(e.Centre);
        if (!_cellIndex.TryGetValue(key, out var index))
        {
            index = Cells.Count;
            Cells.Add(new Cell());
            _cellIndex.Add(key, index);
        }
        return index;
    }

    void Place(CullEntry e)
    {
        e.Cell = CellFor(e);
        var items = e.Cell == BigCell ? Big : Cells[e.Cell].Items;
        e.Slot = items.Count;
        items.Add(e);
        if (e.Cell != BigCell) Cells[e.Cell].Grow(e.Centre, e.Radius);
    }

    void Unplace(CullEntry e)
    {
        var cell = e.Cell == BigCell ? null : Cells[e.Cell];
        var items = cell?.Items ?? Big;
        // Swap-remove: the order inside a cell is not the drawing order anyone relies on.
        var last = items[^1];
        items[e.Slot] = last;
        last.Slot = e.Slot;
        items.RemoveAt(items.Count - 1);
        if (cell is { Items.Count: 0 })
        {
            cell.Min = new Vector3(float.MaxValue);
            cell.Max = new Vector3(float.MinValue);
        }
        e.Cell = -1;
        e.Slot = -1;
    }

    void Relocate(CullEntry e)
    {
        var target = CellFor(e);
        if (target == e.Cell)
        {
            // Boxes only grow while a cell is in use: loose, never wrong.
            if (target != BigCell) Cells[target].Grow(e.Centre, e.Radius);
            return;
        }
        Unplace(e);
        Place(e);
    }

    internal static float MaxScale(in Matrix4x4 m)
    {
        var sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }
}
