namespace Backroads.World.Quests;

/// <summary>
/// The number a quest giver's stored mark is kept under ("quest_" + this). Set once in the scene and never
/// reused, so a mark finds its giver again in every later run, however the scene's objects are created.
/// </summary>
public sealed class QuestGiverId : Component
{
    public int id;
}
