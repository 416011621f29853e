using Backroads.Engine.Physics;

namespace Trekon.Examples;

/// <summary>Hurts the player by <see cref="damageValue"/> on each entry.</summary>
public sealed class DamageZone : InteractTrigger
{
    public float damageValue = 10f;

    protected override void TriggerAction(Collider other) => other.GetComponent<PlayerHealth>()?.SetDamage(damageValue);
}
