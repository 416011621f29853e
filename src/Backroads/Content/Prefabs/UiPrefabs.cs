using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Localization;
using Backroads.Engine.UI;

namespace Backroads.Content.Prefabs;

/// <summary>Small builders for the game's screens: a canvas, panels, labels and buttons in the game's look.</summary>
public static class UiPrefabs
{
    public static readonly Color PanelColor = new(0.08f, 0.09f, 0.11f, 0.72f);
    public static readonly Color ButtonColor = new(0.2f, 0.24f, 0.3f, 0.95f);
    public static readonly Color AccentColor = new(0.93f, 0.6f, 0.16f, 1f);
    public static readonly Color GoColor = new(0.25f, 0.62f, 0.3f, 1f);
    public static readonly Color TextColor = new(0.97f, 0.96f, 0.92f, 1f);

    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        return go.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
    }

    /// <summary>An element anchored at <paramref name="anchor"/> of its parent (0..1 each way, y up), placed by its centre.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = new Vector2(0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var rt = Rect(parent, name, anchor, position, size);
        return rt.GameObject.AddComponent<Image>(i => i.Color = color);
    }

    public static Label Text(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 40f, TextAlign align = TextAlign.MiddleCenter, bool bold = false, Color? color = null)
    {
        var rt = Rect(parent, name, anchor, position, size);
        return rt.GameObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Alignment = align;
            l.Bold = bold;
            l.Wrap = false;
            l.Color = color ?? TextColor;
        });
    }

    /// <summary>A button: a coloured plate that takes the pointer, with its caption on top.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, Color? color = null, float fontSize = 40f)
    {
        var plate = Panel(parent, name, anchor, position, size, color ?? ButtonColor);
        var button = plate.GameObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = plate;
            // Greyed but solid: a see-through plate over the 3D view reads as a glitch.
            var colors = ColorBlock.Default;
            colors.Disabled = new Color(0.55f, 0.55f, 0.55f, 1f);
            b.Colors = colors;
        });
        var label = Text(plate.Transform, "Caption", caption, new Vector2(0.5f), Vector2.Zero, size, fontSize, bold: true);
        label.RectTransform.Stretch();
        if (onClick != null) button.OnClick.AddPersistentListener(onClick);
        return button;
    }

    /// <summary>
    /// Keeps a label in the selected language: its text comes from <paramref name="key"/> of <paramref name="table"/>,
    /// and the text it was built with (Russian) stands until the table answers.
    /// </summary>
    public static Label Localize(Label label, string table, string key, params object?[] arguments)
    {
        var ev = label.GameObject.AddComponent<LocalizeStringEvent>(e =>
            e.StringReference = new LocalizedString(table, key) { Fallback = label.Text, Arguments = arguments.Length > 0 ? arguments : null });
        ev.UpdateString += t => label.Text = t;
        return label;
    }

    /// <summary>A button's caption kept in the selected language (see <see cref="Localize"/>).</summary>
    public static Button LocalizeCaption(Button button, string table, string key, params object?[] arguments)
    {
        Localize(CaptionOf(button)!, table, key, arguments);
        return button;
    }

    /// <summary>The caption label of a button made by <see cref="Button"/>.</summary>
    public static Label? CaptionOf(Button b) => b.GetComponentInChildren<Label>(includeInactive: true);

    /// <summary>The dark fill of boxes and fields on panels.</summary>
    public static readonly Color FieldColor = new(0.22f, 0.25f, 0.3f, 1f);

    /// <summary>
    /// A toggle as a row: a box with its check on the left and a caption beside it; the whole row takes the press.
    /// </summary>
    public static Toggle ToggleRow(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, float rowWidth,
        float captionX, float captionWidth, bool isOn)
    {
        var row = Rect(parent, name, anchor, position, new Vector2(rowWidth, 70));
        var box = Panel(row.Transform, "Box", new Vector2(0, 0.5f), new Vector2(35, 0), new Vector2(60, 60), FieldColor);
        var check = Panel(box.Transform, "Check", new Vector2(0.5f), Vector2.Zero, new Vector2(36, 36), AccentColor);
        check.RaycastTarget = false;
        var label = Text(row.Transform, "Caption", caption, new Vector2(0, 0.5f), new Vector2(captionX, 0), new Vector2(captionWidth, 60), 34f, TextAlign.MiddleLeft);
        label.RaycastTarget = false;
        row.GameObject.AddComponent<Image>(i => i.Color = Color.Clear);
        return row.GameObject.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = box;
            t.Graphic = check;
            t.SetIsOnWithoutNotify(isOn);
        });
    }

    /// <summary>The dark track of sliders.</summary>
    public static readonly Color TrackColor = new(0.16f, 0.18f, 0.22f, 1f);

    /// <summary>A slider: a track that takes the pointer, its fill up to the value and a handle at the value.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min, float max, float value, Color trackColor)
    {
        var track = Panel(parent, name, anchor, position, size, trackColor);
        var fill = new GameObject("Fill", track.Transform);
        var fillRect = RectTransform.Of(fill);
        fillRect.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        fillRect.SizeDelta = Vector2.Zero;
        fillRect.Pivot = new Vector2(0, 0.5f);
        fill.AddComponent<Image>(i => { i.Color = AccentColor; i.RaycastTarget = false; });
        var handle = new GameObject("Handle", track.Transform);
        var handleRect = RectTransform.Of(handle);
        handleRect.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        handleRect.SizeDelta = new Vector2(44, size.Y + 20);
        handle.AddComponent<Image>(i => { i.Color = TextColor; i.RaycastTarget = false; });
        return track.GameObject.AddComponent<Slider>(s =>
        {
            s.TargetGraphic = track;
            s.FillRect = fillRect;
            s.HandleRect = handleRect;
            s.MinValue = min;
            s.MaxValue = max;
            s.SetValueWithoutNotify(value);
        });
    }

    /// <summary>A dropdown: a field plate with its caption; the list opens under it.</summary>
    public static Dropdown Dropdown(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var plate = Panel(parent, name, anchor, position, size, FieldColor);
        var caption = Text(plate.Transform, "Caption", "", new Vector2(0.5f), Vector2.Zero, size, 34f, TextAlign.MiddleLeft);
        caption.RectTransform.Stretch(20, 0, 20, 0);
        caption.RaycastTarget = false;
        return plate.GameObject.AddComponent<Dropdown>(d =>
        {
            d.TargetGraphic = plate;
            d.CaptionText = caption;
        });
    }
}
