using System.Numerics;
using Backroads.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Backroads.Engine.Physics;

/// <summary>
/// Static ground from a height function sampled on a grid: <see cref="HeightFunction"/>(x, z) gives y, over
/// <see cref="Size"/> from the corner <see cref="Origin"/>, every <see cref="CellSize"/> metres, all in the object's
/// frame (leave the object at the world origin, as usual, and that is world space). Each cell is two triangles,
/// split the way <c>MeshPrimitives.Terrain</c> splits them, so it matches a drawn terrain of the same grid.
/// No triangle is a shape of its own: the broad phase holds one entry per tile (<see cref="TileCells"/> cells a
/// side), and contacts, rays and sweeps look up only the triangles under what they test, so a large ground
/// costs little to build and to hold. Never a trigger, never on a rigid body.
/// </summary>
public sealed class TerrainCollider : Collider
{
    /// <summary>Grids with more cells than this are made coarser, so a slip of the unit cannot eat the memory.</summary>
    public const int MaxCells = 4_000_000;

    Func<float, float, float>? _height;
    Vector2 _origin = new(-50, -50), _size = new(100, 100);
    float _cellSize = 1f;
    int _tileCells = 32;
    // Heights sampled ahead of the build, off the builder's thread; taken when they match the grid asked for.
    HeightSamples? _samples;

    public Func<float, float, float>? HeightFunction { get => _height; set { _height = value; _samples = null; ShapeChanged(); } }

    /// <summary>The grid's lowest (x, z) corner.</summary>
    public Vector2 Origin { get => _origin; set { _origin = value; ShapeChanged(); } }

    /// <summary>The grid's extent along x and z.</summary>
    public Vector2 Size { get => _size; set { _size = value; ShapeChanged(); } }

    /// <summary>Wanted spacing of the samples; the size is split into whole cells of about this size.</summary>
    public float CellSize { get => _cellSize; set { _cellSize = value; ShapeChanged(); } }

    /// <summary>Cells a side of one tile of the broad phase.</summary>
    public int TileCells { get => _tileCells; set { _tileCells = Math.Max(1, value); ShapeChanged(); } }

    public int CellsX => Grid.CellsX;
    public int CellsZ => Grid.CellsZ;
    public int TriangleCount { get; private set; }

    /// <summary>The built grid, in the frame of the ground's body (its scale applied).</summary>
    internal HeightGrid Grid { get; private set; } = HeightGrid.Empty;
    /// <summary>The grid's entries in the broad phase, a rectangle of cells each.</summary>
    internal readonly List<HeightFieldTile> Tiles = new();
    /// <summary>The first of the ids that name this grid's triangles in contacts (one per triangle).</summary>
    internal ulong KeyBase;
    PhysicsWorld? _treeOwner;

    /// <summary>Sets everything at once, so the ground is built a single time.</summary>
    public void Build(Func<float, float, float> height, Vector2 origin, Vector2 size, float cellSize) => Build(height, origin, size, cellSize, null);

    /// <summary>
    /// As <see cref="Build(Func{float, float, float}, Vector2, Vector2, float)"/>, with the heights already sampled
    /// (by <see cref="Sample"/> on any thread, from the same function and grid), so building the shape samples
    /// nothing. Samples of another grid are ignored and the function is sampled as usual.
    /// </summary>
    public void Build(Func<float, float, float> height, Vector2 origin, Vector2 size, float cellSize, HeightSamples? samples)
    {
        _height = height;
        _origin = origin;
        _size = size;
        _cellSize = cellSize;
        _samples = samples;
        ShapeChanged();
    }

    /// <summary>Samples the height function again (after what it reads has changed).</summary>
    public void Refresh()
    {
        _samples = null;
        ShapeChanged();
    }

    /// <summary>
    /// The heights of <paramref name="height"/> on the grid a collider of this origin, size and cell size builds
    /// (in the object's frame, before its scale). A pure computation: safe on a worker while the scene is built.
    /// </summary>
    public static HeightSamples Sample(Func<float, float, float> height, Vector2 origin, Vector2 size, float cellSize)
    {
        ArgumentNullException.ThrowIfNull(height);
        GridCells(size, cellSize, out int cx, out int cz, out _);
        var heights = SampleGrid(height, origin, size, cx, cz);
        return new HeightSamples(heights, origin, size, cellSize);
    }

