using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;
using Backroads.World.Interaction;

namespace Backroads.Content.Prefabs;

/// <summary>
/// The on-foot interaction prompt: a screen canvas with a panel low in the middle holding the prompt text and
/// a round "B" button that acts like the key. The button is handed to the finder, the prompt follows it.
/// </summary>
public static class InteractionHud
{
    public const string CanvasName = "Interaction HUD";
    public const string ContainerName = "Interact Prompt";
    public const string ButtonName = "Interact Button";
    public const int SortingOrder = 10;

    static readonly Color PanelColor = new(0.08f, 0.09f, 0.11f, 0.78f);
    static readonly Color TextColor = new(0.96f, 0.96f, 0.97f);
    static readonly Color ButtonColor = new(0.95f, 0.7f, 0.2f);
    static readonly Color ButtonText = new(0.1f, 0.08f, 0.05f);

    /// <summary>
    /// Builds the prompt for <paramref name="finder"/> and sets its <see cref="PersonInteract.uiButton"/>. Call it
    /// in the same frame the finder is made (the finder takes its button before its first frame).
    /// </summary>
    public static PersonInteractUI Build(PersonInteract finder, Transform? parent = null)
    {
        var (canvas, container, button, label) = Prompt(CanvasName, parent);
        finder.uiButton = button;
        return canvas.AddComponent<PersonInteractUI>(p =>
        {
            p.containerObject = container;
            p.personInteract = finder;
            p.interactText = label;
        });
    }

    /// <summary>The same prompt for the car side: shown at once while <paramref name="finder"/> has something in reach.</summary>
    public static VehicleInteractUI BuildCarPrompt(VehicleInteract finder, Transform? parent = null)
    {
        var (canvas, container, button, label) = Prompt(CarCanvasName, parent);
        finder.uiButton = button;
        return canvas.AddComponent<VehicleInteractUI>(p =>
        {
            p.containerObject = container;
            p.vehicleInteract = finder;
            p.interactText = label;
        });
    }

    public const string CarCanvasName = "Car Interaction HUD";

    static (GameObject Canvas, GameObject Container, Button Button, Label Label) Prompt(string canvasName, Transform? parent)
    {
        if (!FontRegistry.HasFamily(GameFonts.Sans)) GameFonts.Register();
        var canvasGo = new GameObject(canvasName, parent);
        canvasGo.AddComponent<Canvas>(c => { c.ReferenceResolution = new Vector2(1920, 1080); c.SortingOrder = SortingOrder; });

        var rounded = Rounded();
        var container = new GameObject(ContainerName, canvasGo.Transform);
        var rt = RectTransform.Of(container);
        rt.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(860, 120);
        rt.AnchoredPosition = new Vector2(0, 170);
        container.AddComponent<Image>(i => { i.Texture = rounded; i.Type = ImageType.Sliced; i.Border = new Vector4(20); i.Color = PanelColor; i.RaycastTarget = false; });

        var buttonGo = new GameObject(ButtonName, container.Transform);
        var brt = RectTransform.Of(buttonGo);
        brt.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        brt.Pivot = new Vector2(0f, 0.5f);
        brt.SizeDelta = new Vector2(96, 96);
        brt.AnchoredPosition = new Vector2(12, 0);
        var buttonImage = buttonGo.AddComponent<Image>(i => { i.Texture = Circle(); i.Color = ButtonColor; });
        var button = buttonGo.AddComponent<Button>(b => b.TargetGraphic = buttonImage);
        var key = new GameObject("Key", buttonGo.Transform);
        RectTransform.Of(key).Stretch();
        key.AddComponent<Label>(l => { l.Text = "B"; l.FontSize = 52; l.Bold = true; l.Alignment = TextAlign.MiddleCenter; l.Color = ButtonText; l.Wrap = false; });

        var textGo = new GameObject("Prompt Text", container.Transform);
        RectTransform.Of(textGo).Stretch(128, 8, 24, 8);
        var label = textGo.AddComponent<Label>(l =>
        {
            l.FontSize = 40;
            l.Alignment = TextAlign.MiddleLeft;
            l.Color = TextColor;
            l.RichText = true;
            l.AutoSize = true;
            l.MinSize = 22;
            l.MaxSize = 40;
        });
        return (canvasGo, container, button, label);
    }

    // Made per build: a texture belongs to the window it was first drawn in.
    static UiTexture Rounded() => UiTexture.Generate("prompt_rounded", 64, 64, (x, y) =>
    {
        const int size = 64, r = 20;
        float cx = Math.Clamp(x + 0.5f, r, size - r), cy = Math.Clamp(y + 0.5f, r, size - r);
        var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
        return new Color(1, 1, 1, Math.Clamp(r - d + 0.5f, 0f, 1f));
    });

    static UiTexture Circle() => UiTexture.Generate("prompt_circle", 96, 96, (x, y) =>
    {
        var d = MathF.Sqrt((x + 0.5f - 48) * (x + 0.5f - 48) + (y + 0.5f - 48) * (y + 0.5f - 48));
        return new Color(1, 1, 1, Math.Clamp(47.5f - d, 0f, 1f));
    });
}
