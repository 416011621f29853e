using Backroads.Engine.UI;

namespace Backroads.Platform.Quests;

/// <summary>One quest as a journal lists it.</summary>
public readonly record struct QuestJournalEntry(string QuestName, bool IsStarted, bool IsCompleted);

/// <summary>What a journal window lists: the game's quests and how far each has come.</summary>
public interface IQuestJournalSource
{
    IEnumerable<QuestJournalEntry> JournalEntries { get; }

    /// <summary>Raised after the quests' progress changed.</summary>
    event Action? QuestsChanged;
}

/// <summary>
/// The quest package's journal: a heading and one line per started quest (its title and "in progress" or
/// "done"), all from the text tables in the manager's current column. Redrawn by <see cref="RefreshUI"/>.
/// </summary>
public sealed class QuestJournalWindow : Component
{
    public const string TitleKey = "journal_title", ActiveKey = "journal_active", DoneKey = "journal_done";

    /// <summary>Whose quests are listed; set in the scene.</summary>
    public Component? source;
    public Label? label;

    readonly List<string> _lines = new();
    IQuestJournalSource? _listening;
    Action? _refresh;

    public IReadOnlyList<string> Lines => _lines;
    public string Heading { get; private set; } = "";

    protected override void OnEnable()
    {
        if (source is not IQuestJournalSource quests) return;
        _refresh ??= RefreshUI;
        quests.QuestsChanged += _refresh;
        _listening = quests;
        // A window opened again shows what changed while it was closed.
        RefreshUI();
    }

    protected override void OnDisable()
    {
        if (_listening != null) _listening.QuestsChanged -= _refresh;
        _listening = null;
    }

    protected override void Start() => RefreshUI();

    public void RefreshUI()
    {
        var manager = QuestLocalizationManager.Instance;
        string T(string key) => manager != null ? manager.Text(key) : key;
        _lines.Clear();
        Heading = T(TitleKey);
        if (source is IQuestJournalSource quests)
            foreach (var q in quests.JournalEntries)
                if (q.IsStarted || q.IsCompleted)
                    _lines.Add($"{T(q.QuestName)} — {T(q.IsCompleted ? DoneKey : ActiveKey)}");
        if (label != null) label.Text = _lines.Count == 0 ? Heading : Heading + "\n" + string.Join("\n", _lines);
    }
}
