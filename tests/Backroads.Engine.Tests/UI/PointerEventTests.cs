/*
 * Drives the UI with scripted pointers and checks what gets hit, which events follow and in what
 * order. Most tests place boxes by pixel position through UiFixture, queue pointer changes, step
 * the host so that the UI handles them, and then read counters, widget state or a Recorder's list.
 * The hit-test and coverage tests ask the UI system directly and need no step. Elements made later
 * under the same parent lie on top, so the order of creation is part of each setup.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;

namespace Backroads.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Implements the pointer and drag handlers and logs each call as event name plus pointer id,
    /// so one list shows order, repeats and which finger caused them.
    /// </summary>
    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add($"down{e.PointerId}");
        public void OnPointerUp(PointerEventData e) => Events.Add($"up{e.PointerId}");
        public void OnPointerClick(PointerEventData e) => Events.Add($"click{e.PointerId}");
        public void OnPointerEnter(PointerEventData e) => Events.Add($"enter{e.PointerId}");
        public void OnPointerExit(PointerEventData e) => Events.Add($"exit{e.PointerId}");
        public void OnBeginDrag(PointerEventData e) => Events.Add($"begin{e.PointerId}");
        public void OnDrag(PointerEventData e) => Events.Add($"drag{e.PointerId}");
        public void OnEndDrag(PointerEventData e) => Events.Add($"end{e.PointerId}");
    }

    [Fact]
    public void Click_lands_on_the_topmost_element_that_takes_pointers()
    {
        using var f = new UiFixture();
        int under = 0, over = 0, top = 0;
        f.ButtonAt("Under", 200, 200, 200, 200).OnClick.AddListener(() => under++);
        f.ButtonAt("Over", 200, 200, 100, 100).OnClick.AddListener(() => over++);
        // Made last and covering 50..350, the decoration lies over both buttons; without
        // RaycastTarget off it would take the taps.
        var decoration = f.Box("Decoration", 200, 200, 300, 300);
        decoration.GetComponent<Image>()!.RaycastTarget = false;

        f.Tap(0, new Vector2(200, 200));
        Assert.Equal((0, 1), (under, over));
        // Over spans 150..250 and Under 100..300, so 280 misses the first and hits the second.
        f.Tap(0, new Vector2(280, 280));
        Assert.Equal((1, 1), (under, over));

        // A canvas drawn later (higher sorting order) covers both.
        var overlay = new GameObject("Overlay").AddComponent<Canvas>(c => { c.ScaleWithScreenSize = false; c.SortingOrder = 5; });
        var topButton = new GameObject("Top", overlay.Transform);
        // Stretched over the whole overlay canvas, this button covers the tapped point wherever it
        // is.
        RectTransform.Of(topButton).Stretch();
        topButton.AddComponent<Image>();
        topButton.AddComponent<Button>().OnClick.AddListener(() => top++);
        f.Tap(0, new Vector2(200, 200));
        Assert.Equal((1, 1, 1), (under, over, top));

        // ... unless its group lets pointers through.
        topButton.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        f.Tap(0, new Vector2(200, 200));
        // The tap falls through to Over, the topmost button left at that point, and the overlay's
        // own count stays at 1.
        Assert.Equal((1, 2, 1), (under, over, top));
    }

    [Fact]
    public void Disabled_or_grouped_off_buttons_do_not_click_and_tint_as_disabled()
    {
        using var f = new UiFixture();
        int clicks = 0;
        var b = f.ButtonAt("Buy", 200, 200);
        b.OnClick.AddListener(() => clicks++);
        b.Interactable = false;
        f.Tap(0, new Vector2(200, 200));
        Assert.Equal(0, clicks);
        Assert.Equal(ColorBlock.Default.Disabled, b.TargetGraphic!.StateTint);

        b.Interactable = true;
        // The button's own flag is on again here, so the missing click can only come from the
        // group on the same object.
        var group = b.GameObject.AddComponent<CanvasGroup>(g => g.Interactable = false);
        f.Tap(0, new Vector2(200, 200));
        Assert.Equal(0, clicks);

        group.Interactable = true;
        // The same tap clicks once both flags are on, which shows that the earlier ones did reach
        // the button.
        f.Tap(0, new Vector2(200, 200));
        Assert.Equal(1, clicks);
        b.GameObject.SetActive(false);
        // Press is called directly, without a pointer, and still must not click while the object
        // is inactive.
        b.Press();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Press_tints_and_release_outside_does_not_click()
    {
        using var f = new UiFixture();
        int clicks = 0;
        var b = f.ButtonAt("Go", 200, 200);
        b.OnClick.AddListener(() => clicks++);
        f.Pointers.Down(1, new Vector2(200, 200));
        f.Host.Step();
        // The state and tint are read while the pointer is still down, after the step that handles
        // the press.
        Assert.Equal(SelectionState.Pressed, b.State);
        Assert.Equal(ColorBlock.Default.Pressed, b.TargetGraphic!.StateTint);
        // The button spans 150..250 × 175..225, so the pointer is well outside when it lifts.
        f.Pointers.Move(1, new Vector2(600, 600));
        f.Host.Step();
        f.Pointers.Up(1);
        f.Host.Step();
        Assert.Equal(0, clicks);
        // Selection is made by the press and survives a release elsewhere, even though no click
        // follows.
        Assert.Equal(f.Ui.CurrentSelected, b.GameObject);
    }

    [Fact]
    public void Events_carry_the_pointer_id_and_two_fingers_act_independently()
    {
        using var f = new UiFixture();
        var a = f.Box("A", 200, 200, 100, 100).AddComponent<Recorder>();
        var b = f.Box("B", 600, 200, 100, 100).AddComponent<Recorder>();
        f.Pointers.Down(0, new Vector2(200, 200));
        f.Pointers.Down(3, new Vector2(600, 200));
        f.Host.Step();
        Assert.True(f.Ui.IsPointerOverElement(0));
        Assert.True(f.Ui.IsPointerOverElement(3));
        // Id 1 was never pressed, so it is over nothing even while two other pointers are down.
        Assert.False(f.Ui.IsPointerOverElement(1));

        // Finger 3 drags away; finger 0 lifts in place.
        f.Pointers.Move(3, new Vector2(640, 200));
        f.Pointers.Up(0);
        f.Host.Step();
        // This move leaves the box. The drag stays with B, which gets exit3 and then another drag3
        // in the same step.
        f.Pointers.Move(3, new Vector2(900, 600));
        f.Host.Step();
        Assert.False(f.Ui.IsPointerOverElement(3));
        f.Pointers.Up(3);
        f.Host.Step();

        // A lifted finger is no longer over anything, so its exit comes right after the click.
        Assert.Equal(["enter0", "down0", "up0", "click0", "exit0"], a.Events);
        // A drag replaces the click: there is no click3, and the end of the drag comes after the
        // up.
        Assert.Equal(["enter3", "down3", "begin3", "drag3", "exit3", "drag3", "up3", "end3"], b.Events);
        Assert.False(f.Ui.IsPointerOverElement(0));
    }

    [Fact]
    public void Hover_enters_and_exits_parents_and_children_once()
    {
        using var f = new UiFixture();
        var parent = f.Box("Panel", 300, 300, 300, 300);
        var pr = parent.AddComponent<Recorder>();
        // The child is placed from the panel's lower-left corner at 150, so its centre is at 300
        // on screen and it spans 275..325.
        var child = f.Box("Child", 150, 150, 50, 50, parent.Transform);
        var cr = child.AddComponent<Recorder>();
        f.Pointers.Hover(0, new Vector2(200, 200));
        f.Host.Step();
        // Moving from the panel onto its child must not count as leaving the panel, otherwise its
        // list would hold a second enter and exit.
        f.Pointers.Move(0, new Vector2(300, 300));
        f.Host.Step();
        f.Pointers.Move(0, new Vector2(1000, 700));
        f.Host.Step();
        // The last move leaves both at once, and each reports a single exit.
        Assert.Equal(["enter0", "exit0"], pr.Events);
        Assert.Equal(["enter0", "exit0"], cr.Events);
    }

    [Fact]
    public void Hit_test_lists_every_element_at_a_point_topmost_first_and_masks_clip()
    {
        using var f = new UiFixture();
        var window = f.Box("Window", 300, 300, 200, 100);
        window.AddComponent<RectMask>();
        // Centred at (300, 300) on screen, the strip spans -100..700 across, while the window
        // shows 200..400.
        var strip = f.Box("Strip", 100, 50, 800, 50, window.Transform);
        var hits = new List<GameObject>();
        f.Ui.RaycastAll(new Vector2(300, 300), hits);
        // The child comes before its parent because it is drawn over it.
        Assert.Equal([strip, window], hits);
        // The strip reaches far outside the window but is clipped there.
        Assert.True(RectTransform.Of(strip).ContainsScreenPoint(new Vector2(550, 300)));
        // The plain rectangle test ignores masks, but the hit test respects them and finds nothing
        // here.
        Assert.Null(f.Ui.Raycast(new Vector2(550, 300)));
    }

    [Fact]
    public void Covered_share_counts_only_what_elements_above_take_from_an_element_once_each()
    {
        using var f = new UiFixture();
        // Its area is 200 × 100 = 20000, the base for the shares below.
        var control = f.Box("Control", 200, 200, 200, 100); // 100..300 × 150..250
        f.Box("Own Child", 10, 10, 20, 20, control.Transform); // its own part takes its presses
        Assert.Equal(0f, f.Ui.CoveredShare(control));

        // A quarter under one panel; a second panel overlapping the first adds only what it covers anew.
        f.Box("Panel", 150, 225, 100, 50);                   // 100..200 × 200..250: a quarter
        Assert.Equal(0.25f, f.Ui.CoveredShare(control), 4);
        f.Box("Over Panel", 200, 225, 50, 50);               // 175..225: half of it over the panel already
        // The new part is 25 × 50 = 1250, or 0.0625 of the control, on top of 0.25. Adding up
        // whole rectangles would give 0.375.
        Assert.Equal(0.3125f, f.Ui.CoveredShare(control), 4);

        // What takes no pointers, or lies outside its mask, covers nothing.
        f.Box("Label", 300, 175, 100, 50).GetComponent<Image>()!.RaycastTarget = false;
        var glass = f.Box("Glass", 300, 175, 100, 50);
        glass.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        var window = f.Box("Window", 600, 200, 100, 100);
        window.AddComponent<RectMask>();
        // Unclipped, the strip would span 0..500 × 140..160 and lie across the control's lower
        // edge. The mask leaves it 550..650, far to the right.
        f.Box("Clipped Strip", -300, 0, 500, 20, window.Transform); // reaches over the control, clipped away
        Assert.Equal(0.3125f, f.Ui.CoveredShare(control), 4);

        // An element on a canvas drawn later counts like one above on the same canvas.
        var top = new GameObject("Top Canvas");
        top.AddComponent<Canvas>(c => { c.ScaleWithScreenSize = false; c.SortingOrder = 5; });
        var badge = new GameObject("Badge", top.Transform);
        var rt = RectTransform.Of(badge);
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.SizeDelta = new Vector2(20, 100);
        rt.AnchoredPosition = new Vector2(290, 200);          // 280..300 × 150..250: a tenth
        badge.AddComponent<Image>();
        // The badge overlaps neither panel, so its full tenth is added: 0.3125 + 0.1.
        Assert.Equal(0.4125f, f.Ui.CoveredShare(control), 4);
        // The overlap is 175..200 × 200..250, which is 1250 of the panel's 5000.
        Assert.Equal(0.25f, f.Ui.CoveredShare(GameObject.Find("Panel")!), 4); // a quarter of the panel is under the one over it
    }

    [Fact]
    public void Listeners_added_in_code_are_removed_but_scene_listeners_stay()
    {
        using var f = new UiFixture();
        var calls = new List<string>();
        var b = f.ButtonAt("Menu", 200, 200);
        b.OnClick.AddPersistentListener(() => calls.Add("scene"));
        b.OnClick.AddListener(() => calls.Add("code"));
        // Clears listeners added with AddListener and leaves those added with
        // AddPersistentListener, so one press reports just the scene's call.
        b.OnClick.RemoveAllListeners();
        b.Press();
        Assert.Equal(["scene"], calls);
    }
}
