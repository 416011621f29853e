/*
 * Paints the game's own posters with SkiaSharp and lays them into a UI area under two lines of
 * text. Fill picks the car and the scene from the poster number, has Paint draw the pixels, wraps
 * them in a texture and adds the captions through Shadowed. Paint works back to front, so later
 * shapes cover earlier ones. One SKPaint is passed through the drawing helpers, and each sets its
 * own colour before it draws.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;
using Backroads.Platform.Advertising;
using SkiaSharp;

namespace Backroads.Content.Prefabs;

/// <summary>
/// The game's own advertisements: posters of the village and of the cars on the stand, painted once per show
/// and captioned with the game's name and an offer. Handed to the desktop advertising service at start.
/// </summary>
public static class HouseAdArt
{
    const int Width = 960, Height = 540;

    /// <summary>Fills <paramref name="area"/> with poster number <paramref name="index"/> (they take turns).</summary>
    public static void Fill(RectTransform area, AdKind kind, int index)
    {
        // The index must be zero or more, since a negative remainder would fall outside the car
        // tables. Index 0 gives the village with car 0 on its road, index 1 a poster of car 1.
        int car = index % CarBodies.Count;
        bool village = index % 2 == 0;
        var texture = UiTexture.FromPixels(village ? "House Ad Village" : "House Ad Car", Width, Height, Paint(car, village));
        area.GameObject.AddComponent<Image>(i => { i.Texture = texture; i.RaycastTarget = false; });
        var headline = village ? "Backroads" : CarBodies.Names[car];
        // A rewarded advertisement promises the money whatever the picture shows, so the price
        // appears only on a car poster of another kind.
        var offer = kind == AdKind.Rewarded
            ? "Досмотри до конца — получи деньги на новую машину"
            : village ? "Деревня, дорога и твоя машина" : $"Уже на стоянке за {MoneyFormat(CarBodies.Prices[car])}";
        Shadowed(area, "Headline", headline, new Vector2(0, -80), 120f);
        Shadowed(area, "Offer", offer, new Vector2(0, -190), 48f);
    }

    /// <summary>
    /// Inside this class the bare name means this method, so the formatter has to be reached
    /// through its namespace.
    /// </summary>
    static string MoneyFormat(int amount) => State.MoneyFormat.Format(amount);

    /// <summary>
    /// The shadow is made first so that the label lies over it, 4 units to the right and 4 down.
    /// The box is 1.4 times the font size in height: 168 for the headline's 120.
    /// </summary>
    static void Shadowed(RectTransform area, string name, string text, Vector2 fromTop, float size)
    {
        var shadow = UiPrefabs.Text(area.Transform, name + " Shadow", text, new Vector2(0.5f, 1), fromTop + new Vector2(4, -4), new Vector2(1700, size * 1.4f),
            size, bold: true, color: new Color(0, 0, 0, 0.6f));
        shadow.RaycastTarget = false;
        var label = UiPrefabs.Text(area.Transform, name, text, new Vector2(0.5f, 1), fromTop, new Vector2(1700, size * 1.4f), size, bold: true);
        label.RaycastTarget = false;
    }

    /// <summary>RGBA pixels of the poster: evening sky, hills, the dirt road, and the village or a car on it.</summary>
    internal static byte[] Paint(int car, bool village)
    {
        // The colour type fixes the byte order, four bytes a pixel, that the texture is filled
        // from.
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var c = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true })
        {
            // The gradient ends at 62% of the height, and Clamp carries its last colour on down to
            // the bottom edge.
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height * 0.62f),
                new[] { new SKColor(70, 120, 190), new SKColor(250, 190, 120) }, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, Width, Height, paint);
            // A shader left set would win over Color, and the shapes that follow would be painted
            // with the sky.
            paint.Shader = null;
            paint.Color = new SKColor(255, 236, 170);
            c.DrawCircle(Width * 0.78f, Height * 0.5f, 46, paint);

            Hill(c, paint, new SKColor(92, 132, 78), Height * 0.6f, 40);
            // The nearer hill starts lower, at 378 against 324, and has to come second to cover
            // the foot of the far one.
            Hill(c, paint, new SKColor(104, 150, 74), Height * 0.7f, 28);

            // The road runs from the bottom edge to the horizon.
            using (var road = new SKPath())
            {
                road.MoveTo(Width * 0.3f, Height);
                road.LineTo(Width * 0.48f, Height * 0.64f);
                road.LineTo(Width * 0.52f, Height * 0.64f);
                road.LineTo(Width * 0.7f, Height);
                road.Close();
                paint.Color = new SKColor(150, 118, 84);
                c.DrawPath(road, paint);
            }

            // The jump of 380 after the second house leaves the road free: that house ends near x
            // = 272 and the third starts at 690. Odd houses stand 10 pixels lower and are 15%
            // smaller.
            if (village)
                for (int i = 0; i < 4; i++)
                    House(c, paint, 70 + i * 120 + (i > 1 ? 380 : 0), Height * 0.7f + (i % 2) * 10, 1f - (i % 2) * 0.15f);
            CarSide(c, paint, car, village ? Width * 0.5f : Width * 0.52f, Height * 0.9f, village ? 0.8f : 1.45f);
        }
        // Bytes copies the pixels out, so the array outlives the bitmap disposed on return.
        return bitmap.Bytes;
    }

    static void Hill(SKCanvas c, SKPaint paint, SKColor color, float y, float swell)
    {
        using var path = new SKPath();
        path.MoveTo(0, y);
        path.CubicTo(Width * 0.3f, y - swell, Width * 0.6f, y + swell, Width, y - swell * 0.5f);
        path.LineTo(Width, Height);
        path.LineTo(0, Height);
        path.Close();
        paint.Color = color;
        c.DrawPath(path, paint);
    }

    /// <summary>
    /// Takes the left wall's x and the y of the floor. Y grows downwards, so heights are subtracted
    /// from the ground.
    /// </summary>
    static void House(SKCanvas c, SKPaint paint, float x, float ground, float scale)
    {
        float w = 96 * scale, h = 62 * scale;
        paint.Color = new SKColor(220, 204, 168);
        c.DrawRect(x, ground - h, w, h, paint);
        using (var roof = new SKPath())
        {
            roof.MoveTo(x - 8 * scale, ground - h);
            roof.LineTo(x + w / 2, ground - h - 40 * scale);
            roof.LineTo(x + w + 8 * scale, ground - h);
            roof.Close();
            paint.Color = new SKColor(140, 56, 46);
            c.DrawPath(roof, paint);
        }
        paint.Color = new SKColor(255, 214, 120);
        c.DrawRect(x + w * 0.15f, ground - h * 0.7f, w * 0.22f, h * 0.3f, paint);
        paint.Color = new SKColor(100, 72, 46);
        c.DrawRect(x + w * 0.6f, ground - h * 0.75f, w * 0.2f, h * 0.75f, paint);
    }

    static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    static void CarSide(SKCanvas c, SKPaint paint, int car, float cx, float ground, float scale)
    {
        var p = CarBodies.Paint[car];
        var body = new SKColor(Byte(p.R), Byte(p.G), Byte(p.B));
        float len = 300 * scale, bodyH = 62 * scale, wheel = 30 * scale;
        // The body's underside sits 0.9 of a wheel radius above the ground, which puts the wheel
        // centres just inside the body.
        float left = cx - len / 2, bottom = ground - wheel * 0.9f;
        paint.Color = body;
        c.DrawRoundRect(new SKRect(left, bottom - bodyH, left + len, bottom), 14 * scale, 14 * scale, paint);
        // A van is one tall box; the others have a cabin on top.
        float cabinLeft = car == 2 ? left + 10 * scale : left + len * 0.28f;
        // At scale 1 the body is 300 long: car 3 has a short cabin from 84 to 165, the van's runs
        // from 10 to 270, and the others' from 84 to 216.
        float cabinRight = car == 2 ? left + len - 30 * scale : left + len * (car == 3 ? 0.55f : 0.72f);
        // Still in the body colour; the 6 extra pixels sink the cabin into the body so no gap
        // shows at its rounded lower corners.
        c.DrawRoundRect(new SKRect(cabinLeft, bottom - bodyH - 50 * scale, cabinRight, bottom - bodyH + 6), 12 * scale, 12 * scale, paint);
        paint.Color = new SKColor(60, 80, 104);
        c.DrawRoundRect(new SKRect(cabinLeft + 10 * scale, bottom - bodyH - 40 * scale, cabinRight - 10 * scale, bottom - bodyH), 6 * scale, 6 * scale, paint);
        foreach (var at in new[] { left + len * 0.2f, left + len * 0.8f })
        {
            paint.Color = new SKColor(24, 24, 24);
            c.DrawCircle(at, ground - wheel, wheel, paint);
            paint.Color = new SKColor(170, 170, 170);
            c.DrawCircle(at, ground - wheel, wheel * 0.45f, paint);
        }
    }
}
