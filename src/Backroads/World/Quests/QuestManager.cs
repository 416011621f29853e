using System.Globalization;
using Backroads.Engine.UI;
using Backroads.Platform.Quests;

namespace Backroads.World.Quests;

/// <summary>
/// The offered quests: started and completed flags stored per quest name ("Milk_isStarted", "Milk_isCompleted",
/// 1 or 0), loaded before the first frame and saved on every change and at quit. The quest money is shown on
/// <see cref="TextMoney"/> and kept for the run only. The journal windows list these quests.
/// </summary>
public sealed class QuestManager : Component, IQuestJournalSource
{
    public const string StartedSuffix = "_isStarted", CompletedSuffix = "_isCompleted";

    public List<Quest> quests = new();
    public Label? TextMoney;
    public int Money;

    public IEnumerable<QuestJournalEntry> JournalEntries
    {
        get
        {
            foreach (var q in quests) yield return new QuestJournalEntry(q.questName, q.isStarted, q.isCompleted);
        }
    }

    /// <summary>Told after every change of a quest's flags (the journal redraws then).</summary>
    public event Action? QuestsChanged;

    protected override void Start() => LoadQuestStates();

    protected override void OnApplicationQuit() => SaveQuestStates();

    public void StartQuest(Quest quest)
    {
        if (quest.isStarted || quest.isCompleted) return;
        quest.isStarted = true;
        SaveQuestStates();
    }

    public void CompleteQuest(Quest quest)
    {
        if (!quest.isStarted || quest.isCompleted) return;
        quest.isCompleted = true;
        SaveQuestStates();
    }

    public void SaveQuestStates()
    {
        foreach (var q in quests)
        {
            Prefs.SetInt(q.questName + StartedSuffix, q.isStarted ? 1 : 0);
            Prefs.SetInt(q.questName + CompletedSuffix, q.isCompleted ? 1 : 0);
        }
        Prefs.Save();
        QuestsChanged?.Invoke();
    }

    public void LoadQuestStates()
    {
        foreach (var q in quests)
        {
            q.isStarted = Prefs.GetInt(q.questName + StartedSuffix) == 1;
            q.isCompleted = Prefs.GetInt(q.questName + CompletedSuffix) == 1;
        }
        QuestsChanged?.Invoke();
    }

    /// <summary>Adds a reward to the run's quest money and shows it.</summary>
    public void AddMoney(int amount)
    {
        Money += amount;
        if (TextMoney != null) TextMoney.Text = string.Format(CultureInfo.CurrentCulture, " денег: {0}", Money);
    }
}
