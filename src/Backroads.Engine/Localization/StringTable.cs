/*
 * Holds the key-to-text pairs of one table and locale, and parses them from JSON. FromJson checks
 * the root, then "table", "locale" and "entries", and stops at the first one that fails, so error
 * names a single cause. Once they pass, it gathers the texts and calls the constructor, which
 * takes its own copy; GetEntry and Entries read that copy.
 */
using System.Text.Json;

namespace Backroads.Engine.Localization;

/// <summary>
/// The texts of one table in one language. Stored as JSON:
/// <c>{ "table": "UI", "locale": "ru", "entries": { "play": "Играть" } }</c>.
/// </summary>
public sealed class StringTable
{
    readonly Dictionary<string, string> _entries;

    public StringTable(string tableName, string localeCode, IReadOnlyDictionary<string, string> entries)
    {
        TableName = tableName;
        LocaleIdentifier = new LocaleIdentifier(localeCode);
        // Ordinal comparison makes keys case-sensitive: "Play" and "play" are two entries.
        _entries = new Dictionary<string, string>(entries, StringComparer.Ordinal);
    }

    public string TableName { get; }
    public LocaleIdentifier LocaleIdentifier { get; }
    public IReadOnlyDictionary<string, string> Entries => _entries;

    /// <summary>
    /// Null means the key is absent, which keeps it distinct from an entry whose text is empty.
    /// </summary>
    public string? GetEntry(string key) => _entries.GetValueOrDefault(key);

    /// <summary>Reads a table; returns null and says why in <paramref name="error"/> when the text is not a table.</summary>
    public static StringTable? FromJson(string json, out string error, Action<string>? warn = null)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "it is not a JSON object"; return null; }
            var table = root.TryGetProperty("table", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() ?? "" : "";
            var locale = root.TryGetProperty("locale", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString() ?? "" : "";
            // A value of the wrong type was turned into "" above, so it is reported as missing,
            // just like one of only spaces.
            if (table.Trim().Length == 0) { error = "\"table\" (the table name) is missing"; return null; }
            if (locale.Trim().Length == 0) { error = "\"locale\" (the locale code) is missing"; return null; }
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                error = "\"entries\" (an object of key to text) is missing";
                return null;
            }
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in entries.EnumerateObject())
            {
                // The indexer lets a repeated key replace the earlier text: "a": "x" followed by
                // "a": "y" leaves "y". A number or null costs only its own entry, not the table.
                if (p.Value.ValueKind == JsonValueKind.String) map[p.Name] = p.Value.GetString() ?? "";
                else warn?.Invoke($"entry \"{p.Name}\" of table {table} ({locale}) is not a text: skipped");
            }
            return new StringTable(table.Trim(), locale.Trim(), map);
        }
        catch (JsonException ex)
        {
            error = $"it is not valid JSON: {ex.Message}";
            return null;
        }
    }
}
