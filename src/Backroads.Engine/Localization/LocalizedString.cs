namespace Backroads.Engine.Localization;

/// <summary>
/// A reference to one text: a table and a key. Lookups give <see cref="Fallback"/> (the key when unset) when
/// the table or key is missing.
/// </summary>
public sealed class LocalizedString
{
    public LocalizedString() { }

    public LocalizedString(string tableReference, string tableEntryReference)
    {
        TableReference = tableReference;
        TableEntryReference = tableEntryReference;
    }

    public string TableReference { get; set; } = "";
    public string TableEntryReference { get; set; } = "";
    public string? Fallback { get; set; }
    /// <summary>Values put into "{0}", "{1}" of the text.</summary>
    public object?[]? Arguments { get; set; }

    public bool IsEmpty => string.IsNullOrEmpty(TableReference) || string.IsNullOrEmpty(TableEntryReference);

    public string GetLocalizedString() => IsEmpty
        ? Fallback ?? ""
        : LocalizationSettings.StringDatabase.GetLocalizedString(TableReference, TableEntryReference, Fallback, null, Arguments ?? Array.Empty<object?>());

    public LocalizationOperation<string> GetLocalizedStringAsync() => IsEmpty
        ? LocalizationOperation<string>.Done(Fallback ?? "")
        : LocalizationSettings.StringDatabase.GetLocalizedStringAsync(TableReference, TableEntryReference, Fallback, null, Arguments ?? Array.Empty<object?>());

    public override string ToString() => $"{TableReference}/{TableEntryReference}";
}
