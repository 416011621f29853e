/*
 * Drives a radial menu from one press, drag and release. The press records the origin and shows
 * the buttons, each drag updates selectedIndex by hit-testing, and the release invokes the
 * selected button and hides them all. selectedIndex is -1 while nothing is highlighted.
 */
using System.Numerics;
using Backroads.Engine.UI;

namespace Backroads.Shell.Ui;

/// <summary>
/// Press and drag: the action buttons come up round the press point, dragging over one (past the dead zone)
/// highlights it, and letting go there presses it. Letting go inside the dead zone does nothing.
/// </summary>
public sealed class RadialMenuController : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public float deadZoneRadius = 50f;
    public float highlightScale = 1.2f;
    public Button? mainButton;
    public Button[] actionButtons = Array.Empty<Button>();
    public bool isActive;
    public int selectedIndex = -1;
    public Vector2 initialPressPos;

    protected override void Start() => ShowActions(false);

    void ShowActions(bool show)
    {
        foreach (var b in actionButtons)
        {
            if (b == null) continue;
            b.GameObject.SetActive(show);
            // A button starts at normal size each time the menu opens, whatever highlight it had
            // before.
            if (show) b.Transform.LocalScale = Vector3.One;
        }
    }

    public void OnPointerDown(PointerEventData e)
    {
        isActive = true;
        initialPressPos = e.Position;
        ShowActions(true);
        selectedIndex = -1;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!isActive) return;
        if (Vector2.Distance(e.Position, initialPressPos) > deadZoneRadius) CheckSelection(e.Position);
        else ResetSelection();
    }

    void CheckSelection(Vector2 pointer)
    {
        for (int i = 0; i < actionButtons.Length; i++)
        {
            var b = actionButtons[i];
            if (b == null || !RectTransform.Of(b.GameObject).ContainsScreenPoint(pointer)) continue;
            // Still over the same button, so its highlight stays. Where buttons overlap, the
            // lowest index wins.
            if (i == selectedIndex) return;
            ResetSelection();
            selectedIndex = i;
            b.Transform.LocalScale = new Vector3(highlightScale);
            return;
        }
        // Past the dead zone but over no button: the old choice is dropped, so letting go there
        // presses nothing.
        ResetSelection();
    }

    void ResetSelection()
    {
        if (selectedIndex >= 0 && selectedIndex < actionButtons.Length && actionButtons[selectedIndex] is { } b)
            b.Transform.LocalScale = Vector3.One;
        selectedIndex = -1;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!isActive) return;
        // The distance is measured again at release, because the selection dates from the last
        // drag event and the pointer may have ended back inside the dead zone.
        if (selectedIndex >= 0 && selectedIndex < actionButtons.Length && Vector2.Distance(e.Position, initialPressPos) > deadZoneRadius)
            actionButtons[selectedIndex]?.OnClick.Invoke();
        ResetSelection();
        ShowActions(false);
        isActive = false;
    }
}
