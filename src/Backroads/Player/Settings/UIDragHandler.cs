using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;
using Trekon.Utils.SaveLoad;

namespace Trekon.ControlSettings;

/// <summary>
/// Edits the touch layout: while editing, the listed controls stop working and can be dragged instead. Keeps the
/// layout the scene was built with ("InitialMobileUISetup", rewritten at every start) and the player's own
/// ("NewMobileUISetup", written when editing ends), one entry per listed control by its index.
/// </summary>
public sealed class UIDragHandler
{
    public const string InitialSaveKey = "InitialMobileUISetup";
    public const string NewSaveKey = "NewMobileUISetup";
    const string ImageKey = "dragImages";

    /// <summary>Shows controls that have no picture of their own (plain hit areas) while editing.</summary>
    public Color outlineColor = new(1, 1, 1, 1);

    /// <summary>The movable controls, in a fixed order: the order is the index in the stored keys. Set in the scene.</summary>
    public Image[] dragImages = [];

    readonly Dictionary<Image, DraggableImage> _draggableImages = new();
    // What editing switched off and the colours it replaced, so that ending it restores exactly that.
    readonly List<Component> _switchedOff = new();
    readonly Dictionary<Image, Color> _replacedColors = new();
    ISaver? _initialSaver;
    ISaver? _newSaver;

    public bool IsDragging => _draggableImages.Count > 0;

    public IReadOnlyDictionary<Image, DraggableImage> DraggableImages => _draggableImages;

    public void Initialize()
    {
        _initialSaver = new KeyValueSaver(InitialSaveKey);
        _newSaver = new KeyValueSaver(NewSaveKey);
        Save(_initialSaver);
        Load(_newSaver);
    }

    public void Save(ISaver saver)
    {
        ArgumentNullException.ThrowIfNull(saver);
        for (int i = 0; i < dragImages.Length; i++)
        {
            var image = dragImages[i];
            if (image == null || image.IsDestroyed) continue;
            saver.Save(ImageKey + i.ToString(System.Globalization.CultureInfo.InvariantCulture), image.RectTransform.AnchoredPosition);
        }
    }

    public void Load(ISaver saver)
    {
        ArgumentNullException.ThrowIfNull(saver);
        for (int i = 0; i < dragImages.Length; i++)
        {
            var image = dragImages[i];
            if (image == null || image.IsDestroyed) continue;
            // A damaged entry costs only its own control, which stays where it is.
            SettingsLog.TryLoad<Vector2>(saver, ImageKey + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                v => float.IsFinite(v.X) && float.IsFinite(v.Y) && MathF.Abs(v.X) < 100_000 && MathF.Abs(v.Y) < 100_000,
                v => image.RectTransform.AnchoredPosition = v, "touch layout");
        }
    }

    public void ReturnInitialPositions()
    {
        if (_initialSaver != null) Load(_initialSaver);
    }

    public void StartDrag()
    {
        if (IsDragging) return;
        _draggableImages.Clear();
        _switchedOff.Clear();
        _replacedColors.Clear();
        foreach (var image in dragImages)
        {
            if (image == null || image.IsDestroyed || _draggableImages.ContainsKey(image)) continue;
            SwitchOff(image.GameObject, self: true);
            if (image.Texture == null)
            {
                _replacedColors[image] = image.Color;
                image.Color = outlineColor;
            }
            _draggableImages[image] = image.GameObject.AddComponent<DraggableImage>(d => d.layout = dragImages);
        }
    }

    // The control's own logic stops (stick, button, lean field...); what draws it stays.
    void SwitchOff(GameObject go, bool self)
    {
        if (!self && !go.ActiveSelf) return;
        foreach (var c in go.GetComponents<Component>())
        {
            if (c is Graphic or Transform or RectTransform or Canvas || !c.Enabled) continue;
            c.Enabled = false;
            _switchedOff.Add(c);
        }
        foreach (var child in go.Transform.Children) SwitchOff(child.GameObject, self: false);
    }

    public void EndDrag()
    {
        if (!IsDragging) return;
        foreach (var c in _switchedOff)
            if (!c.IsDestroyed) c.Enabled = true;
        _switchedOff.Clear();
        foreach (var (image, color) in _replacedColors)
            if (!image.IsDestroyed) image.Color = color;
        _replacedColors.Clear();
        foreach (var drag in _draggableImages.Values)
        {
            if (drag.IsDestroyed) continue;
            // A control still held by another finger is dropped first, so what is stored is where it may stay.
            drag.Drop();
            EngineObject.Destroy(drag);
        }
        _draggableImages.Clear();
        if (_newSaver != null) Save(_newSaver);
    }
}
