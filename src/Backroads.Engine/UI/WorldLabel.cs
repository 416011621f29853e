using Backroads.Engine.Core;

namespace Backroads.Engine.UI;

/// <summary>
/// A text label placed in the 3D world that turns to face the camera late in each frame. The 3D renderer draws
/// it as a textured quad from <see cref="GetTexture"/> (see UiSystem.DrawInWorld).
/// </summary>
public sealed class WorldLabel : Component
{
    static readonly WorldLocal<List<WorldLabel>> ActiveLists = new(static () => new List<WorldLabel>());
    static readonly WorldLocal<Func<Transform?>?> Cameras = new();

    /// <summary>The camera labels face in the current world; when unset, the main camera.</summary>
    public static Func<Transform?>? CameraProvider
    {
        get => Cameras.ValueOrDefault;
        set => Cameras.Value = value;
    }

    /// <summary>The switched-on labels of the current world.</summary>
    public static IReadOnlyList<WorldLabel> Active => ActiveLists.Value;

    public string Text { get; set; } = "";
    public string Font { get; set; } = "";
    public float FontSize { get; set; } = 32f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Size of the quad in metres.</summary>
    public float Width { get; set; } = 2f;
    public float Height { get; set; } = 0.5f;
    public float PixelsPerMetre { get; set; } = 128f;
    public bool FaceCamera { get; set; } = true;

    protected internal override void OnEnable()
    {
        World.GetSubsystem<UiSystem>().TextAheadDue(); // it draws the labels
        ActiveLists.Get(World).Add(this);
    }
    protected internal override void OnDisable() => ActiveLists.Get(World).Remove(this);

    protected internal override void LateUpdate()
    {
        if (!FaceCamera) return;
        var provider = Cameras.Get(World);
        var cam = provider != null ? provider() : Rendering.Camera.Main?.Transform;
        if (cam == null || cam.IsDestroyed) return;
        Transform.LookAt(Transform.Position + cam.Forward, cam.Up);
    }

    /// <summary>The text drawn for the quad (desktop), cached like every label's.</summary>
    public UiTexture? GetTexture() => TextRenderer.Get(TextKey());

    internal TextRenderer.Key TextKey()
    {
        int w = (int)MathF.Ceiling(Width * PixelsPerMetre), h = (int)MathF.Ceiling(Height * PixelsPerMetre);
        return new TextRenderer.Key(Text, Font, FontSize, false, Color.ToRgba32(), true, true, w, h, TextAlign.MiddleCenter, 1f, 1f);
    }
}
