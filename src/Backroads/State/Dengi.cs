using Backroads.Engine.Core;

namespace Backroads.State;

/// <summary>A money operation for scene bindings: adds a reward without saving (the next save of anyone keeps it); the sum stops at the largest int32.</summary>
public sealed class Dengi : Component
{
    public void AddReward(int Reward)
    {
        if (SaveManager.instance is not { } save) return;
        save.money = MoneySum.Add(save.money, Reward);
    }
}
