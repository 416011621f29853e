using Backroads.Engine.Core;

namespace Backroads.State;

/// <summary>A money operation for scene bindings: adds a reward without saving (the next save of anyone keeps it).</summary>
public sealed class Dengi : Component
{
    public void AddReward(int Reward)
    {
        if (SaveManager.instance is not { } save) return;
        save.money += Reward;
    }
}
