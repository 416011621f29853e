using System.Numerics;
using Backroads.Platform.Vehicles;

namespace Backroads.Content.World;

/// <summary>What a car's wheels stand on in the countryside: asphalt on the highway, dirt on the country roads, grass elsewhere.</summary>
public sealed class CountryGround : Component, ISurfaceProvider
{
    public SurfacePreset? SurfaceAt(Vector3 point) => Countryside.SurfaceAt(point.X, point.Z);
}
