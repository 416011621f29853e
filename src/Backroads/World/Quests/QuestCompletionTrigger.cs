using Backroads.Engine.Physics;

namespace Backroads.World.Quests;

/// <summary>
/// The zone that completes an offered quest when the player's car drives in: the quest is completed (if it was
/// started), its object hidden, and its reward added to the quest money on every entry.
/// </summary>
public sealed class QuestCompletionTrigger : Component
{
    public Quest? quest;
    public QuestManager? questManager;
    public GameObject? QuestObject;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!QuestTrigger.IsCar(other) || quest == null) return;
        questManager?.CompleteQuest(quest);
        QuestObject?.SetActive(false);
        questManager?.AddMoney(quest.Reward);
    }
}
