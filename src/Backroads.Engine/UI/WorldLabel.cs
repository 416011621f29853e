using Backroads.Engine.Core;

namespace Backroads.Engine.UI;

/// <summary>
/// A text label placed in the 3D world that turns to face the camera late in each frame. The 3D renderer draws
/// it as a textured quad from <see cref="GetTexture"/> (see UiSystem.DrawInWorld).
/// </summary>
public sealed class WorldLabel : Component
{
    static readonly List<WorldLabel> ActiveList = new();

    static WorldLabel() => HostStatics.Register(static () => { ActiveList.Clear(); CameraProvider = null; });

    /// <summary>The camera labels face; when unset, the main camera.</summary>
    public static Func<Transform?>? CameraProvider { get; set; }
    public static IReadOnlyList<WorldLabel> Active => ActiveList;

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
        World.Current.GetSubsystem<UiSystem>(); // it draws the labels
        ActiveList.Add(this);
    }
    protected internal override void OnDisable() => ActiveList.Remove(this);

    protected internal override void LateUpdate()
    {
        if (!FaceCamera) return;
        var cam = CameraProvider != null ? CameraProvider() : Rendering.Camera.Main?.Transform;
        if (cam == null || cam.IsDestroyed) return;
        Transform.LookAt(Transform.Position + cam.Forward, cam.Up);
    }

    /// <summary>The text drawn for the quad (desktop), cached like every label's.</summary>
    public UiTexture? GetTexture()
    {
        int w = (int)MathF.Ceiling(Width * PixelsPerMetre), h = (int)MathF.Ceiling(Height * PixelsPerMetre);
        var key = new TextRenderer.Key(Text, Font, FontSize, false, Color.ToRgba32(), true, true, w, h, TextAlign.MiddleCenter, 1f, 1f);
        return TextRenderer.Get(key);
    }
}