    // Whole cells of about the cell size over the size, made coarser past MaxCells.
    static void GridCells(Vector2 size, float cellSize, out int cx, out int cz, out float grow)
    {
        long nx = Math.Max(1, (long)MathF.Round(size.X / cellSize)), nz = Math.Max(1, (long)MathF.Round(size.Y / cellSize));
        grow = 1;
        if (nx * nz > MaxCells)
        {
            grow = MathF.Sqrt((float)(nx * nz) / MaxCells);
            nx = Math.Max(1, (long)(nx / grow));
            nz = Math.Max(1, (long)(nz / grow));
        }
        cx = (int)nx;
        cz = (int)nz;
    }

    static float[] SampleGrid(Func<float, float, float> height, Vector2 origin, Vector2 size, int cx, int cz)
    {
        int cols = cx + 1, rows = cz + 1;
        float dx = size.X / cx, dz = size.Y / cz;
        var heights = new float[cols * rows];
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
                // The same sums as the drawn grid's, so the ground is met exactly where it is drawn.
                heights[j * cols + i] = height(origin.X + i * dx, origin.Y + j * dz);
        return heights;
    }

    /// <summary>
    /// The height of the built ground at world (x, z), exactly where a ray straight down would meet it; false
    /// outside the grid or before it is built.
    /// </summary>
    public bool TryGetHeight(float x, float z, out float y)
    {
        y = 0;
        var g = Grid;
        if (g.CellsX == 0 || Link == null) return false;
        // Along the ground's own up, which is world up unless the ground was turned.
        var local = g.ToLocal(PhysicsMath.J(new Vector3(x, 0, z)));
        var up = g.ToLocalDirection(JVector.UnitY);
        if (Math.Abs(up.Y) > 1e-6f && (Math.Abs(up.X) > 1e-6f || Math.Abs(up.Z) > 1e-6f))
        {
            // Turned ground: fall back on a ray down through the point.
            if (!RaycastTiles(new Vector3(x, 1e5f, z), -Vector3.UnitY, 2e5f, out var hit)) return false;
            y = hit.Point.Y;
            return true;
        }
        if (!g.HeightAt(local.X, local.Z, out float h)) return false;
        y = PhysicsMath.V(g.ToWorld(new JVector(local.X, h, local.Z))).Y;
        return true;
    }

    /// <summary>A ray against this ground only.</summary>
    internal bool RaycastTiles(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        var o = PhysicsMath.J(origin); var d = PhysicsMath.J(dir);
        foreach (var t in Tiles)
        {
            if (!t.WorldBoundingBox.RayIntersect(o, d, out float enter) || enter > best) continue;
            if (!t.RayCast(o, d, out var n, out float lambda) || lambda > best) continue;
            best = lambda;
            found = true;
            hit = new RaycastHit { Point = origin + dir * lambda, Normal = PhysicsMath.V(n), Distance = lambda, Collider = this };
        }
        return found;
    }

    internal override Bounds? OwnBounds
    {
        get
        {
            if (Tiles.Count == 0) return null;
            var box = Tiles[0].WorldBoundingBox;
            for (int i = 1; i < Tiles.Count; i++) box = JBoundingBox.CreateMerged(box, Tiles[i].WorldBoundingBox);
            return new Bounds(PhysicsMath.V(box.Min), PhysicsMath.V(box.Max));
        }
    }

    /// <summary>Takes the tiles out of the broad phase (the contacts on the ground go with its body or its rebuild).</summary>
    internal override void ReleaseShapes(bool worldGoing)
    {
        if (!worldGoing && _treeOwner != null && !_treeOwner.Jitter.IsDisposed)
        {
            var tree = _treeOwner.Jitter.DynamicTree;
            foreach (var t in Tiles) tree.RemoveProxy(t);
            _treeOwner.ForgetHeightField(this);
        }
        Tiles.Clear();
        _treeOwner = null;
    }

