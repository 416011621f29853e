namespace Backroads.Platform.Quests;

/// <summary>
/// The quest package's interface language: which column of its text tables every journal window shows. One per
/// scene (<see cref="Instance"/>); the game reaches it only by member name.
/// </summary>
public sealed class QuestLocalizationManager : Component
{
    static readonly WorldLocal<QuestLocalizationManager?> Slot = new();

    public static QuestLocalizationManager? Instance => Slot.ValueOrDefault is { IsDestroyed: false } m ? m : null;

    public QuestTextTable? textTable;
    public List<QuestTextTable> additionalTextTables = new();
    string _language = QuestTextTable.DefaultColumn;

    /// <summary>The column shown; setting it changes the tables, <see cref="UpdateUIs"/> shows it.</summary>
    public string currentLanguage
    {
        get => _language;
        set
        {
            _language = string.IsNullOrEmpty(value) ? QuestTextTable.DefaultColumn : value;
            if (textTable != null) textTable.currentLanguage = _language;
            foreach (var t in additionalTextTables)
                if (t != null) t.currentLanguage = _language;
        }
    }

    protected override void Awake() => Slot.Value = this;

    protected override void OnDestroy()
    {
        if (Slot.ValueOrDefault == this) Slot.Value = null;
    }

    public void SetLanguage(string language)
    {
        currentLanguage = language;
        UpdateUIs();
    }

    /// <summary>Redraws every journal window of the scene in the current column.</summary>
    public void UpdateUIs()
    {
        foreach (var w in EngineObject.FindObjectsOfType<QuestJournalWindow>(includeInactive: true)) w.RefreshUI();
    }

    /// <summary>A text of the main table (then the additional ones) in the current column; an unknown key shows itself.</summary>
    public string Text(string key)
    {
        if (textTable != null && textTable.Contains(key)) return textTable.Get(key);
        foreach (var t in additionalTextTables)
            if (t != null && t.Contains(key)) return t.Get(key);
        return key;
    }
}
