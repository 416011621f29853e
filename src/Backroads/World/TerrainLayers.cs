using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Rendering;

namespace Backroads.World;

/// <summary>
/// What a piece of ground is painted with: a few surface layers (each named by its texture) and a square grid of
/// weights over the ground's width and length, one weight per layer per cell. The footsteps read it to tell a
/// road from a field on ground that is one mesh. A weight is 0 to 1, kept in steps of 1/255 (a byte a cell and
/// layer: a painted village chunk holds some ten thousand cells, and the footsteps only ask which layer
/// weighs most).
/// </summary>
public sealed class TerrainLayers : Component
{
    Texture2D?[] _layers = Array.Empty<Texture2D?>();
    byte[] _weights = Array.Empty<byte>();
    int _resolution;

    /// <summary>The ground's extent along local x (width) and z (length), metres, from the object's origin.</summary>
    public Vector2 Size { get; private set; }
    public int Resolution => _resolution;
    public int LayerCount => _layers.Length;

    /// <summary>Sets the layers and a weight grid of <paramref name="resolution"/> by <paramref name="resolution"/> cells, all zero.</summary>
    public void Setup(Texture2D?[] layers, Vector2 size, int resolution)
    {
        if (layers == null || resolution < 1 || !(size.X > 0) || !(size.Y > 0))
        {
            World.Log.Warning($"[TerrainLayers] '{Name}': needs layers, a positive size and a grid of at least one cell; left unpainted");
            return;
        }
        _layers = (Texture2D?[])layers.Clone();
        Size = size;
        _resolution = resolution;
        _weights = new byte[resolution * resolution * _layers.Length];
    }

    public Texture2D? GetLayerTexture(int layer) => layer >= 0 && layer < _layers.Length ? _layers[layer] : null;

    public float GetWeight(int x, int z, int layer) => InGrid(x, z, layer) ? _weights[Index(x, z, layer)] / 255f : 0;

    /// <summary>Sets a cell's weight of one layer, held to 0..1 (NaN counts as 0) and rounded to the nearest 1/255.</summary>
    public void SetWeight(int x, int z, int layer, float weight)
    {
        if (!InGrid(x, z, layer)) return;
        _weights[Index(x, z, layer)] = weight >= 1f ? (byte)255 : weight > 0f ? (byte)MathF.Round(weight * 255f) : (byte)0;
    }

    /// <summary>The local ground point (x, z) of a grid cell's centre.</summary>
    public Vector2 CellPoint(int x, int z) => CellPoint(Size, _resolution, x, z);

    /// <summary>The local point of cell (x, z) of a grid of <paramref name="resolution"/> cells a side over <paramref name="size"/>.</summary>
    public static Vector2 CellPoint(Vector2 size, int resolution, int x, int z)
        => resolution > 1 ? new Vector2(x * size.X / (resolution - 1), z * size.Y / (resolution - 1)) : Vector2.Zero;

    bool InGrid(int x, int z, int layer) => x >= 0 && z >= 0 && x < _resolution && z < _resolution && layer >= 0 && layer < _layers.Length;

    int Index(int x, int z, int layer) => (z * _resolution + x) * _layers.Length + layer;
}
