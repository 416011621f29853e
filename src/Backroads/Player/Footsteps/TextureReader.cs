using System.Numerics;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.World;

namespace Trekon;

/// <summary>
/// Turns what the feet stand on into a texture: the dominant painted layer of layered ground, else the
/// renderer's main texture.
/// </summary>
public sealed class TextureReader
{
    float[] _weights = new float[4];

    public Texture2D? GetTextureFromRaycast(RaycastHit hit)
    {
        if (hit.Collider == null) return null;
        // Layered ground is drawn by a mesh renderer too, so its layers are asked first; the renderer's texture
        // would only ever name the base coat.
        return GetTextureFromTerrain(hit) ?? GetTextureFromRenderer(hit);
    }

    public Texture2D? GetTextureFromRenderer(RaycastHit hit)
    {
        var renderer = hit.Collider?.GameObject.GetComponent<MeshRenderer>();
        return renderer?.Material?.MainTexture;
    }

    public Texture2D? GetTextureFromTerrain(RaycastHit hit)
    {
        var terrain = hit.Collider?.GameObject.GetComponent<TerrainLayers>();
        if (terrain == null || terrain.LayerCount == 0 || terrain.Resolution == 0) return null;
        var weights = GetTextureValues(hit.Point - terrain.Transform.Position, terrain);
        int best = 0;
        for (int i = 1; i < terrain.LayerCount; i++)
            if (weights[i] > weights[best]) best = i;
        return terrain.GetLayerTexture(best);
    }

    /// <summary>
    /// The layer weights of the one grid cell nearest <paramref name="terrainPosition"/> (the point relative to
    /// the ground's origin), one per layer. The returned buffer is reused by the next call.
    /// </summary>
    public ReadOnlySpan<float> GetTextureValues(Vector3 terrainPosition, TerrainLayers terrain)
    {
        int n = terrain.LayerCount;
        if (_weights.Length < n) _weights = new float[n];
        int last = terrain.Resolution - 1;
        int x = (int)MathF.Round(terrainPosition.X / terrain.Size.X * last, MidpointRounding.ToEven);
        int z = (int)MathF.Round(terrainPosition.Z / terrain.Size.Y * last, MidpointRounding.ToEven);
        x = Math.Clamp(x, 0, last);
        z = Math.Clamp(z, 0, last);
        for (int i = 0; i < n; i++) _weights[i] = terrain.GetWeight(x, z, i);
        return _weights.AsSpan(0, n);
    }
}
