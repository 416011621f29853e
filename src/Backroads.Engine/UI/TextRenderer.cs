using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Backroads.Engine.UI;

/// <summary>
/// Text drawn into bitmaps with SkiaSharp and kept as textures, one per distinct (text, font, size, colour,
/// box, alignment), least recently used dropped past <see cref="Capacity"/>. Alpha is applied when drawing, so
/// fades reuse the same texture. Each world keeps its own cache, dropped with the world's interface.
/// </summary>
public static class TextRenderer
{
    public readonly record struct Key(string Text, string? Family, float Size, bool Bold, uint Rgba, bool Rich, bool Wrap, int Width, int Height, TextAlign Align, float LineSpacing, float Scale, bool Mono = false);

    sealed class Entry
    {
        public UiTexture? Texture;
        public int LastUsed;
    }

    sealed class State
    {
        public readonly Dictionary<Key, Entry> Cache = new();
        public int Clock;
        public int Capacity = 256;
        public int RasterCount;
        // Bitmaps being drawn on workers ahead of their first use (DrawAhead).
        public readonly Dictionary<Key, Task<byte[]?>> Ahead = new();
    }

    static readonly WorldLocal<State> States = new(static () => new State());

    public static int Capacity { get => States.Value.Capacity; set => States.Value.Capacity = value; }
    public static int CachedCount => States.Value.Cache.Count;
    /// <summary>How many bitmaps this world drew since it started (tests check that unchanged text is not drawn again).</summary>
    public static int RasterCount => States.Value.RasterCount;

    internal static UiTexture? Get(in Key key)
    {
        var s = States.Value;
        s.Clock++;
        if (s.Cache.TryGetValue(key, out var e))
        {
            e.LastUsed = s.Clock;
            return e.Texture;
        }
        if (s.Cache.Count >= s.Capacity) EvictOldest(s);
        UiTexture? tex;
        if (s.Ahead.Remove(key, out var ahead))
        {
            // The worker's failure surfaces here, as a failure of drawing it here would have.
            var pixels = ahead.GetAwaiter().GetResult();
            tex = pixels == null ? null : UiTexture.FromPixels("text", key.Width, key.Height, pixels);
        }
        else tex = Rasterize(key);
        if (tex != null) s.RasterCount++;
        s.Cache[key] = new Entry { Texture = tex, LastUsed = s.Clock };
        return tex;
    }

    static void EvictOldest(State s)
    {
        Key? oldest = null;
        int min = int.MaxValue;
        foreach (var (k, v) in s.Cache)
            if (v.LastUsed < min) { min = v.LastUsed; oldest = k; }
        if (oldest is { } o && s.Cache.Remove(o, out var gone)) gone.Texture?.Dispose();
    }

    /// <summary>Drops the current world's bitmaps (a font changed, or the interface goes).</summary>
    public static void ClearCache()
    {
        if (World.CurrentOrNull is not { } world) return;
        var s = States.Get(world);
        foreach (var e in s.Cache.Values) e.Texture?.Dispose();
        s.Cache.Clear();
    }

    internal static TextStyle StyleOf(in Key k) => new(k.Text, k.Family, k.Size, k.Bold, ColorFrom(k.Rgba), k.Rich, k.Wrap, k.LineSpacing, k.Scale);

    static Color ColorFrom(uint rgba) => Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    /// <summary>
    /// Starts drawing, on workers, the bitmaps of <paramref name="keys"/> that are not cached yet, so a frame that
    /// meets many new texts at once (the first one, a new screen) finds them drawn instead of drawing them one by
    /// one on its own thread. Only the bitmaps are made there; the textures are made where they are used, and
    /// what this frame does not ask for is dropped by <see cref="DropAhead"/>.
    /// </summary>
    internal static void DrawAhead(List<Key> keys)
    {
        var s = States.Value;
        foreach (var key in keys)
        {
            if (s.Cache.ContainsKey(key) || s.Ahead.ContainsKey(key)) continue;
            var k = key;
            s.Ahead.Add(k, Task.Run(() => RasterizePixels(k)));
        }
    }

    /// <summary>Forgets the bitmaps drawn ahead that were not used.</summary>
    internal static void DropAhead()
    {
        var s = States.Value;
        if (s.Ahead.Count > 0) s.Ahead.Clear();
    }

    static UiTexture? Rasterize(in Key key)
    {
        var pixels = RasterizePixels(key);
        return pixels == null ? null : UiTexture.FromPixels("text", key.Width, key.Height, pixels);
    }

    static byte[]? RasterizePixels(in Key key)
    {
        if (key.Width <= 0 || key.Height <= 0 || string.IsNullOrEmpty(key.Text)) return null;
        var layout = TextLayout.Build(StyleOf(key), key.Width);
        var info = new SKImageInfo(key.Width, key.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            Draw(canvas, layout, key.Width, key.Height, key.Align, key.Mono);
        }
        return bitmap.Bytes;
    }

    /// <summary>
    /// Lays out and draws a short text in the default family and its bold face into a bitmap that is thrown away,
    /// so the shaping and drawing libraries are loaded and the fonts' tables read on the calling thread (a start-up
    /// worker) rather than by the first frame's first label. Needs no world and caches nothing of its own.
    /// </summary>
    public static void WarmUp(string sample = "Aa Яя 0123")
    {
        const int w = 64, h = 32;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        foreach (var bold in stackalloc[] { false, true })
        {
            var layout = TextLayout.Build(new TextStyle(sample, null, 24, bold, Color.White, false, false), w);
            Draw(canvas, layout, w, h, TextAlign.MiddleCenter);
        }
    }

    /// <summary>Draws a laid-out text in a box (pixels, y down), aligned.</summary>
    public static void Draw(SKCanvas canvas, TextLayout layout, float boxWidth, float boxHeight, TextAlign align, bool mono = false)
    {
        int col = (int)align % 3, row = (int)align / 3;
        float y = row switch { 0 => 0f, 1 => (boxHeight - layout.Height) / 2f, _ => boxHeight - layout.Height };
        using var paint = new SKPaint { IsAntialias = true };
        foreach (var line in layout.Lines)
        {
            float x = col switch { 0 => 0f, 1 => (boxWidth - line.Width) / 2f, _ => boxWidth - line.Width };
            var baseline = y + line.Ascent;
            foreach (var p in line.Pieces)
            {
                using var font = new SKFont(p.Face, p.Size) { Subpixel = true, Edging = SKFontEdging.Antialias };
                paint.Color = mono ? SKColors.White : new SKColor(Color.ToByte(p.Color.R), Color.ToByte(p.Color.G), Color.ToByte(p.Color.B), Color.ToByte(p.Color.A));
                canvas.DrawShapedText(TextLayout.ShaperFor(p.Face), p.Text, x + p.X, baseline, SKTextAlign.Left, font, paint);
            }
            y += line.Height;
        }
    }
}
