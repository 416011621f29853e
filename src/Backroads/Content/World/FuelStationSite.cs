using System.Numerics;

namespace Backroads.Content.World;

/// <summary>
/// Where the fuel station stands: on the road north-east out of the village, about 35 m past the last house, in
/// the right-hand lane for a car leaving the village, on a level stretch (under 1 % along the lane, so a car
/// standing at the pump does not roll off).
/// </summary>
public static class FuelStationSite
{
    /// <summary>Share of the way along the road's leg from (20, 18) to (70, 30).</summary>
    const float Along = 0.56f;
    const int Leg = 4;
    /// <summary>From the road's centre line to the lane's middle.</summary>
    const float LaneOffset = 1.5f;

    static Vector2 From => Landscape.Road[Leg];
    static Vector2 To => Landscape.Road[Leg + 1];

    /// <summary>The lane's heading, degrees about Y (0 faces +Z).</summary>
    public static float Yaw
    {
        get
        {
            var d = To - From;
            return MathF.Atan2(d.X, d.Y) * (180f / MathF.PI);
        }
    }

    public static Vector3 Lane
    {
        get
        {
            var d = Vector2.Normalize(To - From);
            var right = new Vector2(d.Y, -d.X);
            var p = Vector2.Lerp(From, To, Along) + right * LaneOffset;
            return new Vector3(p.X, Landscape.Height(p.X, p.Y), p.Y);
        }
    }
}
