using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.UI;

public enum CanvasRenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>
/// The root of an interface tree drawn over the screen. Its subtree is laid out in reference units: the scale is
/// the screen's size against <see cref="ReferenceResolution"/>, between width and height by <see cref="MatchWidthOrHeight"/>
/// (0 = width, 1 = height), on a log scale so halving and doubling weigh the same.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>False: one reference unit is one pixel times <see cref="ConstantScale"/>.</summary>
    public bool ScaleWithScreenSize { get; set; } = true;
    public float ConstantScale { get; set; } = 1f;
    /// <summary>Higher orders draw on top and take pointers first.</summary>
    public int SortingOrder { get; set; }

    internal int registrationIndex;
    RectTransform? _rect;

    public RectTransform RectTransform => _rect ??= RectTransform.Of(GameObject);

    public float ScaleFactor
    {
        get
        {
            if (!ScaleWithScreenSize) return ConstantScale > 0 ? ConstantScale : 1f;
            var w = Math.Max(1, Screen.Width);
            var h = Math.Max(1, Screen.Height);
            var rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : 1920f;
            var rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : 1080f;
            var lw = MathF.Log2(w / rw);
            var lh = MathF.Log2(h / rh);
            var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, lw + (lh - lw) * m);
        }
    }

    protected internal override void Awake() => ApplyRoot();

    protected internal override void OnEnable()
    {
        ApplyRoot();
        World.GetSubsystem<UiSystem>().Register(this);
    }

    protected internal override void OnDisable()
    {
        World.FindSubsystem<UiSystem>()?.Unregister(this);
    }

    /// <summary>Sizes the root rectangle to the screen in reference units.</summary>
    internal void ApplyRoot()
    {
        var rt = RectTransform;
        if (RenderMode != CanvasRenderMode.ScreenSpaceOverlay) { rt.isRoot = false; return; }
        var s = ScaleFactor;
        rt.isRoot = true;
        rt.rootSize = new Vector2(Screen.Width / s, Screen.Height / s);
        rt.Pivot = new Vector2(0.5f);
        rt.rootMatrix = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(Screen.Width / 2f, Screen.Height / 2f);
    }
}
