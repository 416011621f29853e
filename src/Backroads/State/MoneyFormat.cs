using System.Globalization;

namespace Backroads.State;

/// <summary>How an amount of roubles is shown: the plain number followed directly by "Rub" (1500Rub, -250Rub).</summary>
public static class MoneyFormat
{
    // Invariant, so no locale adds digit grouping or a typographic minus sign.
    public static string Format(int amount) => amount.ToString(CultureInfo.InvariantCulture) + "Rub";
}
