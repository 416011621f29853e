namespace Backroads.World.Quests;

/// <summary>Scene wiring: when the named offered quest is completed, its giver's work is done and the giver goes for good.</summary>
public sealed class CompleteGiverOnQuest : Component
{
    public QuestManager? questManager;
    public QuestSystem? questSystem;
    public string questName = "";
    public GameObject? giver;

    Action? _check;

    protected override void OnEnable()
    {
        if (questManager == null) return;
        _check ??= Check;
        questManager.QuestsChanged += _check;
    }

    protected override void OnDisable()
    {
        if (questManager != null && _check != null) questManager.QuestsChanged -= _check;
    }

    void Check()
    {
        if (questManager == null || questSystem == null || giver == null || !giver.ActiveSelf) return;
        foreach (var q in questManager.quests)
            if (q.questName == questName && q.isCompleted) questSystem.CompleteQuest(giver);
    }
}
