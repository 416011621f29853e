namespace Backroads.World.Quests;

/// <summary>Holds the object shown while an offered quest is accepted (what the player is to bring).</summary>
public sealed class InitializerQuestObject : Component
{
    public GameObject? questObject;
}
