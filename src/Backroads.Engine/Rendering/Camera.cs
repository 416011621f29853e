using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clears to <see cref="RenderSettings.SkyColor"/>.</summary>
    Skybox,
    /// <summary>Clears to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keeps the colour drawn by earlier cameras and clears only depth.</summary>
    Depth,
    Nothing,
}

/// <summary>
/// Looks along its object's forward (+Z) and draws the scene; cameras draw in <see cref="Depth"/> order, lowest first.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    public float Depth;
    public bool AllowHdr = true;
    public bool Orthographic;
    public float OrthographicSize = 5f;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            if (!World.HasCurrent) return null;
            var cams = World.Current.GetSubsystem<RenderRegistry>().Cameras;
            Camera? first = null;
            foreach (var c in cams)
            {
                if (c.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The enabled cameras, lowest depth first (the drawing order).</summary>
    public static IReadOnlyList<Camera> AllCameras => World.Current.GetSubsystem<RenderRegistry>().SortedCameras();

    /// <summary>The colour this camera clears to.</summary>
    public Color EffectiveClearColor => ClearFlags == CameraClearFlags.SolidColor ? BackgroundColor : RenderSettings.SkyColor;

    public float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;

    /// <summary>World to camera space (System.Numerics convention).</summary>
    public Matrix4x4 ViewMatrix => CameraMath.View(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrixFor(float aspect) => Orthographic
        ? CameraMath.Orthographic(OrthographicSize, aspect, NearClipPlane, FarClipPlane)
        : CameraMath.Perspective(FieldOfView, aspect, NearClipPlane, FarClipPlane);

    public Matrix4x4 ProjectionMatrix => ProjectionMatrixFor(Aspect);

    /// <summary>A world point to screen pixels (origin top left) and its distance in front of the camera in Z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var ndc = CameraMath.WorldToNdc(world, ViewMatrix * ProjectionMatrix);
        var depth = Vector3.Transform(world, ViewMatrix).Z;
        return new Vector3((ndc.X + 1f) * 0.5f * Screen.Width, (1f - ndc.Y) * 0.5f * Screen.Height, depth);
    }

    /// <summary>The world ray through a screen pixel (origin top left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 pixel)
    {
        var ndcX = pixel.X / Math.Max(1, Screen.Width) * 2f - 1f;
        var ndcY = 1f - pixel.Y / Math.Max(1, Screen.Height) * 2f;
        if (!Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inv)) return (Transform.Position, Transform.Forward);
        var near = Unproject(new Vector4(ndcX, ndcY, -1f, 1f), inv);
        var far = Unproject(new Vector4(ndcX, ndcY, 1f, 1f), inv);
        var dir = far - near;
        return (near, dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Transform.Forward);
    }

    static Vector3 Unproject(Vector4 ndc, in Matrix4x4 inv)
    {
        var w = Vector4.Transform(ndc, inv);
        return new Vector3(w.X, w.Y, w.Z) / w.W;
    }

    protected internal override void OnEnable() => World.GetSubsystem<RenderRegistry>().Cameras.Add(this);

    protected internal override void OnDisable() => World.GetSubsystem<RenderRegistry>().Cameras.Remove(this);
}
