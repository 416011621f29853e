namespace Backroads.Engine.Core;

/// <summary>
/// Uniform random values from the current world's generator (seeded per host, so headless runs repeat).
/// Value is 0..1 with both ends included; Range(int, int) excludes the upper bound.
/// </summary>
public static class Rand
{
    static Random R => World.Current.Random;

    public static float Value => (float)(R.Next(0, (1 << 24) + 1) / (double)(1 << 24));
    public static float Range(float min, float max) => min + (max - min) * Value;
    public static int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : R.Next(minInclusive, maxExclusive);
    public static System.Numerics.Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
    public static void InitState(int seed) => World.Current.Random = new Random(seed);
}
