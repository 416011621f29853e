using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;

namespace Trekon.ControlSettings;

/// <summary>
/// Lets the player drag a touch control while its layout is being edited. A step that would push any corner
/// past a screen edge is refused whole; landing exactly on the edge is allowed.
/// </summary>
public sealed class DraggableImage : Component, IDragHandler
{
    RectTransform? _rectTransform;

    protected override void Awake() => _rectTransform = RectTransform.Of(GameObject);

    public void OnDrag(PointerEventData eventData) => Move(eventData.Delta);

    /// <summary>Moves the control by a screen-pixel delta unless that takes it off the screen.</summary>
    public void Move(Vector2 delta)
    {
        _rectTransform ??= RectTransform.Of(GameObject);
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y) || IsOutOfScreen(delta)) return;
        _rectTransform.ScreenPosition += delta;
    }

    public bool IsOutOfScreen(Vector2 delta)
    {
        _rectTransform ??= RectTransform.Of(GameObject);
        Span<Vector2> corners = stackalloc Vector2[4];
        _rectTransform.GetWorldCorners(corners);
        float w = Screen.Width, h = Screen.Height;
        foreach (var c in corners)
        {
            var p = c + delta;
            if (p.X < 0 || p.X > w || p.Y < 0 || p.Y > h) return true;
        }
        return false;
    }
}
