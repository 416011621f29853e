using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

public enum FogMode
{
    Linear,
    Exponential,
    ExponentialSquared,
}

/// <summary>The scene's lighting environment: ambient light, fog and the sky colour. Reset for every new host.</summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        HostStatics.Register(Reset);
        Reset();
    }

    public static Color AmbientLight { get; set; }
    /// <summary>Multiplies <see cref="AmbientLight"/>.</summary>
    public static float AmbientIntensity { get; set; }
    public static bool Fog { get; set; }
    public static FogMode FogMode { get; set; }
    public static Color FogColor { get; set; }
    /// <summary>For the exponential modes.</summary>
    public static float FogDensity { get; set; }
    /// <summary>For the linear mode: fog starts at this distance from the camera and is full at <see cref="FogEndDistance"/>.</summary>
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; }
    /// <summary>What cameras that clear to the sky show behind everything.</summary>
    public static Color SkyColor { get; set; }
    /// <summary>The directional light that lights the scene; null picks the brightest enabled directional light.</summary>
    public static Light? Sun { get; set; }

    public static void Reset()
    {
        AmbientLight = new Color(0.35f, 0.38f, 0.45f);
        AmbientIntensity = 1f;
        Fog = false;
        FogMode = FogMode.ExponentialSquared;
        FogColor = new Color(0.5f, 0.5f, 0.5f);
        FogDensity = 0.01f;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        SkyColor = new Color(0.53f, 0.68f, 0.85f);
        Sun = null;
    }
}
