/*
 * Create turns a ready TouchControls into a complete settings screen in one pass: it makes the
 * widgets, ties their captions to localization keys, then hands widgets and touch controls to two
 * components on the canvas object, SettingsInputTuner and Settings. Every widget must exist before
 * those components are configured, because their setup objects take direct references. The private
 * helpers share a layout convention, offsets from the top middle of the parent, and a naming one,
 * a slider's caption being found later by its object name. The returned record exposes the same
 * instances the components hold.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;
using Trekon.ControlSettings;
using Trekon.Input.SettingsInput;
using static Trekon.ControlSettings.JoystickSetup;

namespace Backroads.Content.Prefabs;

/// <summary>The control-settings screen as built, for the scene to wire and tests to press.</summary>
public sealed record ControlSettingsScreen(
    GameObject Canvas,
    GameObject Panel,
    Settings Settings,
    SettingsInputTuner Tuner,
    Button SettingsButton,
    Slider Sensitivity,
    Slider SmoothHorizontal,
    Slider SmoothVertical,
    Dropdown InputType,
    GameObject MobileField,
    Toggle FixedJoystick,
    Toggle FadingJoystick,
    Button RunFieldJoystickButton,
    Button StandardJoystickButton,
    Button CustomizeButton,
    Button EndCustomizeButton,
    Button RestoreLayoutButton);

/// <summary>
/// Builds the control-settings screen on its own canvas, for a 1920 × 1080 reference screen: the panel (hidden
/// at start) with the look sliders and the input-mode choice on the left and the touch-only stick and layout
/// choices on the right; outside it, the touch-mode settings button and the two layout-editing buttons, which
/// must stay reachable while the panel steps aside.
/// </summary>
public static class ControlSettingsPrefab
{
    /// <summary>
    /// White at 35 % opacity, handed to the drag handler as its outline colour.
    /// </summary>
    static readonly Color EditOutline = new(1f, 1f, 1f, 0.35f);

    /// <summary>
    /// Builds new objects on every call and keeps no state between calls. The touch controls must
    /// already be built: their handler, joysticks, groups and buttons are read here and stored in
    /// the setup objects, not created.
    /// </summary>
    public static ControlSettingsScreen Create(TouchControls touch, int sortingOrder = 20)
    {
        // Checked before the first object is made, so a failed call leaves no half-built canvas
        // behind.
        ArgumentNullException.ThrowIfNull(touch);
        var canvasObject = new GameObject("Control Settings");
        canvasObject.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        var canvas = canvasObject.Transform;

        var panel = new GameObject("Settings Panel", canvas);
        RectTransform.Of(panel).Stretch();
        panel.AddComponent<Image>(i => i.Color = new Color(0.05f, 0.06f, 0.08f, 0.88f));
        var p = panel.Transform;
        // Anchor at the middle of the top edge: x offsets count from the centre line and negative
        // y goes down, so (-460, -230) is left of centre and 230 below the top.
        var top = new Vector2(0.5f, 1f);
        UiPrefabs.Text(p, "Title", "Настройки управления", top, new Vector2(0, -90), new Vector2(1200, 80), 56f, bold: true);

        // Look: the sliders' starting values are the game's look settings until the player moves them.
        const float left = -460;
        var sensitivity = LabelledSlider(p, "Sensitivity", "Чувствительность", new Vector2(left, -230), 0, 20, 1);
        var smoothH = LabelledSlider(p, "SmoothHorizontal", "Плавность поворота по горизонтали", new Vector2(left, -380), 0, 30, 10);
        var smoothV = LabelledSlider(p, "SmoothVertical", "Плавность поворота по вертикали", new Vector2(left, -530), 0, 30, 10);

        UiPrefabs.Text(p, "InputTypeLabel", "Тип управления", top, new Vector2(left, -660), new Vector2(640, 50), 34f, TextAlign.MiddleLeft);
        var dropdown = DropdownWidget(p, "InputType", new Vector2(left, -730), new Vector2(640, 70));

        // Touch only: the stick and the layout.
        var mobile = UiPrefabs.Rect(p, "Mobile Field", top, new Vector2(440, -520), new Vector2(760, 760)).GameObject;
        // All the touch choices hang under this one object, which the input-type setup receives as
        // its mobile field, so the block can be shown or hidden as a whole.
        var m = mobile.Transform;
        UiPrefabs.Text(m, "StickLabel", "Джойстик", top, new Vector2(0, -40), new Vector2(700, 60), 40f, bold: true);
        var fixedToggle = UiPrefabs.ToggleRow(m, "FixedJoystick", "Неподвижный джойстик", new Vector2(0.5f, 1f), new Vector2(0, -130), 640, 370, 560, isOn: false);
        var fadingToggle = UiPrefabs.ToggleRow(m, "FadingJoystick", "Джойстик исчезает", new Vector2(0.5f, 1f), new Vector2(0, -220), 640, 370, 560, isOn: true);
        // This button and the next have centres 370 apart and are 340 wide, which leaves a gap of
        // 30; widening either caption's button eats into it.
        var runButton = UiPrefabs.Button(m, "RunFieldJoystick", "С полем бега", top, new Vector2(-185, -330), new Vector2(340, 80), fontSize: 32f);
        var standardButton = UiPrefabs.Button(m, "StandardJoystick", "Обычный", top, new Vector2(185, -330), new Vector2(340, 80), fontSize: 32f);
        UiPrefabs.Text(m, "LayoutLabel", "Расположение кнопок", top, new Vector2(0, -460), new Vector2(700, 60), 40f, bold: true);
        var customize = UiPrefabs.Button(m, "CustomizeLayout", "Изменить расположение", top, new Vector2(0, -560), new Vector2(560, 90), fontSize: 34f);

        // Outside the panel: the editing buttons stay while the panel steps aside, the settings button over all.
        var endEdit = UiPrefabs.Button(canvas, "EndCustomize", "Готово", top, new Vector2(-180, -70), new Vector2(320, 90), color: UiPrefabs.GoColor, fontSize: 36f);
        var restore = UiPrefabs.Button(canvas, "RestoreLayout", "Вернуть как было", top, new Vector2(190, -70), new Vector2(380, 90), fontSize: 34f);
        endEdit.GameObject.SetActive(false);
        restore.GameObject.SetActive(false);
        // Anchored to the top left corner, unlike the rest: 140 to the right and 60 down from it.
        var settingsButton = UiPrefabs.Button(canvas, "Settings Button", "Настройки", new Vector2(0, 1), new Vector2(140, -60), new Vector2(240, 80), fontSize: 32f);
        // Pairs of object name and table key. The names must match the labels made above, and a
        // slider's caption is the slider's name plus "Label".
        LocalizeTexts(panel, new[]
        {
            ("Title", "control_settings"), ("SensitivityLabel", "sensitivity"), ("SmoothHorizontalLabel", "smooth_horizontal"),
            ("SmoothVerticalLabel", "smooth_vertical"), ("InputTypeLabel", "input_type"), ("StickLabel", "stick"),
            ("LayoutLabel", "button_layout"),
        });
        // A toggle's caption has no name known here, so its first label is taken; First throws if
        // there is none. This search does not ask for inactive objects, so it runs before the
        // panel is switched off.
        foreach (var (toggle, key) in new[] { (fixedToggle, "fixed_stick"), (fadingToggle, "fading_stick") })
            UiPrefabs.Localize(toggle.GetComponentsInChildren<Label>().First(), UiTable, key);
        foreach (var (button, key) in new[] { (runButton, "stick_run_field"), (standardButton, "stick_standard"), (customize, "change_layout"),
                     (endEdit, "done"), (restore, "restore_layout"), (settingsButton, "settings") })
            UiPrefabs.LocalizeCaption(button, UiTable, key);
        var mobileHandler = settingsButton.GameObject.AddComponent<MobileSettingsInputHandler>();
        // Hidden only once its contents are built and localized.
        panel.SetActive(false);

        // The tuner and the settings sit on the canvas object rather than the panel, so hiding the
        // panel does not switch them off.
        var tuner = canvasObject.AddComponent<SettingsInputTuner>(t =>
        {
            t.mobileSettingsInputHandler = mobileHandler;
            t.firstSelectedObjectInSettings = sensitivity.GameObject;
        });
        var settings = canvasObject.AddComponent<Settings>(s =>
        {
            s.settingsField = panel;
            s.sensivitySetup = new SensivitySetup
            {
                sensivitySlider = sensitivity,
                cameraSpeedSmoothHorizontalSlider = smoothH,
                cameraSpeedSmoothVerticalSlider = smoothV,
            };
            // The joystick fields stand in the same order as the two type buttons, run field first
            // and standard second; keep them matched when changing either. The standard stick has
            // no run field, hence the null.
            s.joystickSetup = new JoystickSetup
            {
                startJoystickType = JoystickType.Standard,
                mobilePlayerInputHandler = touch.Handler,
                fixedJoystickStateToggle = fixedToggle,
                fadingJoystickStateToggle = fadingToggle,
                firstJoystickTypeButton = runButton,
                secondJoystickTypeButton = standardButton,
                joystickFields =
                [
                    new JoystickField(touch.RunFieldJoystick, touch.RunField, touch.RunFieldGroup),
                    new JoystickField(touch.StandardJoystick, null, touch.StandardGroup),
                ],
            };
            // The draggable pieces are images on the controls' own objects, with each stick moved
            // as its whole group.
            s.mobileUISetup = new MobileUISetup
            {
                touchFieldImage = touch.LookArea.GetComponent<Image>(),
                startCustomizeMobileUIButton = customize,
                endCustomizeMobileUIButton = endEdit,
                initialLoadCustomizeMobileUIButton = restore,
                dragHandler = new UIDragHandler
                {
                    outlineColor = EditOutline,
                    dragImages =
                    [
                        touch.StandardGroup.GetComponent<Image>()!,
                        touch.RunFieldGroup.GetComponent<Image>()!,
                        touch.LeanLeft.GetComponent<Image>()!,
                        touch.LeanRight.GetComponent<Image>()!,
                        touch.JumpButton.GetComponent<Image>()!,
                        touch.SitButton.GetComponent<Image>()!,
                    ],
                },
            };
            s.inputTypeSetup = new InputTypeSetup { inputTypeDropdown = dropdown, mobileField = mobile, isSaveInputType = false };
        });

        // Arguments are positional, and neighbours share a type (three sliders, two toggles, five
        // buttons at the end), so a swapped pair would still compile.
        return new ControlSettingsScreen(canvasObject, panel, settings, tuner, settingsButton, sensitivity, smoothH, smoothV, dropdown, mobile,
            fixedToggle, fadingToggle, runButton, standardButton, customize, endEdit, restore);
    }

    const string UiTable = "UI";

    /// <summary>The named labels under <paramref name="root"/> kept in the selected language.</summary>
    static void LocalizeTexts(GameObject root, (string Name, string Key)[] labels)
    {
        var all = root.GetComponentsInChildren<Label>(includeInactive: true);
        // A name without a matching label is skipped silently, so that caption would keep its
        // built-in Russian text; with duplicate names only the first is localized.
        foreach (var (name, key) in labels)
            if (all.FirstOrDefault(l => l.GameObject.Name == name) is { } label) UiPrefabs.Localize(label, UiTable, key);
    }

    /// <summary>
    /// The given point lies between caption and slider: for y = -230 the caption goes to -195 and
    /// the slider to -260. Rows are 150 apart in Create, so the next caption, at -345, clears this
    /// slider.
    /// </summary>
    static Slider LabelledSlider(Transform parent, string name, string caption, Vector2 fromTop, float min, float max, float value)
    {
        var top = new Vector2(0.5f, 1f);
        UiPrefabs.Text(parent, name + "Label", caption, top, fromTop + new Vector2(0, 35), new Vector2(640, 50), 34f, TextAlign.MiddleLeft);
        return UiPrefabs.Slider(parent, name, top, fromTop - new Vector2(0, 30), new Vector2(640, 36), min, max, value, UiPrefabs.TrackColor);
    }

    static Dropdown DropdownWidget(Transform parent, string name, Vector2 fromTop, Vector2 size) =>
        UiPrefabs.Dropdown(parent, name, new Vector2(0.5f, 1f), fromTop, size);
}
