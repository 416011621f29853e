using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;

namespace Trekon.Controls;

/// <summary>
/// The look area: while a finger holds it, reports how far that finger moved since the previous frame. It
/// follows the finger that pressed it by its pointer id (the mouse is finger 0 on the desktop), so other
/// fingers on the stick or the buttons never disturb it.
/// </summary>
[ExecutionOrder(-60)]
public sealed class TouchField : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    Vector2 touchDist;
    Vector2 pointerOld;
    bool isPressed;
    int _pointerId;

    /// <summary>Pixels moved since the previous frame (zero while not pressed).</summary>
    public Vector2 TouchDist => touchDist;

    public bool IsPressed => isPressed;

    /// <summary>The look delta: x as moved, y negated (a finger moving up looks up, a negative pitch).</summary>
    public Vector2 GetSwipeDirection => new(touchDist.X, -touchDist.Y);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (isPressed && eventData.PointerId != _pointerId) return;
        isPressed = true;
        _pointerId = eventData.PointerId;
        pointerOld = eventData.Position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!isPressed || eventData.PointerId != _pointerId) return;
        isPressed = false;
        touchDist = Vector2.Zero;
    }

    // Owning the drag keeps the press ours while the finger swipes.
    public void OnDrag(PointerEventData eventData) { }

    protected override void OnDisable()
    {
        isPressed = false;
        touchDist = Vector2.Zero;
    }

    protected override void Update()
    {
        if (!isPressed)
        {
            touchDist = Vector2.Zero;
            return;
        }
        var data = UiSystem.Current.GetPointerData(_pointerId);
        if (data == null)
        {
            // The finger vanished without a release.
            isPressed = false;
            touchDist = Vector2.Zero;
            return;
        }
        touchDist = data.Position - pointerOld;
        pointerOld = data.Position;
    }
}
