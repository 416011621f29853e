using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.UI;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public UiRect Intersect(UiRect o)
    {
        var min = Vector2.Max(Min, o.Min);
        var max = Vector2.Max(min, Vector2.Min(Max, o.Max));
        return FromMinMax(min, max);
    }
}

/// <summary>
/// The layout of an interface element inside its parent's rectangle: anchors (shares of the parent's size),
/// a pivot (share of its own size), a size delta and the pivot's offset from the anchors. Screen space has its
/// origin at the lower-left corner, y up, in pixels; a canvas scales its subtree from its reference resolution.
/// The object's local scale and its rotation about the view axis (local Z) apply around the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100f), _anchoredPosition;
    Vector2 _lastSize = new(float.NaN);
    internal Vector2 rootSize;
    internal Matrix3x2 rootMatrix = Matrix3x2.Identity;
    internal bool isRoot;

    /// <summary>Raised (during the interface's layout pass) when the rectangle's size changed.</summary>
    public event Action<RectTransform>? SizeChanged;

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    public void SetAnchors(Vector2 min, Vector2 max) { _anchorMin = min; _anchorMax = max; }

    /// <summary>Stretches over the parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            _sizeDelta = max - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            _sizeDelta = value - min;
            _anchoredPosition = min + _sizeDelta * _pivot;
        }
    }

    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            return p == null ? null : p.GameObject.GetComponent<RectTransform>();
        }
    }

    Vector2 ParentSize
    {
        get
        {
            if (isRoot) return rootSize;
            var pr = ParentRect;
            return pr != null ? pr.Size : new Vector2(Screen.Width, Screen.Height);
        }
    }

    /// <summary>The rectangle's size in its own (unscaled) units.</summary>
    public Vector2 Size
    {
        get
        {
            if (isRoot) return rootSize;
            return ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public UiRect Rect
    {
        get
        {
            var s = Size;
            return new UiRect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size along one axis keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var ps = ParentSize;
        _sizeDelta = size - ps * (_anchorMax - _anchorMin);
    }

    /// <summary>From this element's local space (origin at the pivot) to its parent's.</summary>
    public Matrix3x2 LocalToParent
    {
        get
        {
            if (isRoot) return rootMatrix;
            var pr = ParentRect;
            Vector2 parentMin, ps;
            if (pr != null)
            {
                var r = pr.Rect;
                parentMin = r.Min;
                ps = r.Size;
            }
            else
            {
                parentMin = Vector2.Zero;
                ps = new Vector2(Screen.Width, Screen.Height);
            }
            var anchorRef = parentMin + ps * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
            var pos = anchorRef + _anchoredPosition;
            var scale = Transform.LocalScale;
            var angle = RollRadians(Transform.LocalRotation);
            return Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pos);
        }
    }

    /// <summary>
    /// The pivot's position on screen (pixels). Setting it moves the element there through its anchored position,
    /// which is how a panel slides between two marker elements.
    /// </summary>
    public Vector2 ScreenPosition
    {
        get => Vector2.Transform(Vector2.Zero, LocalToScreen);
        set
        {
            if (isRoot || !float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
            var pr = ParentRect;
            var parentToScreen = pr != null ? pr.LocalToScreen : Matrix3x2.Identity;
            if (!Matrix3x2.Invert(parentToScreen, out var inv)) return;
            var inParent = Vector2.Transform(value, inv);
            var current = Vector2.Transform(Vector2.Zero, LocalToParent);
            _anchoredPosition += inParent - current;
        }
    }

    /// <summary>From local space to screen pixels (origin lower-left, y up).</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            var m = LocalToParent;
            if (isRoot) return m;
            var pr = ParentRect;
            return pr != null ? m * pr.LocalToScreen : m;
        }
    }

    /// <summary>Corners in screen pixels: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Need room for four corners", nameof(corners));
        var r = Rect;
        var m = LocalToScreen;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    public Vector2[] GetWorldCorners()
    {
        var c = new Vector2[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The axis-aligned bounds of the element on screen.</summary>
    public UiRect ScreenBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return UiRect.FromMinMax(min, max);
        }
    }

    /// <summary>A screen point in this element's local space (relative to the pivot); false when the transform is degenerate.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocal(screen, out var l) && Rect.Contains(l);

    internal void CheckSizeChanged()
    {
        var s = Size;
        if (s == _lastSize) return;
        var first = float.IsNaN(_lastSize.X);
        _lastSize = s;
        if (first) return;
        try { SizeChanged?.Invoke(this); }
        catch (Exception ex) { UiLog.Error($"size-changed listener failed: {ex.Message}"); }
    }

    static float RollRadians(Quaternion q)
    {
        // Rotation about the view axis only; interface elements don't tilt out of the screen plane.
        return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
    }

    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
