/*
 * Samples the village's height function at known places and over a coarse grid, with no scene or
 * physics. The limits keep the ground level enough to walk and drive on.
 */
using System.Numerics;
using Backroads.Content.World;

namespace Backroads.Tests.Content;

public class LandscapeTests
{
    [Fact]
    public void VillageIsFlat_HillRises_PondDips_RoadIsLevel()
    {
        for (float x = -20; x <= 20; x += 5)
        for (float z = -20; z <= 20; z += 5)
            Assert.InRange(Landscape.Height(x, z), -0.06f, 0.01f);
        Assert.True(Landscape.Height(Landscape.HillCentre.X, Landscape.HillCentre.Y) > 12f);
        Assert.True(Landscape.Height(Landscape.PondCentre.X, Landscape.PondCentre.Y) < Landscape.PondWaterLevel - 0.5f);
        // Across the road the ground changes little: a car can drive it.
        var a = Landscape.Height(70, 30);
        var b = Landscape.Height(71, 30.2f);
        Assert.InRange(MathF.Abs(a - b), 0f, 0.3f);
    }

    [Fact]
    public void Ground_IsContinuous_AndNormalsPointUp()
    {
        for (float x = -Landscape.HalfSize; x < Landscape.HalfSize; x += 7.3f)
        for (float z = -Landscape.HalfSize; z < Landscape.HalfSize; z += 7.3f)
        {
            Assert.InRange(MathF.Abs(Landscape.Height(x, z) - Landscape.Height(x + 0.1f, z)), 0f, 0.2f);
            // For a unit normal, a value over 0.5 means less than 60 degrees from straight up.
            Assert.True(Vector3.Dot(Landscape.Normal(x, z), Vector3.UnitY) > 0.5f);
        }
    }
}