    /// <summary>The ground's body moved: the grid's pose and the tiles' boxes follow.</summary>
    internal override void PoseChanged()
    {
        if (Link == null || Tiles.Count == 0) return;
        Grid.SetPose(Link.Body.Position, Link.Body.Orientation);
        var tree = _treeOwner!.Jitter.DynamicTree;
        foreach (var t in Tiles)
        {
            t.UpdateBox();
            tree.Update(t);
            tree.DeactivateProxy(t);
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 offset, Vector3 scale)
    {
        TriangleCount = 0;
        ReleaseShapes(false);
        Grid = HeightGrid.Empty;
        if (_height == null || Link == null) return;
        if (AttachedRigidbody != null)
        {
            Log.Warning($"[TerrainCollider] '{Name}' is on rigid body '{AttachedRigidbody.Name}': ground never moves; it collides with nothing");
            return;
        }
        if (IsTrigger)
        {
            Log.Warning($"[TerrainCollider] '{Name}' cannot be a trigger; it detects nothing");
            return;
        }
        if (!(_size.X > 0) || !(_size.Y > 0) || !float.IsFinite(_size.X) || !float.IsFinite(_size.Y) || !(_cellSize > 0) || !float.IsFinite(_cellSize)
            || !float.IsFinite(_origin.X) || !float.IsFinite(_origin.Y))
        {
            Log.Error($"[TerrainCollider] '{Name}': size {_size} and cell size {_cellSize} must be positive and origin {_origin} finite; it collides with nothing");
            return;
        }
        if (!(scale.X > 0) || !(scale.Y > 0) || !(scale.Z > 0))
        {
            Log.Error($"[TerrainCollider] '{Name}': scale {scale} must be positive on every axis (a mirrored ground has its faces inside out); it collides with nothing");
            return;
        }

        GridCells(_size, _cellSize, out int cx, out int cz, out float grow);
        if (grow > 1)
            Log.Warning($"[TerrainCollider] '{Name}': {MathF.Round(_size.X / _cellSize)} x {MathF.Round(_size.Y / _cellSize)} cells is too many; using cells {grow:0.##} times larger");
        int cols = cx + 1, rows = cz + 1;
        float dx = _size.X / cx, dz = _size.Y / cz;

        // Samples made ahead are shared and never written: the grid gets a copy of its own.
        var heights = _samples is { } s && s.Matches(_origin, _size, _cellSize) && s.Heights.Length == cols * rows
            ? (float[])s.Heights.Clone()
            : SampleGrid(_height, _origin, _size, cx, cz);
        int bad = 0;
        for (int k = 0; k < heights.Length; k++)
        {
            float h = heights[k];
            if (!float.IsFinite(h)) { h = 0; bad++; }
            heights[k] = h * scale.Y;
        }
        if (bad > 0) Log.Warning($"[TerrainCollider] '{Name}': the height function gave {bad} non-finite heights; those points sit at 0");

        var grid = new HeightGrid(heights, cols, rows, _origin.X * scale.X, _origin.Y * scale.Z, dx * scale.X, dz * scale.Z);
        grid.SetPose(Link.Body.Position, Link.Body.Orientation);
        Grid = grid;
        TriangleCount = cx * cz * 2;
        KeyBase = Jitter2.World.RequestId(TriangleCount).Item1;
        int tile = _tileCells;
        for (int tj = 0; tj < cz; tj += tile)
            for (int ti = 0; ti < cx; ti += tile)
            {
                var t = new HeightFieldTile(this, ti, tj, Math.Min(ti + tile, cx), Math.Min(tj + tile, cz));
                grid.HeightRange(t.I0, t.J0, t.I1, t.J1, out t.MinY, out t.MaxY);
                Tiles.Add(t);
            }
        _treeOwner = Link.World;
        _treeOwner.AddHeightField(this);
    }
}

/// <summary>A ground's heights sampled ahead of its build (<see cref="TerrainCollider.Sample"/>); never changed once made.</summary>
public sealed class HeightSamples
{
    internal readonly float[] Heights;
    readonly Vector2 _origin, _size;
    readonly float _cellSize;

    internal HeightSamples(float[] heights, Vector2 origin, Vector2 size, float cellSize)
    {
        Heights = heights;
        _origin = origin;
        _size = size;
        _cellSize = cellSize;
    }

    internal bool Matches(Vector2 origin, Vector2 size, float cellSize) => origin == _origin && size == _size && cellSize == _cellSize;
}
