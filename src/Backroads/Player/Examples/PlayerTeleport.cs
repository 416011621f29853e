using Backroads.Engine.Physics;

namespace Trekon.Examples;

/// <summary>Moves the player to <see cref="teleportPoint"/> and turns it toward <see cref="playerRotationAngle"/> on each entry.</summary>
public sealed class PlayerTeleport : InteractTrigger
{
    public Transform? teleportPoint;
    public float playerRotationAngle;

    protected override void TriggerAction(Collider other)
    {
        if (teleportPoint == null || other.GetComponent<Player>() is not { } player) return;
        player.SetPosition(teleportPoint.Position);
        player.SetRotation(playerRotationAngle);
    }
}
