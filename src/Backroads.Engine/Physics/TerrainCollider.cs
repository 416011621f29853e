using System.Numerics;
using Backroads.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Backroads.Engine.Physics;

/// <summary>
/// Static ground from a height function sampled on a grid: <see cref="HeightFunction"/>(x, z) gives y, over
/// <see cref="Size"/> from the corner <see cref="Origin"/>, every <see cref="CellSize"/> metres, all in the object's
/// frame (leave the object at the world origin, as usual, and that is world space). Each cell is two triangles,
/// split the way <c>MeshPrimitives.Terrain</c> splits them, so it matches a drawn terrain of the same grid.
/// The triangles go to the broad phase tile by tile (<see cref="TileCells"/> cells a side), keeping
/// neighbours together in its tree. Never a trigger, never on a rigid body.
/// </summary>
public sealed class TerrainCollider : Collider
{
    /// <summary>Grids with more cells than this are made coarser, so a slip of the unit cannot eat the memory.</summary>
    public const int MaxCells = 4_000_000;

    Func<float, float, float>? _height;
    Vector2 _origin = new(-50, -50), _size = new(100, 100);
    float _cellSize = 1f;
    int _tileCells = 32;

    // The built grid: (CellsX + 1) x (CellsZ + 1) heights, row by row along x.
    float[] _heights = Array.Empty<float>();
    int _cols, _rows;
    float _dx, _dz;
    Vector2 _builtOrigin;

    public Func<float, float, float>? HeightFunction { get => _height; set { _height = value; ShapeChanged(); } }

    /// <summary>The grid's lowest (x, z) corner.</summary>
    public Vector2 Origin { get => _origin; set { _origin = value; ShapeChanged(); } }

    /// <summary>The grid's extent along x and z.</summary>
    public Vector2 Size { get => _size; set { _size = value; ShapeChanged(); } }

    /// <summary>Wanted spacing of the samples; the size is split into whole cells of about this size.</summary>
    public float CellSize { get => _cellSize; set { _cellSize = value; ShapeChanged(); } }

    /// <summary>Cells a side of one tile of the broad phase.</summary>
    public int TileCells { get => _tileCells; set { _tileCells = Math.Max(1, value); ShapeChanged(); } }

    public int CellsX => Math.Max(0, _cols - 1);
    public int CellsZ => Math.Max(0, _rows - 1);
    public int TriangleCount { get; private set; }

    /// <summary>Sets everything at once, so the ground is built a single time.</summary>
    public void Build(Func<float, float, float> height, Vector2 origin, Vector2 size, float cellSize)
    {
        _height = height;
        _origin = origin;
        _size = size;
        _cellSize = cellSize;
        ShapeChanged();
    }

    /// <summary>Samples the height function again (after what it reads has changed).</summary>
    public void Refresh() => ShapeChanged();

    /// <summary>
    /// The height of the built ground at world (x, z), exactly where a ray straight down would meet it; false
    /// outside the grid or before it is built.
    /// </summary>
    public bool TryGetHeight(float x, float z, out float y)
    {
        y = 0;
        if (_heights.Length == 0) return false;
        var local = Transform.InverseTransformPoint(new Vector3(x, 0, z));
        float fx = (local.X - _builtOrigin.X) / _dx, fz = (local.Z - _builtOrigin.Y) / _dz;
        if (!(fx >= 0 && fz >= 0 && fx <= _cols - 1 && fz <= _rows - 1)) return false;
        int i = Math.Min((int)fx, _cols - 2), j = Math.Min((int)fz, _rows - 2);
        float u = fx - i, v = fz - j;
        int a = j * _cols + i;
        float ha = _heights[a], hb = _heights[a + 1], hc = _heights[a + _cols], hd = _heights[a + _cols + 1];
        // The cell's diagonal runs from (i+1, j) to (i, j+1).
        float h = u + v <= 1 ? ha + u * (hb - ha) + v * (hc - ha) : hd + (1 - u) * (hc - hd) + (1 - v) * (hb - hd);
        y = Transform.TransformPoint(new Vector3(local.X, h, local.Z)).Y;
        return true;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 offset, Vector3 scale)
    {
        TriangleCount = 0;
        _heights = Array.Empty<float>();
        if (_height == null) return;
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

        long nx = Math.Max(1, (long)MathF.Round(_size.X / _cellSize)), nz = Math.Max(1, (long)MathF.Round(_size.Y / _cellSize));
        if (nx * nz > MaxCells)
        {
            float grow = MathF.Sqrt((float)(nx * nz) / MaxCells);
            Log.Warning($"[TerrainCollider] '{Name}': {nx} x {nz} cells is too many; using cells {grow:0.##} times larger");
            nx = Math.Max(1, (long)(nx / grow));
            nz = Math.Max(1, (long)(nz / grow));
        }
        int cx = (int)nx, cz = (int)nz, cols = cx + 1, rows = cz + 1;
        float dx = _size.X / cx, dz = _size.Y / cz;

        var heights = new float[cols * rows];
        var vertices = new Vector3[heights.Length];
        int bad = 0;
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                float x = _origin.X + i * dx, z = _origin.Y + j * dz;
                float h = _height(x, z);
                if (!float.IsFinite(h)) { h = 0; bad++; }
                heights[j * cols + i] = h;
                vertices[j * cols + i] = new Vector3(x, h, z);
            }
        if (bad > 0) Log.Warning($"[TerrainCollider] '{Name}': the height function gave {bad} non-finite heights; those points sit at 0");

        // Tile by tile, so triangles that are close in space are close in the list the broad phase is fed from.
        var indices = new int[cx * cz * 6];
        int t = 0, tile = _tileCells;
        for (int tj = 0; tj < cz; tj += tile)
            for (int ti = 0; ti < cx; ti += tile)
                for (int j = tj; j < Math.Min(tj + tile, cz); j++)
                    for (int i = ti; i < Math.Min(ti + tile, cx); i++)
                    {
                        int a = j * cols + i, b = a + 1, c = a + cols, d = c + 1;
                        indices[t++] = a; indices[t++] = c; indices[t++] = b;
                        indices[t++] = b; indices[t++] = c; indices[t++] = d;
                    }

        TriangleCount = TriangleShapes.Add(this, into, vertices, indices, rotation, offset, scale);
        _heights = heights;
        _cols = cols; _rows = rows; _dx = dx; _dz = dz;
        _builtOrigin = _origin;
    }
}
