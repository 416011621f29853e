namespace Backroads.World.Quests;

/// <summary>The delivery's progress: running (<see cref="Quest1"/>), its objective text shown meanwhile, and the destination reached.</summary>
public sealed class QuestEvent : Component
{
    public bool Quest1;
    public GameObject? Text1;
    public bool _endQuest;

    protected override void Update()
    {
        var show = Quest1 && !_endQuest;
        if (Text1 != null && Text1.ActiveSelf != show) Text1.SetActive(show);
    }
}
