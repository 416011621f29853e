using System.Numerics;
using Backroads.Platform.Vehicles;

namespace Backroads.Content.World;

/// <summary>What a car's wheels stand on in the village: the dirt road along its line, grass everywhere else.</summary>
public sealed class VillageGround : Component, ISurfaceProvider
{
    public float roadHalfWidth = Landscape.RoadHalfWidth;

    public SurfacePreset? SurfaceAt(Vector3 point) =>
        Landscape.DistanceToRoad(new Vector2(point.X, point.Z)) <= roadHalfWidth ? SurfacePreset.Dirt : SurfacePreset.Grass;
}
