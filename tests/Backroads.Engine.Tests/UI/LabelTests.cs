/*
 * Checks text from layout to bitmap: wrapping, automatic size, markup, font choice per script, the
 * bitmap cache and labels standing in the world. The label tests build a Label in a box of known
 * size and read its layout directly, without stepping the host. The bitmap tests go through
 * TextRenderer, whose cache and counters are static, so they compare RasterCount with a value read
 * beforehand. Tests that depend on particular fonts call UseRepoFonts before they lay anything
 * out.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;
using Backroads.Engine.Hosting;
using SkiaSharp;

namespace Backroads.Engine.Tests.UI;

public class LabelTests
{
    /// <summary>
    /// Text, font and size are set in the AddComponent callback. The box defaults to 400 × 100
    /// units, the limits that the wrapping and auto-size checks rely on.
    /// </summary>
    static Label Make(UiFixture f, string text, float w = 400, float h = 100)
    {
        var go = new GameObject("Label", f.Canvas.Transform);
        var rt = RectTransform.Of(go);
        rt.SizeDelta = new Vector2(w, h);
        return go.AddComponent<Label>(l => { l.Text = text; l.Font = "Sans"; l.FontSize = 32; });
    }

    [Fact]
    public void Measures_wraps_and_auto_sizes()
    {
        using var f = new UiFixture();
        UiFixture.UseRepoFonts();
        var label = Make(f, "Продолжить игру");
        var oneLine = label.PreferredHeight;
        Assert.InRange(label.PreferredWidth, 150f, 400f);
        label.Text = "Продолжить игру Продолжить игру Продолжить игру";
        // PreferredWidth is not cut to the box: three copies of the phrase report more than 400
        // although wrapping is on.
        Assert.True(label.PreferredWidth > 400f);
        // At least two lines are needed; the 5 % allowance keeps the check from depending on exact
        // line spacing.
        Assert.True(label.PreferredHeight >= 2 * oneLine * 0.95f, $"{label.PreferredHeight} vs {oneLine}");
        label.Wrap = false;
        // With wrapping off the long text is one line again, so its height returns to that of the
        // short phrase.
        Assert.Equal(oneLine, label.PreferredHeight, 1);

        label.Wrap = true;
        label.AutoSize = true;
        label.MinSize = 8;
        label.MaxSize = 80;
        // The maximum of 80 cannot fit this text into 400 × 100, so the result has to come from a
        // search for a fitting size. Laying the text out again at that size proves the fit, with
        // 0.01 left for rounding.
        var size = label.EffectiveSize;
        Assert.InRange(size, 8f, 40f);
        var layout = label.Layout(size, 400);
        Assert.True(layout.Height <= 100.01f && layout.Width <= 400.01f);
    }

    [Fact]
    public void Rich_text_tags_change_colour_size_and_weight_and_are_not_shown()
    {
        using var f = new UiFixture();
        UiFixture.UseRepoFonts();
        var label = Make(f, "Баланс: <color=#FFD700><b>1500</b></color> <size=48>₽</size>");
        var layout = label.Layout(32, 1000);
        Assert.Equal("Баланс: 1500 ₽", layout.PlainText);
        // Pieces are runs of one style. Single also proves that the amount was not split and that
        // the currency sign has a run of its own.
        var pieces = layout.Lines.SelectMany(l => l.Pieces).ToList();
        var gold = pieces.Single(p => p.Text.StartsWith("1500"));
        Assert.Equal(Color.FromBytes(255, 215, 0), gold.Color);
        Assert.Equal("Noto Sans", gold.Face.FamilyName);
        // Weight 700 is bold, so the tag must have picked the bold file registered under the same
        // family name.
        Assert.True(gold.Face.FontWeight >= 700);
        Assert.Equal(48f, pieces.Single(p => p.Text.Contains('₽')).Size);
        // Unknown tags stay as text.
        label.Text = "<i>x</i>";
        Assert.Equal("<i>x</i>", label.Layout(32, 1000).PlainText);
    }

    [Fact]
    public void Hindi_is_shaped_into_conjuncts_on_the_devanagari_font()
    {
        using var f = new UiFixture();
        UiFixture.UseRepoFonts();
        var label = Make(f, "हिन्दी भाषा");
        var pieces = label.Layout(32, 1000).Lines.SelectMany(l => l.Pieces).ToList();
        Assert.All(pieces.Where(p => p.Text.Trim().Length > 0), p => Assert.Equal("Noto Sans Devanagari", p.Face.FamilyName));
        // "न्द" is one conjunct and the i-sign is reordered before "ह": fewer glyphs than characters, first glyph not "ह".
        var face = pieces[0].Face;
        using var shaper = new SkiaSharp.HarfBuzz.SKShaper(face);
        using var font = new SKFont(face, 32);
        var shaped = shaper.Shape("हिन्दी", font);
        // The word has six characters, so five glyphs or fewer show that some were joined.
        Assert.True(shaped.Codepoints.Length < "हिन्दी".Length, $"{shaped.Codepoints.Length} glyphs");
        // After shaping, Codepoints holds glyph ids and not characters, which is why it can be
        // compared with GetGlyph.
        Assert.NotEqual(font.GetGlyph('ह'), (ushort)shaped.Codepoints[0]);

        // Mixed lines pick the font per script.
        label.Text = "Язык: हिन्दी";
        var mixed = label.Layout(32, 1000).Lines[0].Pieces;
        Assert.Equal("Noto Sans", mixed[0].Face.FamilyName);
        Assert.Equal("Noto Sans Devanagari", mixed[^1].Face.FamilyName);
    }

    [Fact]
    public void Registering_the_same_font_files_again_keeps_the_faces_other_hosts_draw_with()
    {
        using var f = new UiFixture();
        UiFixture.UseRepoFonts();
        var label = Make(f, "Текст हिन्दी");
        var before = label.Layout(32, 1000).Lines[0].Pieces.Select(p => p.Face).Distinct().ToArray();

        // UseRepoFonts is static and registers into whatever is current, so here it repeats the
        // same three registrations while the second host is alive. That host is disposed before
        // the faces are looked at again.
        using (var other = new HeadlessHost()) UiFixture.UseRepoFonts(); // a second host starts as the game does

        // The first host's world is entered explicitly, since another host has been started and
        // disposed in between.
        using (f.Host.World.Enter())
        {
            var after = label.Layout(32, 1000).Lines[0].Pieces.Select(p => p.Face).Distinct().ToArray();
            Assert.Equal(before, after);
            // Equal references would not reveal a face that can no longer be used, so each one
            // also has to measure some text.
            Assert.All(after, face => Assert.True(TextLayout.Measure("ok", face, 32) > 0));
        }
    }
}

public class TextCacheTests
{
    [Fact]
    public void Same_text_is_drawn_once_and_a_fade_reuses_it()
    {
        using var f = new UiFixture();
        UiFixture.UseRepoFonts();
        // The key holds everything that decides the bitmap, including its 300 × 60 size. Two
        // requests with equal keys share one bitmap.
        var key = new TextRenderer.Key("Заправка", "Sans", 32, false, Color.White.ToRgba32(), true, true, 300, 60, TextAlign.MiddleCenter, 1f, 1f);
        var before = TextRenderer.RasterCount;
        var a = TextRenderer.Get(key);
        var b = TextRenderer.Get(key);
        Assert.Same(a, b);
        Assert.Equal(before + 1, TextRenderer.RasterCount);
        // The width is the one in the key, not the width of the drawn word.
        Assert.Equal(300, a!.Width);
        // Changing one field makes a different key, hence a second drawing.
        TextRenderer.Get(key with { Text = "Fuel" });
        Assert.Equal(before + 2, TextRenderer.RasterCount);

        var old = TextRenderer.Capacity;
        // Two bitmaps from above are already cached, so a third at capacity 2 must push one out.
        // Capacity is static and is put back for the tests that follow.
        TextRenderer.Capacity = 2;
        TextRenderer.Get(key with { Text = "third" });
        Assert.Equal(2, TextRenderer.CachedCount);
        TextRenderer.Capacity = old;
    }

    [Fact]
    public void World_label_turns_to_face_the_camera()
    {
        using var f = new UiFixture();
        var cam = new GameObject("Camera").Transform;
        cam.Position = new Vector3(0, 2, -10);
        cam.Rotation = QuaternionMath.Euler(20, 30, 0);
        WorldLabel.CameraProvider = () => cam;
        var label = new GameObject("Sign").AddComponent<WorldLabel>(l => l.Text = "Магазин");
        // The label stands off the camera's line of sight. It must copy the camera's orientation;
        // turning towards the camera's position would give a different forward vector and miss the
        // 0.001 tolerance.
        label.Transform.Position = new Vector3(5, 1, 3);
        f.Host.Step();
        Assert.True(Vector3.Distance(cam.Forward, label.Transform.Forward) < 1e-3f);
        Assert.True(Vector3.Distance(cam.Up, label.Transform.Up) < 1e-3f);
        Assert.Contains(label, WorldLabel.Active);
    }
}

public class TextDrawnAheadTests
{
    [Fact]
    public void Bitmaps_drawn_ahead_match_those_drawn_in_place_and_unused_ones_are_forgotten()
    {
        using var f = new UiFixture();
        UiFixture.UseRepoFonts();
        var key = new TextRenderer.Key("Заправка <b>24</b>", "Sans", 28, false, Color.White.ToRgba32(), true, true, 240, 50, TextAlign.MiddleLeft, 1f, 1f);
        var outline = key with { Mono = true };
        var unused = key with { Text = "не нужен" };
        // The pixels are copied out first, because the cache that holds this bitmap is cleared on
        // the next line. Without the clearing, the key would still be cached and not drawn ahead.
        var inPlace = TextRenderer.Get(key)!.PendingPixels.ToArray();
        TextRenderer.ClearCache();

        var before = TextRenderer.RasterCount;
        TextRenderer.DrawAhead([key, outline, unused]);
        var ahead = TextRenderer.Get(key)!;
        Assert.NotNull(TextRenderer.Get(outline));
        TextRenderer.DropAhead();
        // Three keys were handed over but the count rises by two, for the two that Get collected.
        // The one dropped uncollected adds nothing.
        Assert.Equal(before + 2, TextRenderer.RasterCount);
        Assert.Equal((240, 50), (ahead.Width, ahead.Height));
        // Guards the comparison below: two blank bitmaps would match as well.
        Assert.Contains(inPlace, b => b != 0);
        Assert.True(inPlace.AsSpan().SequenceEqual(ahead.PendingPixels));

        // Cached keys are not drawn again; a dropped one is drawn in place when it is finally asked for.
        TextRenderer.DrawAhead([key]);
        Assert.Same(ahead, TextRenderer.Get(key));
        Assert.NotNull(TextRenderer.Get(unused));
        // The third drawing belongs to the dropped key; asking again for the cached one added
        // none.
        Assert.Equal(before + 3, TextRenderer.RasterCount);
    }
}
