/*
 * Turns an element's local rectangle and its local-to-screen matrix into the destination, origin
 * and rotation Raylib expects. Rect and Texture both go through Place, then make one Raylib draw
 * call with the converted colour.
 */
using System.Numerics;
using Raylib_cs;
using Color = Backroads.Engine.Core.Color;

namespace Backroads.Engine.UI;

/// <summary>Raylib drawing of rotated, scaled rectangles given in an element's local space (y up).</summary>
static class UiDraw
{
    public static Raylib_cs.Color ToRaylib(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    /// <summary>Raylib's destination, origin and rotation for a local rectangle under a local-to-screen matrix.</summary>
    public static void Place(in Matrix3x2 m, UiRect r, int screenHeight, out Rectangle dest, out Vector2 origin, out float rotationDeg)
    {
        // The length of a matrix row is that axis's scale, whatever the rotation.
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var angle = MathF.Atan2(m.M12, m.M11);
        var pivot = new Vector2(m.M31, m.M32);
        // Raylib measures y down from the top, so the pivot's height is flipped here.
        dest = new Rectangle(pivot.X, screenHeight - pivot.Y, r.Width * sx, r.Height * sy);
        // The pivot's offset from the rectangle's top-left corner, in scaled pixels: X -50, YMax
        // 20 and scale 2 give (100, 40).
        origin = new Vector2(-r.X * sx, r.YMax * sy);
        // Negated because flipping y reverses the turning direction.
        rotationDeg = -angle * 180f / MathF.PI;
    }

    public static void Rect(in Matrix3x2 m, UiRect r, int screenHeight, Color c)
    {
        Place(m, r, screenHeight, out var dest, out var origin, out var rot);
        Raylib.DrawRectanglePro(dest, origin, rot, ToRaylib(c));
    }

    public static void Texture(Texture2D tex, Rectangle src, in Matrix3x2 m, UiRect r, int screenHeight, Color c)
    {
        Place(m, r, screenHeight, out var dest, out var origin, out var rot);
        Raylib.DrawTexturePro(tex, src, dest, origin, rot, ToRaylib(c));
    }
}
