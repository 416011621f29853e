using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Localization;
using Backroads.Engine.UI;
using Backroads.Shell.Ui;

namespace Backroads.Content.Prefabs;

/// <summary>The first-run hints as built: the panels in showing order and the Next button.</summary>
public sealed record HintsScreen(GameObject Canvas, TooltipManager Manager, IReadOnlyList<GameObject> Hints, Button Next);

/// <summary>Small screen pieces of the game shell: the frame-rate readout, the first-run hints and the notice that saving fails.</summary>
public static class ShellHudPrefabs
{
    /// <summary>
    /// The notice that nothing is being saved, on its own canvas above everything else, kept across scene loads
    /// so every scene has it. Made once when the game starts, before the first scene.
    /// </summary>
    [LoadHook(LoadPhase.BeforeSceneLoad)]
    public static SaveNotice CreateSaveNotice()
    {
        var canvasObject = new GameObject("Save Notice");
        canvasObject.AddComponent<Canvas>(c => c.SortingOrder = 90);
        // Below the hints and the car name, clear of every button: it takes no pointers either.
        var panel = UiPrefabs.Panel(canvasObject.Transform, "Notice", new Vector2(0.5f, 1f), new Vector2(0, -340), new Vector2(900, 90),
            new Color(0.45f, 0.1f, 0.08f, 0.88f));
        panel.RaycastTarget = false;
        var label = UiPrefabs.Text(panel.Transform, "Notice Text", "", new Vector2(0.5f), Vector2.Zero, new Vector2(860, 80), 30f);
        label.Wrap = true;
        label.AutoSize = true;
        label.MaxSize = 30f;
        label.MinSize = 14f;
        label.RaycastTarget = false;
        var notice = canvasObject.AddComponent<SaveNotice>(n =>
        {
            n.panel = panel.GameObject;
            n.text = label;
        });
        EngineObject.DontDestroyOnLoad(canvasObject);
        return notice;
    }

    /// <summary>
    /// What puts the stored settings into effect in a scene: the two appliers (ahead of every other component) and
    /// the first launch's defaults.
    /// </summary>
    public static GameObject CreateSettingsAppliers()
    {
        var go = new GameObject("Scene Settings");
        go.AddComponent<Backroads.Shell.Settings.SceneSettingsApplier>();
        go.AddComponent<Backroads.Shell.Settings.SettingsSceneBootstrap>(b => b.hdrVolume = EngineObject.FindObjectOfType<Engine.Rendering.PostProcessVolume>(includeInactive: true)?.GameObject);
        go.AddComponent<Backroads.Shell.Settings.FirstLaunchSettingsInitializer>();
        go.AddComponent<Backroads.Shell.Settings.QualityDrawDistance>();
        return go;
    }

    /// <summary>The string table the hint texts come from.</summary>
    public const string HintsTable = "Hints";

    /// <summary>A frame-rate readout in the bottom right corner (the top right holds the money and the ads), on its own canvas, taking no pointers.</summary>
    /// <summary>Alt over the HUD for keyboard and mouse, the D-pad highlight for gamepads.</summary>
    public static HudNavigator CreateHudNavigator() => new GameObject("HUD Navigator").AddComponent<HudNavigator>();

    public static ForceFPS CreateFrameRate(int targetFps = 60, int sortingOrder = 40)
    {
        var canvasObject = new GameObject("Frame Rate");
        canvasObject.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        var label = UiPrefabs.Text(canvasObject.Transform, "FPS Text", "", new Vector2(1, 0), new Vector2(-125, 35), new Vector2(200, 40),
            26f, TextAlign.MiddleRight, color: new Color(1f, 1f, 1f, 0.8f));
        label.RaycastTarget = false;
        return canvasObject.AddComponent<ForceFPS>(f =>
        {
            f.targetFPS = targetFps;
            f.fpsTexts = new Label?[] { label };
        });
    }

    /// <summary>
    /// Hint panels at the top of the screen, one shown at a time, and the Next button beside them. Each entry is
    /// a key of <see cref="HintsTable"/> and the text the panel is built with (shown until the table answers).
    /// Only the button takes pointers, so the hints never get in the way of play.
    /// </summary>
    public static HintsScreen CreateHints(IReadOnlyList<(string Key, string Text)> hints, int sortingOrder = 10)
    {
        var canvasObject = new GameObject("First Run Hints");
        canvasObject.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        var canvas = canvasObject.Transform;
        var top = new Vector2(0.5f, 1f);
        var panels = new List<GameObject>();
        var data = new List<TooltipManager.TooltipData>();
        foreach (var (key, text) in hints)
        {
            // Under the top row of buttons and clear of the stock card on the left; the text shrinks to fit.
            var panel = UiPrefabs.Panel(canvas, "Hint " + key, top, new Vector2(-100, -190), new Vector2(620, 110), UiPrefabs.PanelColor);
            panel.RaycastTarget = false;
            var label = UiPrefabs.Text(panel.Transform, "Text", text, new Vector2(0.5f), Vector2.Zero, new Vector2(590, 100), 30f);
            label.Wrap = true;
            label.AutoSize = true;
            label.MaxSize = 30f;
            label.MinSize = 16f;
            label.RaycastTarget = false;
            // Hidden until the manager shows it: one hint at a time.
            panel.GameObject.SetActive(false);
            panels.Add(panel.GameObject);
            data.Add(new TooltipManager.TooltipData
            {
                tooltipObject = panel.GameObject,
                localizedText = new LocalizedString(HintsTable, key) { Fallback = text },
            });
        }
        var next = UiPrefabs.Button(canvas, "Next Hint", "Далее", top, new Vector2(310, -190), new Vector2(180, 110), color: UiPrefabs.AccentColor, fontSize: 34f);
        UiPrefabs.Localize(UiPrefabs.CaptionOf(next)!, "UI", "next");
        next.GameObject.SetActive(false);
        var manager = canvasObject.AddComponent<TooltipManager>(t =>
        {
            t.tooltips = data;
            t.nextButton = next;
        });
        return new HintsScreen(canvasObject, manager, panels, next);
    }
}
