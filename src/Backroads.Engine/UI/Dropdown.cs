/*
 * Shows one chosen entry of a text list and lets the user pick another from a popup built on
 * demand. A click toggles between Show, which creates a full-canvas blocker and a list with one
 * button per option, and Hide, which discards both. Picking an item goes through Value, so
 * clamping, caption refresh and notification all happen in Set. The popup is a snapshot: options
 * edited while it is open appear after reopening.
 */
using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.UI;

/// <summary>
/// A choice among text options: a click opens a list under it on the top canvas; choosing an item sets the value
/// and closes it, a click beside the list closes it. Notifies only on a real change; <see cref="SetValueWithoutNotify"/> stays silent.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    int _value;
    GameObject? _blocker, _list;
    readonly List<Button> _items = new();

    public List<string> Options { get; } = new();
    public Label? CaptionText { get; set; }
    public UiEvent<int> OnValueChanged { get; } = new();
    public float ItemHeight { get; set; } = 56f;
    public Color ListColor { get; set; } = new(0.12f, 0.12f, 0.14f, 0.97f);
    public bool IsExpanded => _list != null;
    public IReadOnlyList<Button> ItemButtons => _items;

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    void Set(int v, bool notify)
    {
        // An empty list gives 0 without calling Math.Clamp, which would throw for a maximum of -1.
        // With three options, 7 becomes 2.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        var changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void RefreshShownValue()
    {
        // Options can shrink without passing through Set, so the index is checked again here and
        // the caption goes blank when it no longer fits.
        if (CaptionText != null && !CaptionText.IsDestroyed)
            CaptionText.Text = _value >= 0 && _value < Options.Count ? Options[_value] : "";
    }

    protected internal override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The popup hangs under the canvas, not under this element, so it has to be closed
        // explicitly.
        Hide();
    }

    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var canvas = RootCanvas();
        if (canvas == null) { UiLog.Warning($"dropdown '{Name}' is not under a screen canvas"); return; }
        var scale = canvas.ScaleFactor;
        var bounds = RectTransform.Of(GameObject).ScreenBounds;

        _blocker = new GameObject("Dropdown Blocker", canvas.Transform);
        RectTransform.Of(_blocker).Stretch();
        // The clear image draws nothing but still takes pointer hits, as hit-testing ignores
        // colour.
        _blocker.AddComponent<Image>(i => i.Color = Color.Clear);
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        _list = new GameObject("Dropdown List", canvas.Transform);
        var lrt = RectTransform.Of(_list);
        // Screen pixels become canvas units, with the list's top-left corner on the dropdown's
        // lower-left. At scale 2, bounds at (200, 600) and 400 wide give position (100, 300) and
        // width 200.
        lrt.SetAnchors(Vector2.Zero, Vector2.Zero);
        lrt.Pivot = new Vector2(0f, 1f);
        lrt.AnchoredPosition = new Vector2(bounds.X, bounds.Y) / scale;
        lrt.SizeDelta = new Vector2(bounds.Width / scale, ItemHeight * Options.Count);
        _list.AddComponent<Image>(i => i.Color = ListColor);

        _items.Clear();
        for (int i = 0; i < Options.Count; i++)
        {
            // The click handler needs its own copy, because the loop variable is shared and would
            // equal Options.Count by the time of a click.
            var index = i;
            var item = new GameObject("Item " + i, _list.Transform);
            var irt = RectTransform.Of(item);
            irt.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
            irt.Pivot = new Vector2(0.5f, 1f);
            irt.SizeDelta = new Vector2(0f, ItemHeight);
            irt.AnchoredPosition = new Vector2(0f, -ItemHeight * i);
            var bg = item.AddComponent<Image>(img => img.Color = i == _value ? new Color(0.3f, 0.45f, 0.7f) : new Color(0.2f, 0.2f, 0.24f));
            var button = item.AddComponent<Button>(b => b.TargetGraphic = bg);
            button.OnClick.AddListener(() => { Value = index; Hide(); });
            _items.Add(button);
            var text = new GameObject("Text", item.Transform);
            RectTransform.Of(text).Stretch(16f, 0f, 8f, 0f);
            text.AddComponent<Label>(l =>
            {
                l.Text = Options[index];
                l.Alignment = TextAlign.MiddleLeft;
                l.Wrap = false;
                if (CaptionText != null) { l.Font = CaptionText.Font; l.FontSize = CaptionText.FontSize; l.Color = CaptionText.Color; }
            });
        }
    }

    public void Hide()
    {
        _items.Clear();
        // Deactivating first hides the popup without depending on when Destroy takes effect.
        if (_list != null) { _list.SetActive(false); EngineObject.Destroy(_list); }
        if (_blocker != null) { _blocker.SetActive(false); EngineObject.Destroy(_blocker); }
        _list = null;
        _blocker = null;
    }

    Canvas? RootCanvas()
    {
        Canvas? found = null;
        // The walk continues to the root, so the outermost overlay canvas wins over nested ones.
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { RenderMode: CanvasRenderMode.ScreenSpaceOverlay } c) found = c;
        return found;
    }
}
