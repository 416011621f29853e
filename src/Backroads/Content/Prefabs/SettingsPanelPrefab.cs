/*
 * Builds the settings panel's object tree in code and hands it to one SettingsPanelTabsSingle
 * component on the canvas object. Create works in a fixed order: widgets first, then the component
 * that receives them as fields, then the button listeners and the table words, which both need
 * that component. Content, Row, Loc and Caption keep placement and localization uniform, and every
 * text that gets a key here takes it from the same string table. The returned record exposes the
 * buttons so that callers can attach more to them.
 */
using System.Numerics;
using Backroads.Engine.UI;
using Backroads.Shell.Settings;
using Backroads.Shell.Ui;

namespace Backroads.Content.Prefabs;

/// <summary>The settings panel as built, for the scene to wire and tests to press.</summary>
public sealed record SettingsPanelScreen(GameObject Canvas, SettingsPanelTabsSingle Panel, Button Close, Button Controls,
    Button TabGame, Button TabGraphics, Button TabAudio);

/// <summary>
/// The settings panel on its own canvas: a dimming backdrop and the panel, which waits below the screen and slides
/// up into the middle. A sidebar of tabs on the left (game, graphics, sound) and the close button; on the right
/// the three content panels. On a 1920 × 1080 reference screen, sized to fit the shortest window the game takes,
/// and drawn over the HUD's readouts; "Управление" slides it away before the control settings open.
/// </summary>
public static class SettingsPanelPrefab
{
    const string Table = "UI";
    /// <summary>
    /// Distance below the centre at which the panel is built. At 760 high its top edge lies at
    /// -1100 + 380 = -720, under the screen's bottom edge at -540, so a much taller panel needs a
    /// larger offset to stay out of sight.
    /// </summary>
    public const float SlideOffset = 1100f;

