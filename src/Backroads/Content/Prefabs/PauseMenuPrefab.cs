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
    static readonly Color BoxColor = new(0.22f, 0.25f, 0.3f, 1f);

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
        var toggle = ToggleRow(overlayObject.Transform, "PostProcessing", "Эффекты изображения", new Vector2(0, -280));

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

    static Toggle ToggleRow(Transform parent, string name, string caption, Vector2 position)
    {
        var row = UiPrefabs.Rect(parent, name, new Vector2(0.5f), position, new Vector2(560, 70));
        var box = UiPrefabs.Panel(row.Transform, "Box", new Vector2(0, 0.5f), new Vector2(35, 0), new Vector2(60, 60), BoxColor);
        var check = UiPrefabs.Panel(box.Transform, "Check", new Vector2(0.5f), Vector2.Zero, new Vector2(36, 36), UiPrefabs.AccentColor);
        check.RaycastTarget = false;
        var label = UiPrefabs.Text(row.Transform, "Caption", caption, new Vector2(0, 0.5f), new Vector2(320, 0), new Vector2(460, 60), 34f, TextAlign.MiddleLeft);
        label.RaycastTarget = false;
        // The whole row takes the press, not just the box.
        row.GameObject.AddComponent<Image>(i => i.Color = Color.Clear);
        return row.GameObject.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = box;
            t.Graphic = check;
            t.SetIsOnWithoutNotify(true);
        });
    }
}
