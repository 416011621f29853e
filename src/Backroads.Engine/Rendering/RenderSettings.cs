using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

public enum FogMode
{
    Linear,
    Exponential,
    ExponentialSquared,
}

/// <summary>
/// A scene's lighting environment: ambient light, fog, the sky colour and the sun. Every scene starts from the
/// defaults, so a scene load never keeps the fog or sky of the scene before it.
/// </summary>
public sealed class SceneLighting
{
    public Color AmbientLight { get; set; } = new(0.35f, 0.38f, 0.45f);
    public float AmbientIntensity { get; set; } = 1f;
    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;
    public Color SkyColor { get; set; } = new(0.53f, 0.68f, 0.85f);
    public Light? Sun { get; set; }

    public void Reset()
    {
        var d = new SceneLighting();
        AmbientLight = d.AmbientLight;
        AmbientIntensity = d.AmbientIntensity;
        Fog = d.Fog;
        FogMode = d.FogMode;
        FogColor = d.FogColor;
        FogDensity = d.FogDensity;
        FogStartDistance = d.FogStartDistance;
        FogEndDistance = d.FogEndDistance;
        SkyColor = d.SkyColor;
        Sun = null;
    }
}

/// <summary>
/// Static face of the lighting of the scene being built, else of the current world's active scene.
/// </summary>
public static class RenderSettings
{
    static SceneLighting S => World.Current.Scenes.SceneForNewObjects.Lighting;

    public static Color AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }
    /// <summary>Multiplies <see cref="AmbientLight"/>.</summary>
    public static float AmbientIntensity { get => S.AmbientIntensity; set => S.AmbientIntensity = value; }
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static FogMode FogMode { get => S.FogMode; set => S.FogMode = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    /// <summary>For the exponential modes.</summary>
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    /// <summary>For the linear mode: fog starts at this distance from the camera and is full at <see cref="FogEndDistance"/>.</summary>
    public static float FogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }
    public static float FogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }
    /// <summary>What cameras that clear to the sky show behind everything.</summary>
    public static Color SkyColor { get => S.SkyColor; set => S.SkyColor = value; }
    /// <summary>The directional light that lights the scene; null picks the brightest enabled directional light.</summary>
    public static Light? Sun { get => S.Sun; set => S.Sun = value; }

    public static void Reset() => S.Reset();
}
