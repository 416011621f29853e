namespace Backroads.Platform.Quests;

/// <summary>
/// One of the quest package's text tables: texts by key, one column per language ("Default" is Russian, then
/// "EN", "HI"). A column the table lacks, or an empty cell, shows the default column's text; an unknown key
/// shows itself.
/// </summary>
public sealed class QuestTextTable : Component
{
    public const string DefaultColumn = "Default";

    /// <summary>The columns, in order; set in the scene.</summary>
    public List<string> languages = new() { DefaultColumn, "EN", "HI" };
    readonly Dictionary<string, string[]> _rows = new(StringComparer.Ordinal);
    string _current = DefaultColumn;

    /// <summary>The column texts are read from; a name the table does not have falls back to the default column.</summary>
    public string currentLanguage
    {
        get => _current;
        set => _current = string.IsNullOrEmpty(value) ? DefaultColumn : value;
    }

    /// <summary>Adds or replaces a row; <paramref name="texts"/> follow <see cref="languages"/>.</summary>
    public QuestTextTable Add(string key, params string[] texts)
    {
        _rows[key] = texts;
        return this;
    }

    public bool Contains(string key) => _rows.ContainsKey(key);

    public string Get(string key)
    {
        if (!_rows.TryGetValue(key, out var row)) return key;
        var column = languages.IndexOf(_current);
        if (column >= 0 && column < row.Length && !string.IsNullOrEmpty(row[column])) return row[column];
        return row.Length > 0 ? row[0] : key;
    }
}
