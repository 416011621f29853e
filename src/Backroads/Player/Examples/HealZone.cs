using Backroads.Engine.Physics;

namespace Trekon.Examples;

/// <summary>Heals the player by <see cref="healValue"/> on each entry.</summary>
public sealed class HealZone : InteractTrigger
{
    public float healValue = 10f;

    protected override void TriggerAction(Collider other) => other.GetComponent<PlayerHealth>()?.SetHeal(healValue);
}
