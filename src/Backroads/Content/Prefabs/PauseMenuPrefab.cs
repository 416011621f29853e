using System.Numerics;
using Backroads.Engine.UI;
using Backroads.Shell.Menu;
using Backroads.Shell.Settings;

namespace Backroads.Content.Prefabs;

/// <summary>The pause menu as built, for the scene to wire and tests to press.</summary>
public sealed record PauseMenuScreen(
    GameObject Canvas,
    GameObject Menu,
    PauseMenuManager Manager,
    Image Overlay,
    Button Continue,
    Button Settings,
    Button Restart,
    Button Exit,
    Toggle PostProcessing,
    PostProcessingManager PostProcessingManager);

/// <summary>
/// Builds the pause menu on its own canvas for a 1920 × 1080 reference screen: a full-screen dimming overlay with
/// a column of four buttons, and under them the screen-effects switch, which fades in with the overlay.
/// The canvas sits under the control settings, so their panel opens over the menu.
/// </summary>
public static class PauseMenuPrefab
{
    const string Table = "UI";

    public static PauseMenuScreen Create(GameObject? postProcessingObject, int sortingOrder = 15)
    {
        var canvasObject = new GameObject("Pause Menu Canvas");
        canvasObject.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        var canvas = canvasObject.Transform;

        var menu = new GameObject("Pause Menu", canvas);
        RectTransform.Of(menu).Stretch();
        var overlayObject = new GameObject("Dim Overlay", menu.Transform);
        RectTransform.Of(overlayObject).Stretch();
        // Opaque black: the overlay's group fades it to the dimming opacity.
        var overlay = overlayObject.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 1f));

        var centre = new Vector2(0.5f);
        var size = new Vector2(560, 100);
        var m = menu.Transform;
        var cont = UiPrefabs.Button(m, "Continue", "Продолжить", centre, new Vector2(0, 240), size, color: UiPrefabs.GoColor, fontSize: 42f);
        var settings = UiPrefabs.Button(m, "Settings", "Настройки", centre, new Vector2(0, 110), size, fontSize: 42f);
        var restart = UiPrefabs.Button(m, "Restart", "Начать заново", centre, new Vector2(0, -20), size, fontSize: 42f);
        var exit = UiPrefabs.Button(m, "Exit", "Выйти в меню", centre, new Vector2(0, -150), size, fontSize: 42f);
        UiPrefabs.LocalizeCaption(cont, Table, "continue");
        UiPrefabs.LocalizeCaption(settings, Table, "settings");
        UiPrefabs.LocalizeCaption(restart, Table, "restart");
        UiPrefabs.LocalizeCaption(exit, Table, "exit_to_menu");
        var toggle = UiPrefabs.ToggleRow(overlayObject.Transform, "PostProcessing", "Эффекты изображения", new Vector2(0.5f), new Vector2(0, -280), 560, 320, 460, isOn: true);

        UiPrefabs.Localize(toggle.GetComponentsInChildren<Label>().First(), Table, "screen_effects");
        var manager = canvasObject.AddComponent<PauseMenuManager>(p =>
        {
            p.pauseMenu = menu;
            p.dimOverlay = overlay;
            p.buttons = new[] { cont, settings, restart, exit };
        });
        cont.OnClick.AddPersistentListener(manager.ContinueGame);
        settings.OnClick.AddPersistentListener(manager.SettingPanel);
        restart.OnClick.AddPersistentListener(manager.RestartScene);
        exit.OnClick.AddPersistentListener(manager.ExitToMenu);

        var post = canvasObject.AddComponent<PostProcessingManager>(p =>
        {
            p.postProcessingToggle = toggle;
            p.postProcessingObject = postProcessingObject;
        });
        return new PauseMenuScreen(canvasObject, menu, manager, overlay, cont, settings, restart, exit, toggle, post);
    }
}
