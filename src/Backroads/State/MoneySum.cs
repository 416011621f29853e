namespace Backroads.State;

/// <summary>
/// Sums of money that stop at the ends of the int32 range instead of wrapping round: a rich player who earns more
/// stays rich, and the save file never gets a wrapped balance.
/// </summary>
public static class MoneySum
{
    public static int Add(int balance, long amount) => (int)Math.Clamp(balance + amount, int.MinValue, int.MaxValue);
}
