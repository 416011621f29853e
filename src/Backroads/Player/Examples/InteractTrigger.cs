using Backroads.Engine.Physics;

namespace Trekon.Examples;

/// <summary>A trigger volume that acts once on each entry of a collider tagged "Player"; staying or leaving does nothing.</summary>
public abstract class InteractTrigger : Component
{
    public const string PlayerTag = "Player";

    protected abstract void TriggerAction(Collider other);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag)) TriggerAction(other);
    }
}
