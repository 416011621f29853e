using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.UI;

/// <summary>
/// Something drawn on a canvas (an image, a label). <see cref="RaycastTarget"/> makes it take pointers.
/// The drawn colour is <see cref="Color"/> times the selectable's state tint times the canvas groups' alpha.
/// </summary>
public abstract class Graphic : Component
{
    RectTransform? _rect;
    public Color Color { get; set; } = Color.White;
    /// <summary>Takes pointer hits (the hit-test flag).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Set by a selectable on the same element (its tint for normal, highlighted, pressed, disabled).</summary>
    public Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => _rect ??= RectTransform.Of(GameObject);

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Whether a screen point lands on the graphic (its rectangle by default).</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>Draws with raylib; desktop only.</summary>
    internal void Draw(in Matrix3x2 toScreen, float groupAlpha, int screenHeight) => DrawTinted(toScreen, DrawColor(groupAlpha), screenHeight, false);

    /// <summary>The four shifted copies of an outline, drawn before the graphic.</summary>
    internal void DrawOutline(in Matrix3x2 toScreen, float groupAlpha, int screenHeight, Outline o)
    {
        var c = o.EffectColor;
        c.A *= groupAlpha * Color.A;
        if (c.A <= 0f) return;
        var d = o.EffectDistance;
        Span<Vector2> offsets = [new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y)];
        foreach (var off in offsets)
            DrawTinted(Matrix3x2.CreateTranslation(off) * toScreen, c, screenHeight, true);
    }

    /// <summary>The text bitmaps this graphic draws through <paramref name="toScreen"/> (its outline's too), for drawing ahead.</summary>
    internal virtual void AddTextKeys(in Matrix3x2 toScreen, bool outlined, List<TextRenderer.Key> keys) { }

    /// <param name="mono">Draw the shape in <paramref name="color"/> alone (outline copies), ignoring the graphic's own colours.</param>
    internal abstract void DrawTinted(in Matrix3x2 toScreen, Color color, int screenHeight, bool mono);

    internal Color DrawColor(float groupAlpha)
    {
        var c = Color * StateTint;
        c.A *= groupAlpha;
        return c;
    }
}
