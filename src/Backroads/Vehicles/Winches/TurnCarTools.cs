/*
 * Each click flips one flag, and the panel, the winch object and the button's picture are then set
 * from it, so they change together.
 */
using Backroads.Engine.UI;

namespace Backroads.Vehicles.Winches;

/// <summary>The button that shows and hides the car-tools panel and the winch controls together.</summary>
#pragma warning disable IDE1006 // scene data knows these members by these names
public sealed class TurnCarTools : Component
{
    public GameObject? CarTools, winch;
    public Button? toggleButton;
    public UiTexture? toolsOnSprite, toolsOffSprite;
    public bool isToolsActive;

    protected override void Awake()
    {
        CarTools?.SetActive(false);
        winch?.SetActive(false);
        toggleButton?.OnClick.AddPersistentListener(ToggleCarTools);
        // Without this call the button would keep whatever texture it had until the first click.
        ShowSprite();
    }

    public void ToggleCarTools()
    {
        isToolsActive = !isToolsActive;
        CarTools?.SetActive(isToolsActive);
        winch?.SetActive(isToolsActive);
        ShowSprite();
    }

    void ShowSprite()
    {
        // The type test also fails on null, so a missing button or a graphic that is no Image is
        // skipped.
        if (toggleButton?.TargetGraphic is Image image) image.Texture = isToolsActive ? toolsOnSprite : toolsOffSprite;
    }
}
#pragma warning restore IDE1006
