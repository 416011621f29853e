using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;

namespace Trekon.ControlSettings;

/// <summary>
/// Lets the player drag a touch control while its layout is being edited. A step that would push any corner
/// past a screen edge is refused whole; landing exactly on the edge is allowed. A drop that leaves the control,
/// or another control of the layout, more under other elements than when the drag began (there they would
/// take its presses) is undone: the control goes back to where the drag began. Where the scene itself lays an
/// element over part of a control, that part may stay covered.
/// </summary>
public sealed class DraggableImage : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    // Slack for the rounding of the covered areas, as a share of the control.
    const float CoverTolerance = 1e-4f;

    /// <summary>The controls laid out with this one; a drop must not take presses from any of them.</summary>
    public IReadOnlyList<Image> layout = [];

    RectTransform? _rectTransform;
    Vector2? _dragStart;
    // How much of each control (this one first, then the layout's) other elements took when the drag began.
    readonly List<(GameObject Control, float Covered)> _coveredAtStart = new();

    /// <summary>A drag of this control is under way.</summary>
    public bool IsDragging => _dragStart.HasValue;

    protected override void Awake() => _rectTransform = RectTransform.Of(GameObject);

    public void OnBeginDrag(PointerEventData eventData) => BeginDrag();

    public void OnDrag(PointerEventData eventData) => Move(eventData.Delta);

    public void OnEndDrag(PointerEventData eventData) => Drop();

    /// <summary>Notes where the control is and how much of each control other elements take, to judge the drop by.</summary>
    public void BeginDrag()
    {
        _rectTransform ??= RectTransform.Of(GameObject);
        _dragStart = _rectTransform.AnchoredPosition;
        _coveredAtStart.Clear();
        var ui = UiSystem.Current;
        _coveredAtStart.Add((GameObject, ui.CoveredShare(GameObject)));
        foreach (var control in layout)
        {
            // A control not shown (the other stick) takes no presses to lose.
            if (control == null || control.IsDestroyed || control.GameObject == GameObject || !control.GameObject.ActiveInHierarchy) continue;
            _coveredAtStart.Add((control.GameObject, ui.CoveredShare(control.GameObject)));
        }
    }

    /// <summary>Moves the control by a screen-pixel delta unless that takes it off the screen.</summary>
    public void Move(Vector2 delta)
    {
        _rectTransform ??= RectTransform.Of(GameObject);
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y) || IsOutOfScreen(delta)) return;
        _rectTransform.ScreenPosition += delta;
    }

    /// <summary>
    /// Ends the drag under way; false when the drop was undone because other elements would take more of the
    /// presses of this control, or of another control of the layout, than when the drag began. Without a drag
    /// under way, true and nothing changes.
    /// </summary>
    public bool Drop()
    {
        if (_dragStart is not { } start) return true;
        _dragStart = null;
        var ui = UiSystem.Current;
        foreach (var (control, covered) in _coveredAtStart)
        {
            if (control.IsDestroyed || ui.CoveredShare(control) <= covered + CoverTolerance) continue;
            _rectTransform!.AnchoredPosition = start;
            return false;
        }
        return true;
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