    /// <summary>
    /// The default order 45 draws over the frame-rate readout (40) and the hints (10) but under the
    /// save notice (90). A null hdrVolume is passed on to the component as it is.
    /// </summary>
    public static SettingsPanelScreen Create(GameObject? hdrVolume, int sortingOrder = 45)
    {
        var canvasObject = new GameObject("Settings Panel Canvas");
        canvasObject.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        var root = canvasObject.Transform;

        // Created before the panel so that it lies beneath it. It starts with zero alpha, and the
        // component gets the image to change later.
        var backdropObject = new GameObject("Settings Backdrop", root);
        RectTransform.Of(backdropObject).Stretch();
        var backdrop = backdropObject.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0));

        var centre = new Vector2(0.5f);
        var panel = UiPrefabs.Panel(root, "Settings Panel", centre, new Vector2(0, -SlideOffset), new Vector2(1400, 760), new Color(0.1f, 0.11f, 0.14f, 0.97f));
        var p = panel.Transform;
        Loc(UiPrefabs.Text(p, "Title", "Настройки", centre, new Vector2(130, 320), new Vector2(700, 80), 54, bold: true), "settings");

        // Spans -680 to -440 across the panel, which leaves 30 units before the content area
        // starts at -410. Widening either one means moving the other.
        var sidebar = UiPrefabs.Rect(p, "Sidebar", centre, new Vector2(-560, 0), new Vector2(240, 720));
        var s = sidebar.Transform;
        var tabSize = new Vector2(220, 90);
        var tabGame = Caption(UiPrefabs.Button(s, "Tab Game", "Игра", centre, new Vector2(0, 230), tabSize, fontSize: 38), "tab_game");
        var tabGraphics = Caption(UiPrefabs.Button(s, "Tab Graphics", "Графика", centre, new Vector2(0, 120), tabSize, fontSize: 38), "tab_graphics");
        var tabAudio = Caption(UiPrefabs.Button(s, "Tab Audio", "Звук", centre, new Vector2(0, 10), tabSize, fontSize: 38), "tab_audio");
        var close = Caption(UiPrefabs.Button(s, "Close Settings", "Закрыть", centre, new Vector2(0, -290), tabSize, color: UiPrefabs.AccentColor, fontSize: 38), "close");

        var game = Content(p, "Panel Game");
        var g = game.Transform;
        Row(g, "Language Label", "Язык", 220, "language");
        // The arrows and the language name get no table key: the arrows read the same in any
        // language, and the name is shown in its own language.
        var prev = UiPrefabs.Button(g, "Language Prev", "<", centre, new Vector2(-120, 220), new Vector2(90, 80), fontSize: 48);
        var languageText = UiPrefabs.Text(g, "Language Name", "Русский", centre, new Vector2(90, 220), new Vector2(300, 70), 40, bold: true);
        var next = UiPrefabs.Button(g, "Language Next", ">", centre, new Vector2(300, 220), new Vector2(90, 80), fontSize: 48);
        Row(g, "Steering Label", "Руль", 100, "steering");
        var dropdown = UiPrefabs.Dropdown(g, "Steering", centre, new Vector2(170, 100), new Vector2(560, 70));
        Row(g, "Sensitivity Label", "Чувствительность", -20, "sensitivity");
        // The range stops at 0.02 instead of 0, so the slider cannot bring the sensitivity down to
        // nothing.
        var sensitivity = UiPrefabs.Slider(g, "Camera Sensitivity", centre, new Vector2(170, -20), new Vector2(560, 36), 0.02f, 1.5f, 1f, UiPrefabs.TrackColor);
        var controls = Caption(UiPrefabs.Button(g, "Open Control Settings", "Управление", centre, new Vector2(0, -160), new Vector2(420, 90), fontSize: 36), "controls");

        var graphics = Content(p, "Panel Graphics");
        var gr = graphics.Transform;
        Row(gr, "Quality Label", "Качество", 220, "quality");
        var qLow = Caption(UiPrefabs.Button(gr, "Quality Low", "Низкие", centre, new Vector2(-90, 220), new Vector2(190, 80), fontSize: 32), "level_low");
        var qMed = Caption(UiPrefabs.Button(gr, "Quality Medium", "Средние", centre, new Vector2(110, 220), new Vector2(190, 80), fontSize: 32), "level_medium");
        var qHigh = Caption(UiPrefabs.Button(gr, "Quality High", "Высокие", centre, new Vector2(310, 220), new Vector2(190, 80), fontSize: 32), "level_high");
        // Starts empty because the component writes it. The 590 width centred on 110 covers
        // exactly the three buttons above, from -185 to 405.
        var qualityText = UiPrefabs.Text(gr, "Quality Value", "", centre, new Vector2(110, 150), new Vector2(590, 50), 30, color: new Color(1f, 0.86f, 0.4f));
        Row(gr, "Textures Label", "Текстуры", 60, "textures");
        // From left to right this row runs high, medium, low, the reverse of the quality row; the
        // listeners below go by variable, not by position.
        var tHigh = Caption(UiPrefabs.Button(gr, "Textures High", "Высокие", centre, new Vector2(-90, 60), new Vector2(190, 80), fontSize: 32), "level_high");
        var tMed = Caption(UiPrefabs.Button(gr, "Textures Medium", "Средние", centre, new Vector2(110, 60), new Vector2(190, 80), fontSize: 32), "level_medium");
        var tLow = Caption(UiPrefabs.Button(gr, "Textures Low", "Низкие", centre, new Vector2(310, 60), new Vector2(190, 80), fontSize: 32), "level_low");
        var texturesText = UiPrefabs.Text(gr, "Textures Value", "", centre, new Vector2(110, -10), new Vector2(590, 50), 30, color: new Color(1f, 0.86f, 0.4f));
        var hdr = UiPrefabs.ToggleRow(gr, "HDR", "HDR и эффекты", centre, new Vector2(-50, -120), 700, 370, 600, isOn: true);
        // The row's caption is taken as the first Label under the toggle, so a label placed ahead
        // of it would get the translation instead, and First throws when there is none.
        Loc(hdr.GetComponentsInChildren<Label>().First(), "hdr");

        var audio = Content(p, "Panel Audio");
        var a = audio.Transform;
        Row(a, "Volume Label", "Громкость", 220, "volume");
        var volume = UiPrefabs.Slider(a, "Master Volume", centre, new Vector2(170, 220), new Vector2(560, 36), 0f, 1f, 1f, UiPrefabs.TrackColor);

        // A new button has to be added to this list to get the press animation; the sliders, the
        // dropdown and the toggle are left out.
        foreach (var b in new[] { tabGame, tabGraphics, tabAudio, close, controls, prev, next, qLow, qMed, qHigh, tHigh, tMed, tLow })
            b.GameObject.AddComponent<PressScaleTween>();

        var component = canvasObject.AddComponent<SettingsPanelTabsSingle>(t =>
        {
            t.panel = panel.RectTransform;
            // The same constant that placed the panel, so the component's offset matches where the
            // panel really starts.
            t.popupOffsetY = SlideOffset;
            t.backdropImage = backdrop;
            t.sidebarRoot = sidebar;
            t.panelGame = game;
            t.panelGraphics = graphics;
            t.panelAudio = audio;
            t.qualityValueText = qualityText;
            t.texturesValueText = texturesText;
            t.hdrToggle = hdr;
            t.hdrVolume = hdrVolume;
            t.masterVolumeSlider = volume;
            t.cameraSensitivitySlider = sensitivity;
            t.languageText = languageText;
            // The first entry matches the text the language label is built with.
            t.languages = new List<SettingsPanelTabsSingle.LanguageOption>
            {
                new() { code = "ru", displayName = "Русский" },
                new() { code = "en", displayName = "English" },
                new() { code = "hi", displayName = "हिन्दी" },
            };
            t.steeringDropdown = dropdown;
            t.debugLogs = false;
        });
        tabGame.OnClick.AddPersistentListener(component.OnClickGame);
        tabGraphics.OnClick.AddPersistentListener(component.OnClickGraphics);
        tabAudio.OnClick.AddPersistentListener(component.OnClickAudio);
        close.OnClick.AddPersistentListener(component.ClosePanel);
        prev.OnClick.AddPersistentListener(component.OnClick_LanguagePrev);
        next.OnClick.AddPersistentListener(component.OnClick_LanguageNext);
        qLow.OnClick.AddPersistentListener(component.OnClick_QualityLow);
        qMed.OnClick.AddPersistentListener(component.OnClick_QualityMedium);
        qHigh.OnClick.AddPersistentListener(component.OnClick_QualityHigh);
        tHigh.OnClick.AddPersistentListener(component.OnClick_TexturesHigh);
        tMed.OnClick.AddPersistentListener(component.OnClick_TexturesMedium);
        tLow.OnClick.AddPersistentListener(component.OnClick_TexturesLow);
        // This listener only closes the panel. Opening the control settings is left to whoever
        // takes the Controls button from the returned record.
        controls.OnClick.AddPersistentListener(component.ClosePanel);
        // The words the panel writes into its quality and texture labels.
        var words = canvasObject.AddComponent<LocalizedTexts>(w => w.table = Table);
        // Each entry pairs a key with the component's present word and a setter that replaces it.
        // The first three keys also caption the buttons; level_custom has no button and serves
        // only the value labels.
        words.Add("level_low", component.textLow, v => component.textLow = v)
            .Add("level_medium", component.textMedium, v => component.textMedium = v)
            .Add("level_high", component.textHigh, v => component.textHigh = v)
            .Add("level_custom", component.textCustom, v => component.textCustom = v);
        // The setters change only the stored words, so the value labels have to be written again
        // after a change of language.
        words.Changed = component.RefreshValueTexts;
        return new SettingsPanelScreen(canvasObject, component, close, controls, tabGame, tabGraphics, tabAudio);
    }

    /// <summary>
    /// The three content panels share one rectangle, and which of them shows is left to the
    /// component. Its centre is 20 below the panel's, so a row at 220 here sits at 200 in the
    /// panel.
    /// </summary>
    static GameObject Content(Transform panel, string name) => UiPrefabs.Rect(panel, name, new Vector2(0.5f), new Vector2(130, -20), new Vector2(1080, 640)).GameObject;

    /// <summary>
    /// Puts the caption in the left column, from -530 to -250. Passing the same y as the control
    /// beside it keeps the two level.
    /// </summary>
    static void Row(Transform parent, string name, string text, float y, string key) =>
        Loc(UiPrefabs.Text(parent, name, text, new Vector2(0.5f), new Vector2(-390, y), new Vector2(280, 60), 34, TextAlign.MiddleLeft), key);

    /// <summary>
    /// Makes the built font size the upper limit, so a longer translation shrinks to fit and a
    /// shorter one never grows: the title stays between 16 and 54. FontSize must therefore be final
    /// before this call.
    /// </summary>
    static Label Loc(Label label, string key)
    {
        label.AutoSize = true;
        label.MaxSize = label.FontSize;
        label.MinSize = 16f;
        return UiPrefabs.Localize(label, Table, key);
    }

    /// <summary>
    /// Localizes a button's caption and returns the same button, so the call can wrap the one that
    /// creates it. The button must have a caption label, since Loc writes to it at once.
    /// </summary>
    static Button Caption(Button b, string key)
    {
        Loc(UiPrefabs.CaptionOf(b)!, key);
        return b;
    }
}
