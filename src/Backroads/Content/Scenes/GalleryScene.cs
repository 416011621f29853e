/*
 * Builds a 1920 × 1080 canvas of cards and widgets in one pass through Build, with no state kept
 * in the class between calls. Build works down the screen; Card, AddLabel and MakeButton each
 * create an object through Element, position it through Place and then add the visible components.
 * Coordinates count from the parent's top left corner with y negative downward, except the
 * auto-sized label, which hangs from the bottom left. What happens afterwards is driven by the
 * listeners and endless tweens that Build leaves attached.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Tweening;
using Backroads.Engine.UI;


namespace Backroads.Content.Scenes;

/// <summary>
/// Every interface widget on one screen, labels in Russian, English and Hindi, and a few running tweens:
/// a place to look at the interface by hand and the smoke test's screenshot.
/// </summary>
public static class GalleryScene
{
    /// <summary>
    /// The three lines cover Cyrillic, Latin and Devanagari. The Hindi one has conjuncts and vowel
    /// signs, as in क्षेत्र, so it shows whether glyphs are joined and reordered, not only whether
    /// the font has them.
    /// </summary>
    public const string RussianLine = "Русский: Продолжить игру";
    public const string EnglishLine = "English: Continue the game";
    public const string HindiLine = "हिन्दी: खेल जारी रखें, क्षेत्र चुनें";

    static readonly Color Panel = new(0.13f, 0.14f, 0.17f, 0.95f);
    /// <summary>
    /// The title's markup repeats this colour as #F2B233 (0.95 × 255 ≈ 242 = F2, 0.2 × 255 = 51 =
    /// 33), so change both together.
    /// </summary>
    static readonly Color Accent = new(0.95f, 0.7f, 0.2f);
    static readonly Color Text = new(0.93f, 0.93f, 0.95f);

    public static void Build(Scene scene)
    {
        // Checked first, so a process that already has the family does not register the fonts
        // again; it comes before the first label is made.
        if (!FontRegistry.HasFamily(GameFonts.Sans)) GameFonts.Register();
        // One texture serves the cards, buttons, toggle box, dropdown and two of the tweened
        // shapes; each tints it with its own Color.
        var rounded = RoundedTexture();

        var canvasGo = new GameObject("Canvas");
        // All positions below are in these units: the left cards span 60 to 960 and the right ones
        // 1000 to 1860, which leaves margins of 60 and a gap of 40.
        var canvas = canvasGo.AddComponent<Canvas>(c => c.ReferenceResolution = new Vector2(1920, 1080));
        var root = canvas.Transform;

        var bg = Element("Background", root);
        RectTransform.Of(bg).Stretch();
        bg.AddComponent<Image>(i => { i.Color = new Color(0.07f, 0.08f, 0.1f); i.RaycastTarget = false; });

        var title = Element("Title", root);
        Place(title, new Vector2(0, 1), new Vector2(60, -40), new Vector2(1200, 80), pivot: new Vector2(0, 1));
        title.AddComponent<Label>(l => { l.Text = "Backroads — <color=#F2B233>widget gallery</color>"; l.FontSize = 56; l.Bold = true; l.Color = Text; l.Wrap = false; });

        // Languages
        var langs = Card("Languages", root, new Vector2(60, -150), new Vector2(900, 330), rounded);
        AddLabel(langs, "Russian", RussianLine, new Vector2(30, -30), 44);
        AddLabel(langs, "English", EnglishLine, new Vector2(30, -120), 44);
        AddLabel(langs, "Hindi", HindiLine, new Vector2(30, -210), 44);

        // Buttons
        var buttons = Card("Buttons", root, new Vector2(1000, -150), new Vector2(860, 330), rounded);
        var clicks = 0;
        Label? counter = null;
        var play = MakeButton(buttons, "Play", "Играть", new Vector2(30, -40), rounded);
        // The listener captures the variables, not their values, so it finds the counter label
        // although that is created only after the buttons. The count lives in this closure and
        // starts at zero with each Build.
        play.OnClick.AddListener(() => { clicks++; if (counter != null) counter.Text = $"Clicks: {clicks}"; });
        var off = MakeButton(buttons, "Disabled", "Disabled", new Vector2(440, -40), rounded);
        off.Interactable = false;
        counter = AddLabel(buttons, "Counter", "Clicks: 0", new Vector2(30, -170), 36);
        AddLabel(buttons, "Rich", "<b>Bold</b>, <color=#66CCFF>colour</color> and <size=28>small</size> text", new Vector2(30, -240), 36);

        // Toggle, slider, dropdown
        var inputs = Card("Inputs", root, new Vector2(60, -510), new Vector2(900, 300), rounded);
        var toggleGo = Element("Toggle", inputs);
        Place(toggleGo, new Vector2(0, 1), new Vector2(30, -30), new Vector2(56, 56), pivot: new Vector2(0, 1));
        var box = toggleGo.AddComponent<Image>(i => { i.Texture = rounded; i.Type = ImageType.Sliced; i.Border = new Vector4(12); i.Color = new Color(0.3f, 0.32f, 0.38f); });
        var check = Element("Check", toggleGo.Transform);
        // Inset by 12 on each side, the mark is 56 − 24 = 32 units square inside its box.
        RectTransform.Of(check).Stretch(12, 12, 12, 12);
        var checkImage = check.AddComponent<Image>(i => { i.Color = Accent; i.RaycastTarget = false; });
        toggleGo.AddComponent<Toggle>(t => { t.TargetGraphic = box; t.Graphic = checkImage; }).SetIsOnWithoutNotify(true);
        AddLabel(inputs, "ToggleText", "Vertical sync", new Vector2(110, -36), 36);

        var sliderGo = Element("Slider", inputs);
        Place(sliderGo, new Vector2(0, 1), new Vector2(30, -130), new Vector2(500, 24), pivot: new Vector2(0, 1));
        var track = sliderGo.AddComponent<Image>(i => { i.Color = new Color(0.25f, 0.26f, 0.3f); });
        var fill = Element("Fill", sliderGo.Transform);
        var fillRt = RectTransform.Of(fill);
        fillRt.Stretch();
        fill.AddComponent<Image>(i => { i.Color = Accent; i.RaycastTarget = false; });
        var handle = Element("Handle", sliderGo.Transform);
        var handleRt = RectTransform.Of(handle);
        handleRt.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        handleRt.SizeDelta = new Vector2(24, 20);
        handle.AddComponent<Image>(i => { i.Color = Color.White; i.RaycastTarget = false; });
        Label? volume = null;
        var slider = sliderGo.AddComponent<Slider>(s => { s.TargetGraphic = track; s.FillRect = fillRt; s.HandleRect = handleRt; });
        // Set before the listener is attached and without notifying, so the label's "60 %" is
        // typed by hand below and must be kept equal to this value.
        slider.SetValueWithoutNotify(0.6f);
        volume = AddLabel(inputs, "SliderText", "Volume 60 %", new Vector2(560, -122), 36);
        // The value is taken as a fraction of one: 0.604 gives 60.4 and shows as 60 %.
        slider.OnValueChanged.AddListener(v => volume.Text = $"Volume {MathF.Round(v * 100)} %");

        var ddGo = Element("Dropdown", inputs);
        Place(ddGo, new Vector2(0, 1), new Vector2(30, -200), new Vector2(500, 64), pivot: new Vector2(0, 1));
        var ddBg = ddGo.AddComponent<Image>(i => { i.Texture = rounded; i.Type = ImageType.Sliced; i.Border = new Vector4(12); i.Color = new Color(0.3f, 0.32f, 0.38f); });
        var caption = Element("Caption", ddGo.Transform);
        RectTransform.Of(caption).Stretch(20, 0, 20, 0);
        var captionLabel = caption.AddComponent<Label>(l => { l.FontSize = 34; l.Alignment = TextAlign.MiddleLeft; l.Color = Text; l.Wrap = false; });
        var dd = ddGo.AddComponent<Dropdown>(d => { d.TargetGraphic = ddBg; d.CaptionText = captionLabel; d.ItemHeight = 60; });
        // The options go in before the value is set, so index 0 already names an entry; the
        // caption label is given no text of its own.
        dd.Options.AddRange(["Русский", "English", "हिन्दी"]);
        dd.SetValueWithoutNotify(0);

        // Tweens
        var motion = Card("Tweens", root, new Vector2(1000, -510), new Vector2(860, 300), rounded);
        var fuel = Element("Fuel", motion);
        Place(fuel, new Vector2(0, 1), new Vector2(30, -40), new Vector2(500, 36), pivot: new Vector2(0, 1));
        var fuelImg = fuel.AddComponent<Image>(i => { i.Type = ImageType.Filled; i.FillAmount = 0f; i.Color = new Color(0.3f, 0.8f, 0.4f); });
        AddLabel(motion, "FuelText", "Fill amount", new Vector2(560, -36), 34);
        // Two seconds up and two back down, so a full swing takes four seconds.
        Tween.FillAmount(fuelImg, 1f, 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);

        var spinner = Element("Spinner", motion);
        // No pivot is passed, so the square gets a central one and turns about its own middle; the
        // pulse below relies on the same to grow evenly.
        Place(spinner, new Vector2(0, 1), new Vector2(100, -170), new Vector2(80, 80));
        spinner.AddComponent<Image>(i => { i.Color = Accent; });
        // 360 degrees in 3 seconds is a steady 120 degrees a second; linear easing keeps the speed
        // from dipping where one turn meets the next.
        Tween.LocalRotateEuler(spinner.Transform, new Vector3(0, 0, 360), 3f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetUpdate(true);

        var pulse = Element("Pulse", motion);
        Place(pulse, new Vector2(0, 1), new Vector2(260, -170), new Vector2(80, 80));
        pulse.AddComponent<Image>(i => { i.Texture = rounded; i.Type = ImageType.Sliced; i.Border = new Vector4(12); i.Color = new Color(0.4f, 0.7f, 1f); });
        // The tween names only its end value, so this sets the other end: the scale swings between
        // 0.9 and 1.1.
        pulse.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        Tween.Scale(pulse.Transform, 1.1f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);

        var faded = Element("Faded", motion);
        Place(faded, new Vector2(0, 1), new Vector2(380, -130), new Vector2(440, 80), pivot: new Vector2(0, 1));
        // The group sits on the parent, so one alpha fades the panel and its text together.
        var group = faded.AddComponent<CanvasGroup>();
        faded.AddComponent<Image>(i => { i.Texture = rounded; i.Type = ImageType.Sliced; i.Border = new Vector4(12); i.Color = new Color(0.55f, 0.3f, 0.6f); });
        var fadedText = Element("Text", faded.Transform);
        RectTransform.Of(fadedText).Stretch(16, 0, 16, 0);
        fadedText.AddComponent<Label>(l => { l.Text = "Canvas group fade"; l.FontSize = 32; l.Alignment = TextAlign.MiddleCenter; l.Color = Text; });
        // One round lasts 1.2 + 0.3 + 1.2 = 2.7 seconds and finishes at full alpha, so the next
        // starts from an opaque panel.
        Tween.Sequence().SetUpdate(true)
            .Append(Tween.Fade(group, 0.25f, 1.2f).SetEase(Ease.InOutSine))
            .AppendInterval(0.3f)
            .Append(Tween.Fade(group, 1f, 1.2f).SetEase(Ease.InOutSine))
            .SetLoops(-1);

        var prize = AddLabel(motion, "Prize", "+1500 ₽", new Vector2(400, -215), 48);
        prize.Bold = true;
        prize.Color = Accent;
        prize.GameObject.AddComponent<Outline>(o => { o.EffectColor = new Color(0, 0, 0, 0.85f); o.EffectDistance = new Vector2(2, -2); });
        // Replaces the 840-wide box from AddLabel, which would run past the 860-wide card from x =
        // 400. At 420 wide it ends at 820, and the centred text sits in the middle of that.
        Place(prize.GameObject, new Vector2(0, 1), new Vector2(400, -215), new Vector2(420, 80), pivot: new Vector2(0, 1));
        prize.Alignment = TextAlign.MiddleCenter;

        var auto = Element("AutoSize", root);
        Place(auto, new Vector2(0, 0), new Vector2(60, 40), new Vector2(900, 120), pivot: Vector2.Zero);
        // Wrapping is left alone here and no FontSize is given: the size is to be found between 14
        // and 60 for the 900 × 120 box.
        auto.AddComponent<Label>(l =>
        {
            l.Text = "Auto-sized label: this long sentence shrinks until it fits inside its box on two lines at most.";
            l.AutoSize = true; l.MinSize = 14; l.MaxSize = 60; l.Color = new Color(0.7f, 0.72f, 0.78f);
        });
    }

    static GameObject Element(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        // Called for its effect on the object, so the element has its RectTransform before any
        // other component is added.
        RectTransform.Of(go);
        return go;
    }

    /// <summary>
    /// Pins a fixed-size rectangle to a single anchor point of its parent. With a pivot given,
    /// position is where that pivot goes; without one, position is the top left corner and the
    /// pivot is the centre.
    /// </summary>
    static void Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = RectTransform.Of(go);
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.SizeDelta = size;
        // Moves from the corner to the centre when no pivot was given: the spinner's (100, -170)
        // with size 80 becomes (140, -210).
        rt.AnchoredPosition = position + (pivot == null ? size * new Vector2(0.5f, -0.5f) : Vector2.Zero);
    }

    /// <summary>
    /// Returns the transform so that callers place children relative to the card's own top left
    /// corner. The panel itself takes no pointer hits.
    /// </summary>
    static Transform Card(string name, Transform parent, Vector2 topLeft, Vector2 size, UiTexture texture)
    {
        var go = Element(name, parent);
        Place(go, new Vector2(0, 1), topLeft, size, pivot: new Vector2(0, 1));
        go.AddComponent<Image>(i => { i.Texture = texture; i.Type = ImageType.Sliced; i.Border = new Vector4(12); i.Color = Panel; i.RaycastTarget = false; });
        return go.Transform;
    }

    static Label AddLabel(Transform parent, string name, string text, Vector2 topLeft, float size)
    {
        var go = Element(name, parent);
        // The height follows the font size: 44 gives 83.6, which fits the 90-unit spacing of the
        // language rows. The width is fixed, and with wrapping off longer text stays on one line.
        Place(go, new Vector2(0, 1), topLeft, new Vector2(840, size * 1.9f), pivot: new Vector2(0, 1));
        return go.AddComponent<Label>(l => { l.Text = text; l.FontSize = size; l.Color = Text; l.Alignment = TextAlign.MiddleLeft; l.Wrap = false; });
    }

    static Button MakeButton(Transform parent, string name, string text, Vector2 topLeft, UiTexture texture)
    {
        var go = Element(name, parent);
        // At 380 wide, buttons placed at x = 30 and 440 leave a gap of 30 and end at 820 inside
        // their 860-wide card.
        Place(go, new Vector2(0, 1), topLeft, new Vector2(380, 96), pivot: new Vector2(0, 1));
        var img = go.AddComponent<Image>(i => { i.Texture = texture; i.Type = ImageType.Sliced; i.Border = new Vector4(12); i.Color = Accent; });
        var textGo = Element("Text", go.Transform);
        RectTransform.Of(textGo).Stretch();
        textGo.AddComponent<Label>(l => { l.Text = text; l.FontSize = 40; l.Bold = true; l.Alignment = TextAlign.MiddleCenter; l.Color = new Color(0.1f, 0.1f, 0.12f); });
        return go.AddComponent<Button>(b => b.TargetGraphic = img);
    }

    /// <summary>A white rounded square for sliced panels (12-pixel corners).</summary>
    static UiTexture RoundedTexture()
    {
        // The radius must match the Border of 12 on the sliced images; otherwise part of the curve
        // falls into the stretched middle and is distorted.
        const int size = 48, r = 12;
        return UiTexture.Generate("rounded", size, size, (x, y) =>
        {
            // The nearest point to the pixel's centre within the inner square from 12 to 36. Only
            // in the corners do both axes differ from the pixel, which is what makes them round.
            float cx = Math.Clamp(x + 0.5f, r, size - r), cy = Math.Clamp(y + 0.5f, r, size - r);
            var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
            // Alpha falls from 1 at distance 11.5 to 0 at 12.5, a one-pixel soft edge. Pixel (0,
            // 0) is 16.26 away and clear, (3, 3) is 12.02 away and about half covered, and (0, 24)
            // is 11.5 away and solid.
            return new Color(1, 1, 1, Math.Clamp(r - d + 0.5f, 0f, 1f));
        });
    }
}
