using Backroads.Engine.Core;
using SkiaSharp;

namespace Backroads.Engine.UI;

/// <summary>
/// Fonts by family name, filled by the game at start-up (the engine knows no game paths). Characters a family
/// lacks (Devanagari in a Latin and Cyrillic font) are drawn with the first fallback font that has them.
/// </summary>
public static class FontRegistry
{
    static readonly Dictionary<string, SKTypeface> Regular = new(StringComparer.OrdinalIgnoreCase);
    static readonly Dictionary<string, SKTypeface> Bold = new(StringComparer.OrdinalIgnoreCase);
    static readonly List<SKTypeface> Fallbacks = new();
    static string? _defaultFamily;
    static SKTypeface? _systemDefault;

    static FontRegistry() => HostStatics.Register(Clear);

    /// <summary>The family labels use when they name none: the first registered.</summary>
    public static string DefaultFamily
    {
        get => _defaultFamily ?? "";
        set => _defaultFamily = value;
    }

    /// <summary>Registers a font file; false (with a log line) when it cannot be read.</summary>
    public static bool Register(string family, string path, bool bold = false)
    {
        var face = Load(path);
        if (face == null) return false;
        // Shapers and cached bitmaps hold the old face: drop them before it goes.
        TextRenderer.ClearCache();
        lock (Regular)
        {
            var map = bold ? Bold : Regular;
            if (map.Remove(family, out var old)) old.Dispose();
            map[family] = face;
            _defaultFamily ??= family;
        }
        return true;
    }

    /// <summary>A font tried, in the order added, for characters the label's own font lacks.</summary>
    public static bool AddFallback(string path)
    {
        var face = Load(path);
        if (face == null) return false;
        lock (Regular) Fallbacks.Add(face);
        TextRenderer.ClearCache();
        return true;
    }

    public static bool HasFamily(string family)
    {
        lock (Regular) return Regular.ContainsKey(family) || Bold.ContainsKey(family);
    }

    static SKTypeface? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) { UiLog.Error($"font file not found: '{path}'"); return null; }
            var face = SKTypeface.FromFile(path);
            if (face == null) UiLog.Error($"not a font file: '{path}'");
            return face;
        }
        catch (Exception ex)
        {
            UiLog.Error($"font '{path}' failed to load: {ex.Message}");
            return null;
        }
    }

    internal static SKTypeface Get(string? family, bool bold)
    {
        lock (Regular)
        {
            var name = string.IsNullOrEmpty(family) ? _defaultFamily : family;
            if (name != null)
            {
                if (bold && Bold.TryGetValue(name, out var b)) return b;
                if (Regular.TryGetValue(name, out var r)) return r;
                if (Bold.TryGetValue(name, out var b2)) return b2;
            }
            if (_defaultFamily != null && Regular.TryGetValue(_defaultFamily, out var d)) return d;
        }
        return _systemDefault ??= SKTypeface.Default;
    }

    /// <summary>The face to draw <paramref name="codepoint"/> with: the label's own when it has the glyph, else a fallback.</summary>
    internal static SKTypeface For(SKTypeface primary, int codepoint)
    {
        if (primary.ContainsGlyph(codepoint)) return primary;
        lock (Regular)
            foreach (var f in Fallbacks)
                if (f.ContainsGlyph(codepoint)) return f;
        return primary;
    }

    internal static IReadOnlyList<SKTypeface> FallbackFaces => Fallbacks;

    static void Clear()
    {
        TextRenderer.ClearCache();
        lock (Regular)
        {
            foreach (var f in Regular.Values) f.Dispose();
            foreach (var f in Bold.Values) f.Dispose();
            foreach (var f in Fallbacks) f.Dispose();
            Regular.Clear();
            Bold.Clear();
            Fallbacks.Clear();
            _defaultFamily = null;
        }
    }
}
