namespace Trekon.Utils;

public static class EnumUtils
{
    /// <summary>True when the value is the sum of every member the enumeration declares (all flags set).</summary>
    public static bool IsMaximumSelection<T>(T value) where T : struct, Enum
    {
        long sum = 0;
        foreach (var member in Enum.GetValues<T>()) sum += Convert.ToInt64(member, System.Globalization.CultureInfo.InvariantCulture);
        return Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) == sum;
    }
}
