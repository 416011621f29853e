namespace Backroads.World.Quests;

/// <summary>An offered quest: its name (also the stem of its stored keys), text, progress and reward.</summary>
public sealed class Quest
{
    public string questName = "";
    public string description = "";
    public bool isCompleted;
    public bool isStarted;
    public int Reward;
    /// <summary>What the offer panel shows for the name and the text in the selected language; the raw fields when unset.</summary>
    public Backroads.Engine.Localization.LocalizedString? titleLocalized, descriptionLocalized;

    public string Title => titleLocalized is { IsEmpty: false } t ? t.GetLocalizedString() : questName;
    public string Description => descriptionLocalized is { IsEmpty: false } d ? d.GetLocalizedString() : description;

    public void StartQuest() => isStarted = true;

    public void CompleteQuest() => isCompleted = true;
}
