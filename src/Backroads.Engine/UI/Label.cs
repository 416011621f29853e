using System.Numerics;

namespace Backroads.Engine.UI;

/// <summary>
/// A text label: alignment, wrapping, auto-size (largest size between <see cref="MinSize"/> and <see cref="MaxSize"/>
/// that fits), preferred size, and rich-text tags &lt;color=#RRGGBB&gt;, &lt;size=N&gt; and &lt;b&gt;. Shaped and drawn
/// by SkiaSharp with HarfBuzz (Russian, English and Hindi alike); headless runs measure but never draw.
/// </summary>
public sealed class Label : Graphic
{
    string _text = "";
    public string Text { get => _text; set => _text = value ?? ""; }
    /// <summary>A family from <see cref="FontRegistry"/>; empty for the default.</summary>
    public string Font { get; set; } = "";
    public float FontSize { get; set; } = 32f;
    public bool Bold { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.UpperLeft;
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    public bool AutoSize { get; set; }
    public float MinSize { get; set; } = 10f;
    public float MaxSize { get; set; } = 72f;
    public float LineSpacing { get; set; } = 1f;

    TextStyle Style(float size, float scale = 1f) => new(_text, Font, size * scale, Bold, Color.White, RichText, Wrap, LineSpacing, scale);

    /// <summary>The layout at a given size and width (label units).</summary>
    public TextLayout Layout(float size, float width) => TextLayout.Build(Style(size), width);

    /// <summary>Width of the text on one line per paragraph, without wrapping.</summary>
    public float PreferredWidth => TextLayout.Build(Style(EffectiveSize) with { Wrap = false }, float.PositiveInfinity).Width;

    /// <summary>Height of the text wrapped to the label's current width.</summary>
    public float PreferredHeight => Layout(EffectiveSize, RectTransform.Rect.Width).Height;

    public Vector2 PreferredSize => new(PreferredWidth, PreferredHeight);

    /// <summary>The size drawn: <see cref="FontSize"/>, or with auto-size the largest that fits the rectangle.</summary>
    public float EffectiveSize
    {
        get
        {
            if (!AutoSize) return FontSize;
            var r = RectTransform.Rect;
            float lo = Math.Max(1f, Math.Min(MinSize, MaxSize)), hi = Math.Max(MinSize, MaxSize);
            if (Fits(hi, r)) return hi;
            for (int i = 0; i < 8; i++)
            {
                var mid = (lo + hi) / 2f;
                if (Fits(mid, r)) lo = mid; else hi = mid;
            }
            return MathF.Floor(lo * 4f) / 4f;
        }
    }

    bool Fits(float size, UiRect r)
    {
        var l = Layout(size, r.Width);
        return l.Height <= r.Height + 0.01f && l.Width <= r.Width + 0.01f;
    }

    float _cachedAutoSize = -1f;
    string? _cachedAutoText;
    Vector2 _cachedAutoRect;

    float DrawSize()
    {
        if (!AutoSize) return FontSize;
        var r = RectTransform.Rect.Size;
        if (_cachedAutoText != _text || _cachedAutoRect != r || _cachedAutoSize < 0)
        {
            _cachedAutoSize = EffectiveSize;
            _cachedAutoText = _text;
            _cachedAutoRect = r;
        }
        return _cachedAutoSize;
    }

    // The bitmap of the label drawn through toScreen; false when there is nothing to draw.
    bool TextKey(in Matrix3x2 toScreen, bool mono, out TextRenderer.Key key, out float scale, out int w, out int h)
    {
        key = default;
        var r = RectTransform.Rect;
        scale = MathF.Sqrt(toScreen.M11 * toScreen.M11 + toScreen.M12 * toScreen.M12);
        w = (int)MathF.Ceiling(r.Width * scale);
        h = (int)MathF.Ceiling(r.Height * scale);
        if (_text.Length == 0 || w <= 0 || h <= 0) return false;
        // The bitmap carries the label's own colours (rich text may change them) at full opacity; the tint brings
        // alpha and the state, so fades reuse the bitmap. Outline copies use a white bitmap tinted in their colour.
        var baseColor = mono ? Color.White : Color with { A = 1f };
        key = new TextRenderer.Key(_text, Font, DrawSize() * scale, Bold, baseColor.ToRgba32(), RichText, Wrap, w, h, Alignment, LineSpacing, scale, mono);
        return true;
    }

    internal override void AddTextKeys(in Matrix3x2 toScreen, bool outlined, List<TextRenderer.Key> keys)
    {
        if (TextKey(toScreen, false, out var key, out _, out _, out _)) keys.Add(key);
        if (outlined && TextKey(toScreen, true, out key, out _, out _, out _)) keys.Add(key);
    }

    internal override void DrawTinted(in Matrix3x2 toScreen, Color color, int screenHeight, bool mono)
    {
        if (color.A <= 0f || !TextKey(toScreen, mono, out var key, out var scale, out var w, out var h)) return;
        var r = RectTransform.Rect;
        var tex = TextRenderer.Get(key);
        if (tex == null || !tex.TryGetGpu(out var gpu)) return;
        Color tint;
        if (mono) tint = color;
        else
        {
            tint = StateTint;
            tint.A = color.A;
        }
        UiDraw.Texture(gpu, new Raylib_cs.Rectangle(0, 0, gpu.Width, gpu.Height), toScreen, new UiRect(r.X, r.Y, w / scale, h / scale), screenHeight, tint);
    }
}
