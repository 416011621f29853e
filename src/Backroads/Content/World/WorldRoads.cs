using System.Numerics;

namespace Backroads.Content.World;

/// <summary>
/// Every road the world has, as centre lines on the ground plane (x, z): what the navigator's road graph is built
/// from. A new road joins the navigation by being listed here.
/// </summary>
public static class WorldRoads
{
    public static IEnumerable<IReadOnlyList<Vector2>> CentreLines()
    {
        yield return Landscape.Road;
    }
}
