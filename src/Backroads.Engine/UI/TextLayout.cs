/*
 * Turns a styled string into positioned pieces grouped in lines, ready to be measured or drawn.
 * Build has Parse split the text into spans of one style, cuts each span into pieces of one font
 * face, gathers pieces into words, and places each word on the current line or a new one. Finish
 * then closes a line, computing its metrics and adding it to the totals. Measuring and drawing
 * share the per-thread shapers from ShaperFor.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Backroads.Engine.UI;

/// <summary>
/// The order matters: TextRenderer.Draw takes the column as value % 3 and the row as value / 3, so
/// MiddleRight (5) is column 2, row 1.
/// </summary>
public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What a text is laid out with (in pixels of the target bitmap).</summary>
public readonly record struct TextStyle(string Text, string? Family, float Size, bool Bold, Color Color, bool RichText, bool Wrap, float LineSpacing = 1f, float Scale = 1f);

/// <summary>
/// Text laid out in lines of shaped pieces: rich-text tags parsed (colour, size, bold), each piece on the font
/// that has its characters, shaped by HarfBuzz so Devanagari conjuncts and vowel signs join as they should,
/// then wrapped at spaces to a width.
/// </summary>
public sealed class TextLayout
{
    public sealed class Piece
    {
        public string Text = "";
        public SKTypeface Face = null!;
        public float Size;
        public Color Color;
        /// <summary>
        /// Offset from the line's left edge, set only when the word is placed.
        /// </summary>
        public float X;
        public float Width;
    }

    public sealed class Line
    {
        public readonly List<Piece> Pieces = new();
        /// <summary>
        /// Leaves out trailing spaces, so centred and right-aligned lines are not shifted by them.
        /// </summary>
        public float Width;
        public float Ascent;
        public float Descent;
        public float Height;
    }

    public readonly List<Line> Lines = new();
    public float Width { get; private set; }
    public float Height { get; private set; }
    /// <summary>The text without tags.</summary>
    public string PlainText { get; private set; } = "";

    /// <summary>
    /// A stretch of text with one style; it may still hold spaces and newlines.
    /// </summary>
    struct Span
    {
        public string Text;
        public float Size;
        public bool Bold;
        public Color Color;
    }

    /// <summary>
    /// The width limit counts only when Wrap is on and maxWidth is finite. A word wider than the
    /// limit is not split but overflows its line. Even empty text yields one line.
    /// </summary>
    public static TextLayout Build(TextStyle style, float maxWidth)
    {
        var layout = new TextLayout();
        var spans = Parse(style);
        var sb = new StringBuilder();
        foreach (var s in spans) sb.Append(s.Text);
        layout.PlainText = sb.ToString();

        // Words (with their trailing spaces) made of pieces; a newline ends a line.
        var line = new Line();
        float x = 0f;
        // Pieces wait here until the word is complete, so a word whose style or face changes
        // midway still wraps as a whole.
        var word = new List<Piece>();
        float wordWidth = 0f;

        void FlushWord()
        {
            if (word.Count == 0) return;
            var trimmed = TrailingSpaceWidth(word);
            // Trailing spaces may hang over the edge: at x = 60, a word 55 wide including a 5-wide
            // space fits in 110. Requiring x > 0 avoids an empty line before an overlong first
            // word, and 0.01 absorbs rounding.
            if (style.Wrap && float.IsFinite(maxWidth) && x > 0f && x + wordWidth - trimmed > maxWidth + 0.01f)
            {
                layout.Finish(line, style);
                line = new Line();
                x = 0f;
            }
            foreach (var p in word)
            {
                p.X = x;
                x += p.Width;
                line.Pieces.Add(p);
            }
            word.Clear();
            wordWidth = 0f;
        }

        foreach (var span in spans)
        {
            var primary = FontRegistry.Get(style.Family, span.Bold);
            int i = 0;
            var text = span.Text;
            while (i < text.Length)
            {
                if (text[i] == '\n')
                {
                    // The pending word belongs to the line being ended, so it is placed before
                    // Finish. A blank line takes its height from this span's size.
                    FlushWord();
                    layout.Finish(line, style, emptyHeight: span.Size);
                    line = new Line();
                    x = 0f;
                    i++;
                    continue;
                }
                // One run: same face, up to and including the spaces after a word.
                int start = i;
                var face = FaceAt(primary, text, i);
                // A span can open with spaces, as in " x" after a closing tag. They form their own
                // piece, which completes the pending word, and "x" starts the next.
                bool inSpaces = text[i] == ' ';
                while (i < text.Length && text[i] != '\n')
                {
                    var c = text[i];
                    if (c == ' ') inSpaces = true;
                    else if (inSpaces) break;
                    else if (!IsJoiner(text, i) && FaceAt(primary, text, i) != face) break;
                    // Steps over a surrogate pair whole, so a piece never splits one.
                    i += char.IsHighSurrogate(c) && i + 1 < text.Length ? 2 : 1;
                }
                var piece = new Piece { Text = text.Substring(start, i - start), Face = face, Size = span.Size, Color = span.Color };
                piece.Width = Measure(piece.Text, face, span.Size);
                word.Add(piece);
                wordWidth += piece.Width;
                // Without spaces at its end the word stays open, since the next piece or span may
                // continue it.
                if (inSpaces) FlushWord();
            }
        }
        FlushWord();
        // Closes the last line even if it is empty: "a\n" gives two lines.
        layout.Finish(line, style, emptyHeight: style.Size);
        return layout;
    }

    /// <summary>
    /// Call once per line, after its pieces are placed: it appends to Lines and grows Width and
    /// Height.
    /// </summary>
    void Finish(Line line, TextStyle style, float emptyHeight = 0f)
    {
        float asc = 0f, desc = 0f;
        foreach (var p in line.Pieces)
        {
            using var font = new SKFont(p.Face, p.Size);
            var m = font.Metrics;
            // Skia gives ascent as a negative number above the baseline; it is stored here as a
            // positive distance.
            asc = Math.Max(asc, -m.Ascent);
            desc = Math.Max(desc, m.Descent);
        }
        if (line.Pieces.Count == 0)
        {
            var size = emptyHeight > 0 ? emptyHeight : style.Size;
            using var font = new SKFont(FontRegistry.Get(style.Family, style.Bold), size);
            asc = -font.Metrics.Ascent;
            desc = font.Metrics.Descent;
        }
        line.Ascent = asc;
        line.Descent = desc;
        // An ascent of 18 and descent of 6 at spacing 1.5 give 36. Draw puts the baseline at
        // Ascent, so the extra falls below the text.
        line.Height = (asc + desc) * (style.LineSpacing > 0 ? style.LineSpacing : 1f);
        line.Width = line.Pieces.Count == 0 ? 0f : line.Pieces[^1].X + line.Pieces[^1].Width - TrailingSpaceWidth(line.Pieces);
        Lines.Add(line);
        Width = Math.Max(Width, line.Width);
        Height += line.Height;
    }

    static float TrailingSpaceWidth(List<Piece> pieces)
    {
        if (pieces.Count == 0) return 0f;
        var last = pieces[^1];
        var trimmed = last.Text.TrimEnd(' ');
        if (trimmed.Length == last.Text.Length) return 0f;
        // Subtracts the shaped width of the trimmed text from that of the whole piece; a piece of
        // spaces alone counts in full.
        return last.Width - (trimmed.Length == 0 ? 0f : Measure(trimmed, last.Face, last.Size));
    }

    /// <summary>Combining marks, joiners and viramas stay on the face of the letter they belong to.</summary>
    static bool IsJoiner(string s, int i)
    {
        var cat = CharUnicodeInfo.GetUnicodeCategory(s, i);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
            || s[i] == '\u200D' || s[i] == '\u200C';
    }

    static SKTypeface FaceAt(SKTypeface primary, string s, int i)
    {
        var cp = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];
        // Spaces use the primary face without a lookup.
        if (s[i] == ' ') return primary;
        return FontRegistry.For(primary, cp);
    }

    // One shaper per face and thread: hosts side by side lay text out on their own threads, and a shaper keeps
    // native state that is not meant to be shared while it shapes.
    [ThreadStatic] static Dictionary<SKTypeface, SKShaper>? _shapers;

    internal static SKShaper ShaperFor(SKTypeface face)
    {
        // Created on first use in each thread, because a ThreadStatic field initialiser would run
        // on one thread only.
        var shapers = _shapers ??= new Dictionary<SKTypeface, SKShaper>();
        if (!shapers.TryGetValue(face, out var s)) shapers[face] = s = new SKShaper(face);
        return s;
    }

    public static float Measure(string text, SKTypeface face, float size)
    {
        if (text.Length == 0) return 0f;
        using var font = new SKFont(face, size);
        var result = ShaperFor(face).Shape(text, font);
        return result.Width;
    }

    /// <summary>
    /// Text between tags collects in a buffer that Flush turns into a span. A "&lt;" that opens no
    /// valid tag is kept as text and scanning resumes right after it, so "&lt;x&lt;b&gt;y" yields
    /// "&lt;x" and then a bold "y".
    /// </summary>
    static List<Span> Parse(in TextStyle style)
    {
        var list = new List<Span>();
        var text = style.Text ?? "";
        if (!style.RichText)
        {
            list.Add(new Span { Text = text, Size = style.Size, Bold = style.Bold, Color = style.Color });
            return list;
        }
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        // A nesting depth, not a flag: in "<b><b>x</b>y</b>" the "y" is still bold.
        int bold = style.Bold ? 1 : 0;
        var color = style.Color;
        var size = style.Size;
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            list.Add(new Span { Text = sb.ToString(), Size = size, Bold = bold > 0, Color = color });
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1).Trim();
                    if (TryTag(tag, style, ref bold, ref color, ref size, colors, sizes, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return list;
    }

    /// <summary>
    /// Each accepted tag calls flush before changing the style, because Flush stamps the pending
    /// text with the current values. Returning false must leave everything untouched, as the caller
    /// then keeps the tag as text.
    /// </summary>
    static bool TryTag(string tag, in TextStyle style, ref int bold, ref Color color, ref float size, Stack<Color> colors, Stack<float> sizes, Action flush)
    {
        var lower = tag.ToLowerInvariant();
        if (lower == "b") { flush(); bold++; return true; }
        if (lower == "/b") { flush(); bold = Math.Max(0, bold - 1); return true; }
        // A closing tag with nothing on the stack falls back to the base style.
        if (lower == "/color") { flush(); color = colors.Count > 0 ? colors.Pop() : style.Color; return true; }
        if (lower == "/size") { flush(); size = sizes.Count > 0 ? sizes.Pop() : style.Size; return true; }
        if (lower.StartsWith("color=", StringComparison.Ordinal))
        {
            if (!Color.TryParse(tag[6..], out var c)) return false;
            flush();
            colors.Push(color);
            // The tag's alpha is scaled by the base alpha: 0.5 in a text of alpha 0.5 gives 0.25.
            color = c with { A = c.A * style.Color.A };
            return true;
        }
        if (lower.StartsWith("size=", StringComparison.Ordinal))
        {
            var v = lower[5..].Trim('"');
            float s;
            // Percentages refer to the base size, not the enclosing tag: 150% of 20 is 30 even
            // when nested. Absolute sizes are multiplied by Scale, so 14 at Scale 2 is 28.
            if (v.EndsWith('%') && float.TryParse(v[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct)) s = style.Size * pct / 100f;
            else if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var abs)) s = abs * (style.Scale > 0 ? style.Scale : 1f);
            else return false;
            // Written as a negation so that NaN is refused too.
            if (!(s > 0f)) return false;
            flush();
            sizes.Push(size);
            size = s;
            return true;
        }
        return false;
    }
}
