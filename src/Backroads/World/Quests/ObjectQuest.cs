using Backroads.Engine.Physics;

namespace Backroads.World.Quests;

/// <summary>The delivery's destination: the player's car driving in ends the delivery, and the zone goes.</summary>
public sealed class ObjectQuest : Component
{
    public QuestEvent? _qE;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!QuestTrigger.IsCar(other) || _qE == null) return;
        _qE._endQuest = true;
        EngineObject.Destroy(GameObject);
    }
}
