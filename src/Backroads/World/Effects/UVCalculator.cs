using System.Numerics;
using Backroads.Engine.Rendering;

namespace Backroads.World.Effects;

/// <summary>
/// A level-building tool: <see cref="CalculateUVs"/> gives the mesh drawn by this object flat top-down texture
/// coordinates, u across its x extent and v across its z extent. Nothing in the game calls it.
/// </summary>
public sealed class UVCalculator : Component
{
    public void CalculateUVs()
    {
        var filter = GetComponent<MeshRenderer>();
        if (filter == null)
        {
            Log.Error("No MeshFilter found on this object.");
            return;
        }
        var mesh = filter.Mesh;
        if (mesh == null)
        {
            Log.Error("No Mesh found in MeshFilter.");
            return;
        }
        Vector3 min = mesh.BoundsMin, max = mesh.BoundsMax;
        var vertices = mesh.Vertices;
        // A fresh array, not the mesh's own edited: grids of the same cells share their coordinates.
        var uvs = new Vector2[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            uvs[i] = new Vector2(Fraction(vertices[i].X, min.X, max.X), Fraction(vertices[i].Z, min.Z, max.Z));
        mesh.SetData(vertices, mesh.Normals, uvs, mesh.Indices, mesh.Colors);
        Log.Info("UVs calculated and assigned.");
    }

    // A flat extent has nothing to spread over: 0 rather than a division by zero.
    static float Fraction(float value, float min, float max) =>
        max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
}
