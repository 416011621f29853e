using Backroads.Engine.Core;
using Backroads.Engine.UI;

namespace Trekon.ControlSettings;

/// <summary>
/// The touch-layout section: a button starts editing (the panel steps aside and the controls become draggable),
/// another ends it and keeps the new layout, a third puts the designed layout back while editing.
/// </summary>
public sealed class MobileUISetup
{
    // Set in the scene.
    public Image? touchFieldImage;
    public Button? startCustomizeMobileUIButton;
    public Button? endCustomizeMobileUIButton;
    public Button? initialLoadCustomizeMobileUIButton;
    public UIDragHandler dragHandler = new();

    GameObject? _settingsField;
    bool _listening;

    public bool IsEditing { get; private set; }

    public void Initialize(GameObject? settingsField)
    {
        _settingsField = settingsField;
        dragHandler ??= new UIDragHandler();
        dragHandler.Initialize();
        ShowEditButtons(false);
        if (_listening) return;
        _listening = true;
        startCustomizeMobileUIButton?.OnClick.AddListener(StartCustomizeMobileUI);
        endCustomizeMobileUIButton?.OnClick.AddListener(EndCustomizeMobileUI);
        initialLoadCustomizeMobileUIButton?.OnClick.AddListener(dragHandler.ReturnInitialPositions);
    }

    public void StartCustomizeMobileUI()
    {
        if (IsEditing) return;
        IsEditing = true;
        dragHandler.StartDrag();
        if (touchFieldImage != null && !touchFieldImage.IsDestroyed) touchFieldImage.Enabled = false;
        // Straight off: the player's input stays locked as the open panel left it.
        if (_settingsField != null && !_settingsField.IsDestroyed) _settingsField.SetActive(false);
        ShowEditButtons(true);
    }

    public void EndCustomizeMobileUI()
    {
        if (!IsEditing) return;
        IsEditing = false;
        dragHandler.EndDrag();
        if (touchFieldImage != null && !touchFieldImage.IsDestroyed) touchFieldImage.Enabled = true;
        if (_settingsField != null && !_settingsField.IsDestroyed) _settingsField.SetActive(true);
        ShowEditButtons(false);
    }

    void ShowEditButtons(bool show)
    {
        if (endCustomizeMobileUIButton != null && !endCustomizeMobileUIButton.IsDestroyed) endCustomizeMobileUIButton.GameObject.SetActive(show);
        if (initialLoadCustomizeMobileUIButton != null && !initialLoadCustomizeMobileUIButton.IsDestroyed) initialLoadCustomizeMobileUIButton.GameObject.SetActive(show);
    }

    /// <summary>Removes the three button listeners.</summary>
    public void Dispose()
    {
        if (!_listening) return;
        _listening = false;
        startCustomizeMobileUIButton?.OnClick.RemoveListener(StartCustomizeMobileUI);
        endCustomizeMobileUIButton?.OnClick.RemoveListener(EndCustomizeMobileUI);
        initialLoadCustomizeMobileUIButton?.OnClick.RemoveListener(dragHandler.ReturnInitialPositions);
    }
}
