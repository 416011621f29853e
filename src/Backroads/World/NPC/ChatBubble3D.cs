using System.Numerics;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;

namespace Backroads.World.NPC;

/// <summary>
/// A speech bubble in the world: a backdrop sized to its text, a mood icon at its left end and the text typed
/// in character by character. It turns to face the camera every frame. <see cref="Create"/> places one under
/// any transform and removes it after <see cref="Lifetime"/> seconds of game time.
/// Sizes are in metres: the text's size on its label plus fixed margins.
/// </summary>
public sealed class ChatBubble3D : Component
{
    public enum IconType
    {
        Happy = 0,
        Neutral = 1,
        Angry = 2,
    }

    public const float Lifetime = 6f;
    public const float TimePerCharacter = 0.03f;
    /// <summary>The margin unit: the backdrop is 7 units wider and 3 taller than the text, starting 3 units left of the anchor.</summary>
    public const float Unit = 0.05f;
    /// <summary>Longest line before the text wraps, metres.</summary>
    public const float MaxTextWidth = 2.4f;

    static readonly Action DoNothing = static () => { };

    /// <summary>Icon looks, one per mood (the scene sets them on the template).</summary>
    public Material? happyIconSprite, neutralIconSprite, angryIconSprite;
    public MeshRenderer? backgroundSpriteRenderer;
    public Transform? backgroundCube;
    public MeshRenderer? iconSpriteRenderer;
    public WorldLabel? textLabel;

    bool _found;

    public Vector2 BackgroundSize => backgroundSpriteRenderer == null ? Vector2.Zero
        : new Vector2(backgroundSpriteRenderer.Transform.LocalScale.X, backgroundSpriteRenderer.Transform.LocalScale.Y);

    protected override void Awake() => FindParts();

    void FindParts()
    {
        if (_found) return;
        _found = true;
        backgroundSpriteRenderer = Transform.Find("Background")?.GetComponent<MeshRenderer>();
        backgroundCube = Transform.Find("BackgroundCube");
        iconSpriteRenderer = Transform.Find("Icon")?.GetComponent<MeshRenderer>();
        textLabel = Transform.Find("Text")?.GetComponent<WorldLabel>();
    }

    /// <summary>
    /// A copy of the bubble template placed under <paramref name="parent"/> at <paramref name="localPosition"/>,
    /// laid out for <paramref name="text"/> and typing it; it is removed after <see cref="Lifetime"/> s.
    /// None when the template cannot be had (logged).
    /// </summary>
    public static ChatBubble3D? Create(Transform parent, Vector3 localPosition, IconType iconType, string text)
    {
        var template = GameAssets.i?.pfChatBubble3D;
        if (template == null || template.IsDestroyed)
        {
            Log.Error("[ChatBubble3D] no bubble template: the bubble is not shown");
            return null;
        }
        var copy = EngineObject.Instantiate(template, parent);
        copy.LocalPosition = localPosition;
        copy.GameObject.SetActive(true);
        var bubble = copy.GetComponent<ChatBubble3D>();
        if (bubble == null)
        {
            Log.Error("[ChatBubble3D] the bubble template has no ChatBubble3D: the bubble is not shown");
            EngineObject.Destroy(copy.GameObject);
            return null;
        }
        bubble.Setup(iconType, text);
        EngineObject.Destroy(copy.GameObject, Lifetime);
        return bubble;
    }

    /// <summary>Sizes the backdrop to the whole text, picks the icon and starts typing.</summary>
    public void Setup(IconType iconType, string text)
    {
        FindParts();
        text ??= "";
        if (textLabel == null)
        {
            Log.Error($"[ChatBubble3D] {Name} has no \"Text\" label: nothing to show");
            return;
        }
        textLabel.Text = text;
        var (w, h) = MeasureText(textLabel, text);
        textLabel.Width = w;
        textLabel.Height = h;
        // The label's quad is centred on its transform; the text starts at the anchor.
        textLabel.Transform.LocalPosition = new Vector3(w * 0.5f, 0f, textLabel.Transform.LocalPosition.Z);

        float width = w + 7 * Unit, height = h + 3 * Unit;
        if (backgroundSpriteRenderer != null)
            backgroundSpriteRenderer.Transform.LocalScale = new Vector3(width, height, backgroundSpriteRenderer.Transform.LocalScale.Z);
        if (backgroundCube != null)
            // Thin, a little larger than the backdrop: it shows as the bubble's rim.
            backgroundCube.LocalScale = new Vector3(width + Unit, height + Unit, backgroundCube.LocalScale.Z);

        float bw = BackgroundSize.X > 0 ? BackgroundSize.X : width;
        if (backgroundSpriteRenderer != null) backgroundSpriteRenderer.Transform.LocalPosition = new Vector3(bw * 0.5f - 3 * Unit, 0f, 0f);
        if (backgroundCube != null) backgroundCube.LocalPosition = new Vector3(bw * 0.5f - 3 * Unit, 0f, 0.1f);

        if (iconSpriteRenderer != null) iconSpriteRenderer.Material = GetIconSprite(iconType);
        TextWriter.AddWriter_Static(textLabel, text, TimePerCharacter, true, true, DoNothing);
    }

    public Material? GetIconSprite(IconType iconType) => iconType switch
    {
        IconType.Neutral => neutralIconSprite,
        IconType.Angry => angryIconSprite,
        _ => happyIconSprite,
    };

    /// <summary>The text's size on the label in metres, wrapped at <see cref="MaxTextWidth"/>.</summary>
    public static (float Width, float Height) MeasureText(WorldLabel label, string text)
    {
        var ppm = label.PixelsPerMetre > 0 ? label.PixelsPerMetre : 128f;
        var layout = TextLayout.Build(new TextStyle(text, label.Font, label.FontSize, false, Color.White, true, true), MaxTextWidth * ppm);
        // A couple of spare pixels so the drawn label does not wrap differently from the measure.
        return ((MathF.Ceiling(layout.Width) + 2f) / ppm, (MathF.Ceiling(layout.Height) + 2f) / ppm);
    }

    protected override void LateUpdate()
    {
        var cam = WorldLabel.CameraProvider != null ? WorldLabel.CameraProvider() : Camera.Main?.Transform;
        if (cam == null || cam.IsDestroyed) return;
        // Turned like the camera, so the text reads flat on the screen from any side.
        Transform.LookAt(Transform.Position + cam.Forward, cam.Up);
    }
}
