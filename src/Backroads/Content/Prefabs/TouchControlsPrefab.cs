using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;
using Trekon.Controls;
using Trekon.Input;

namespace Backroads.Content.Prefabs;

/// <summary>The on-screen touch controls as built, for the scene to wire.</summary>
public sealed record TouchControls(
    GameObject Root,
    MobilePlayerInputHandler Handler,
    Joystick StandardJoystick,
    GameObject StandardGroup,
    JoystickWithRunField RunFieldJoystick,
    RunField RunField,
    GameObject RunFieldGroup,
    TouchField LookArea,
    LeanField LeanLeft,
    LeanField LeanRight,
    Button JumpButton,
    Button SitButton);

/// <summary>
/// Builds the touch controls on a canvas, laid out for a 1920 × 1080 reference screen: a floating stick in the
/// lower left (the plain one, or the one with a run zone above it), the look area over the right of the screen,
/// two lean fields at the upper right, and the jump and sit buttons at the lower right. The root carries the
/// touch input handler, which a <see cref="PlayerInputTuner"/> shows only in touch mode.
/// </summary>
public static class TouchControlsPrefab
{
    static readonly Color Invisible = new(1, 1, 1, 0);
    static readonly Color ButtonTint = new(1, 1, 1, 0.45f);

    /// <summary>A screen canvas with the controls on it.</summary>
    public static TouchControls CreateWithCanvas(bool withRunField = false, int sortingOrder = 10)
    {
        var canvasObject = new GameObject("TouchCanvas");
        RectTransform.Of(canvasObject);
        canvasObject.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        return Build(canvasObject.Transform, withRunField);
    }

    /// <summary>Builds the controls under <paramref name="canvas"/> (a canvas or an element below one).</summary>
    public static TouchControls Build(Transform canvas, bool withRunField = false)
    {
        var circle = CircleTexture("TouchCircle", 128, 0);
        var ring = CircleTexture("TouchRing", 128, 0.82f);

        var root = Element("TouchControls", canvas);
        root.Stretch();

        // Drawn first, so every other control lies above it and takes its own presses.
        var look = Element("LookArea", root.Transform);
        look.SetAnchors(new Vector2(0.35f, 0), Vector2.One);
        look.OffsetMin = Vector2.Zero;
        look.OffsetMax = Vector2.Zero;
        AddImage(look, Invisible);
        var lookArea = look.GameObject.AddComponent<TouchField>();

        var (standardGroup, standard, _) = BuildStick(root.Transform, "StandardJoystick", circle, ring, runField: false);
        var (runGroup, runStick, runField) = BuildStick(root.Transform, "JoystickWithRunField", circle, ring, runField: true);
        var withRun = (JoystickWithRunField)runStick;
        standardGroup.SetActive(!withRunField);
        runGroup.SetActive(withRunField);

        var leanLeft = Lean(root.Transform, "LeanLeft", LeanDirection.Left, new Vector2(-330, -170), circle);
        var leanRight = Lean(root.Transform, "LeanRight", LeanDirection.Right, new Vector2(-150, -170), circle);
        var jump = RoundButton(root.Transform, "JumpButton", new Vector2(-170, 190), 190, circle);
        var sit = RoundButton(root.Transform, "SitButton", new Vector2(-390, 130), 150, circle);

        var stick = withRunField ? (Joystick)withRun : standard;
        var handler = root.GameObject.AddComponent<MobilePlayerInputHandler>(h =>
        {
            h.Joystick = stick;
            h.TouchField = lookArea;
            h.LeanLeft = leanLeft;
            h.LeanRight = leanRight;
            h.JumpButton = jump;
            h.SitButton = sit;
        });
        return new TouchControls(root.GameObject, handler, standard, standardGroup, withRun, runField!, runGroup, lookArea, leanLeft, leanRight, jump, sit);
    }

    static (GameObject group, Joystick stick, RunField? runField) BuildStick(Transform parent, string name, UiTexture circle, UiTexture ring, bool runField)
    {
        // The stick's own element is the area that takes presses; the background jumps under the finger in it.
        var area = Element(name, parent);
        area.SetAnchors(Vector2.Zero, new Vector2(0.35f, 0.65f));
        area.OffsetMin = Vector2.Zero;
        area.OffsetMax = Vector2.Zero;
        AddImage(area, Invisible);

        RunField? field = null;
        if (runField)
        {
            var zone = Element("RunField", area.Transform);
            Place(zone, Vector2.Zero, new Vector2(300, 600), new Vector2(200, 150));
            AddImage(zone, Color.White, ring);
            zone.GameObject.AddComponent<Outline>(o =>
            {
                o.EffectColor = new Color(1f, 0.85f, 0.2f, 0.9f);
                o.EffectDistance = new Vector2(6, -6);
            });
            field = zone.GameObject.AddComponent<RunField>();
        }

        var background = Element("Background", area.Transform);
        Place(background, Vector2.Zero, new Vector2(300, 300), new Vector2(260, 260));
        var backgroundImage = AddImage(background, Color.White, ring);
        backgroundImage.RaycastTarget = false;
        var knob = Element("Handle", background.Transform);
        knob.SizeDelta = new Vector2(110, 110);
        var knobImage = AddImage(knob, Color.White, circle);
        knobImage.RaycastTarget = false;

        Joystick stick = runField
            ? area.GameObject.AddComponent<JoystickWithRunField>(j => { j.joystick = backgroundImage; j.handle = knobImage; j.runField = field; })
            : area.GameObject.AddComponent<Joystick>(j => { j.joystick = backgroundImage; j.handle = knobImage; });
        return (area.GameObject, stick, field);
    }

    static LeanField Lean(Transform parent, string name, LeanDirection direction, Vector2 fromTopRight, UiTexture circle)
    {
        var rect = Element(name, parent);
        Place(rect, Vector2.One, fromTopRight, new Vector2(140, 140));
        AddImage(rect, ButtonTint, circle);
        return rect.GameObject.AddComponent<LeanField>(l => l.leanDirection = direction);
    }

    static Button RoundButton(Transform parent, string name, Vector2 fromBottomRight, float size, UiTexture circle)
    {
        var rect = Element(name, parent);
        Place(rect, new Vector2(1, 0), fromBottomRight, new Vector2(size, size));
        var image = AddImage(rect, ButtonTint, circle);
        return rect.GameObject.AddComponent<Button>(b => b.TargetGraphic = image);
    }

    static RectTransform Element(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return RectTransform.Of(go);
    }

    /// <summary>Anchored at one point of the parent, centred on <paramref name="position"/> from it.</summary>
    static void Place(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = new Vector2(0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    static Image AddImage(RectTransform rect, Color color, UiTexture? texture = null) =>
        rect.GameObject.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Texture = texture;
        });

    /// <summary>A white disc (or a ring when <paramref name="inner"/> is above 0) with a soft edge.</summary>
    static UiTexture CircleTexture(string name, int size, float inner) =>
        UiTexture.Generate(name, size, size, (x, y) =>
        {
            var r = size / 2f;
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r)) / r;
            var outer = Math.Clamp((1f - d) * r / 1.5f, 0f, 1f);
            var hole = inner > 0 ? Math.Clamp((d - inner) * r / 1.5f, 0f, 1f) : 1f;
            var a = outer * hole;
            if (inner > 0) a = Math.Max(a, 0.25f * outer);
            return new Color(1, 1, 1, a);
        });
}
