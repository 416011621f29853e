using Backroads.Engine.Core;

namespace Backroads.State;

/// <summary>Money operations for scene bindings that save at once. Neither checks the sign or the balance; sums stop at the ends of the int32 range.</summary>
public sealed class MoneyAdd : Component
{
    public void Addmoney(int dengi)
    {
        if (SaveManager.instance is not { } save) return;
        save.money = MoneySum.Add(save.money, dengi);
        save.TrySave(nameof(MoneyAdd));
    }

    public void Buy(int dengi)
    {
        if (SaveManager.instance is not { } save) return;
        save.money = MoneySum.Add(save.money, -(long)dengi);
        save.TrySave(nameof(MoneyAdd));
    }
}
