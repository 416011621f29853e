using Backroads.Engine.Rendering;

namespace Backroads.Content;

/// <summary>The daylight every outdoor scene starts from: sky colour, ambient light, linear fog into the sky and a sun.</summary>
public static class OutdoorLighting
{
    public static Light Apply(Color sky, Color ambient, float fogStart, float fogEnd, float sunPitch = 50f, float sunYaw = -35f,
        Color? fog = null, float sunIntensity = 0.9f)
    {
        RenderSettings.SkyColor = sky;
        RenderSettings.AmbientLight = ambient;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = fog ?? sky;
        RenderSettings.FogStartDistance = fogStart;
        RenderSettings.FogEndDistance = fogEnd;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = QuaternionMath.Euler(sunPitch, sunYaw, 0f);
        return sun.AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.96f, 0.88f);
            l.Intensity = sunIntensity;
        });
    }
}
