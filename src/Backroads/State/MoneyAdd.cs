using Backroads.Engine.Core;

namespace Backroads.State;

/// <summary>Money operations for scene bindings that save at once. Neither checks the sign or the balance.</summary>
public sealed class MoneyAdd : Component
{
    public void Addmoney(int dengi)
    {
        if (SaveManager.instance is not { } save) return;
        save.money += dengi;
        save.TrySave(nameof(MoneyAdd));
    }

    public void Buy(int dengi)
    {
        if (SaveManager.instance is not { } save) return;
        save.money -= dengi;
        save.TrySave(nameof(MoneyAdd));
    }
}
