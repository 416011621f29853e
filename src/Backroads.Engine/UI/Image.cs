using System.Numerics;
using Raylib_cs;
using Color = Backroads.Engine.Core.Color;

namespace Backroads.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A coloured rectangle, optionally textured: simple (stretched, or with preserved aspect), sliced (corners kept
/// at their size by <see cref="Border"/>) or filled (only <see cref="FillAmount"/> of it shown, from one side).
/// </summary>
public sealed class Image : Graphic
{
    float _fill = 1f;
    public UiTexture? Texture { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0: fill from the left or bottom; 1: from the right or top.</summary>
    public int FillOrigin { get; set; }
    public float FillAmount { get => _fill; set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _fill; }
    public bool PreserveAspect { get; set; }
    /// <summary>Slice insets in texture pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }

    /// <summary>The part of the local rectangle that is drawn, with the matching share of the texture (0..1, y down).</summary>
    public (UiRect rect, UiRect uv) DrawnArea()
    {
        var r = RectTransform.Rect;
        var uv = new UiRect(0, 0, 1, 1);
        if (PreserveAspect && Texture != null && Texture.Width > 0 && Texture.Height > 0 && Type == ImageType.Simple)
        {
            var aspect = (float)Texture.Width / Texture.Height;
            if (r.Width / Math.Max(r.Height, 1e-6f) > aspect)
            {
                var w = r.Height * aspect;
                r = new UiRect(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
            }
            else
            {
                var h = r.Width / aspect;
                r = new UiRect(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
            }
        }
        if (Type == ImageType.Filled)
        {
            var f = _fill;
            if (FillMethod == FillMethod.Horizontal)
            {
                var w = r.Width * f;
                r = FillOrigin == 0 ? new UiRect(r.X, r.Y, w, r.Height) : new UiRect(r.XMax - w, r.Y, w, r.Height);
                uv = FillOrigin == 0 ? new UiRect(0, 0, f, 1) : new UiRect(1 - f, 0, f, 1);
            }
            else
            {
                var h = r.Height * f;
                r = FillOrigin == 0 ? new UiRect(r.X, r.Y, r.Width, h) : new UiRect(r.X, r.YMax - h, r.Width, h);
                // uv y runs down the picture: the bottom share of the picture is its last rows.
                uv = FillOrigin == 0 ? new UiRect(0, 1 - f, 1, f) : new UiRect(0, 0, 1, f);
            }
        }
        return (r, uv);
    }

    internal override void DrawTinted(in Matrix3x2 toScreen, Color color, int screenHeight, bool mono)
    {
        if (color.A <= 0f) return;
        var (r, uv) = DrawnArea();
        if (r.Width <= 0 || r.Height <= 0) return;
        if (Texture != null && Texture.TryGetGpu(out var tex))
        {
            var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
            if (Type == ImageType.Sliced && Border != Vector4.Zero)
            {
                UiDraw.Place(toScreen, r, screenHeight, out var dest, out var origin, out var rot);
                var info = new NPatchInfo
                {
                    Source = new Rectangle(0, 0, tex.Width, tex.Height),
                    Left = (int)Border.X, Bottom = (int)Border.Y, Right = (int)Border.Z, Top = (int)Border.W,
                    Layout = NPatchLayout.NinePatch,
                };
                Raylib.DrawTextureNPatch(tex, info, dest, origin, rot, UiDraw.ToRaylib(color));
            }
            else UiDraw.Texture(tex, src, toScreen, r, screenHeight, color);
        }
        else UiDraw.Rect(toScreen, r, screenHeight, color);
    }
}
