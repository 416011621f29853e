using Backroads.Engine.Core;
using SkiaSharp;

namespace Backroads.Engine.UI;

/// <summary>
/// Fonts by family name, filled by the game at start-up (the engine knows no game paths). Characters a family
/// lacks (Devanagari in a Latin and Cyrillic font) are drawn with the first fallback font that has them.
/// Font files are read once per process and shared by every host; registering the same file again changes nothing.
/// </summary>
public static class FontRegistry
{
    static readonly Dictionary<string, SKTypeface> Regular = new(StringComparer.OrdinalIgnoreCase);
    static readonly Dictionary<string, SKTypeface> Bold = new(StringComparer.OrdinalIgnoreCase);
    static readonly List<SKTypeface> Fallbacks = new();
    // Where each face was read from, so a second host registering the same files reuses them.
    static readonly Dictionary<SKTypeface, string> Paths = new();
    static string? _defaultFamily;
    static SKTypeface? _systemDefault;

    /// <summary>The family labels use when they name none: the first registered.</summary>
    public static string DefaultFamily
    {
        get => _defaultFamily ?? "";
        set => _defaultFamily = value;
    }

    /// <summary>Registers a font file; false (with a log line) when it cannot be read.</summary>
    public static bool Register(string family, string path, bool bold = false)
    {
        var full = Path.GetFullPath(path);
        lock (Regular)
        {
            var map = bold ? Bold : Regular;
            if (map.TryGetValue(family, out var known) && Paths.GetValueOrDefault(known) == full) return true;
            var face = Load(full);
            if (face == null) return false;
            // A replaced face is not disposed: another host's labels may still be shaping with it.
            map[family] = face;
            Paths[face] = full;
            _defaultFamily ??= family;
        }
        TextRenderer.ClearCache();
        return true;
    }

    /// <summary>A font tried, in the order added, for characters the label's own font lacks.</summary>
    public static bool AddFallback(string path)
    {
        var full = Path.GetFullPath(path);
        lock (Regular)
        {
            foreach (var f in Fallbacks)
                if (Paths.GetValueOrDefault(f) == full) return true;
            var face = Load(full);
            if (face == null) return false;
            Fallbacks.Add(face);
            Paths[face] = full;
        }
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
}
