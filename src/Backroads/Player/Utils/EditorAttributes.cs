namespace Trekon.Utils;

/// <summary>A centred section title above a field in the editor; no effect while the game runs.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class CenterHeader(string header, float height = 2f, float spacing = 10f) : Attribute
{
    public string Header { get; } = header;
    public float Height { get; } = height;
    public float Spacing { get; } = spacing;
}

/// <summary>The group label of a tuning-asset property in the editor.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class HeaderData(string header) : Attribute
{
    public string header { get; } = header;
}

/// <summary>The description of a type or member, for tools.</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = false)]
public sealed class Docs(string desc) : Attribute
{
    readonly string _desc = desc;

    public string GetDocs() => _desc;
}
