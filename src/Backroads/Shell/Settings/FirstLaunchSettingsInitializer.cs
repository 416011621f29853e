using Backroads.Engine.Audio;
using Backroads.Engine.Rendering;

namespace Backroads.Shell.Settings;

/// <summary>
/// The first launch of an installation: writes the medium defaults ("Volume", "TextureQualityIndex",
/// "GraphicsQualityIndex", "PostProcessingEnabled") and the marker "SettingsInitialized" in one flush, and puts
/// quality 1, mip limit 1 and half volume into effect. Later launches find the marker and do nothing.
/// </summary>
public sealed class FirstLaunchSettingsInitializer : Component
{
    public const string MarkerKey = "SettingsInitialized";

    public RenderPipelineAsset? mediumQualityRenderPipeline;

    protected override void Awake()
    {
        if (Prefs.HasKey(MarkerKey)) return;
        Prefs.SetFloat("Volume", 0.5f);
        Prefs.SetInt("TextureQualityIndex", 1);
        Prefs.SetInt("GraphicsQualityIndex", 1);
        Prefs.SetInt("PostProcessingEnabled", 1);
        QualitySettings.GlobalTextureMipmapLimit = 1;
        QualitySettings.SetQualityLevel(1, true);
        if (mediumQualityRenderPipeline != null) QualitySettings.DefaultRenderPipeline = mediumQualityRenderPipeline;
        AudioListener.Volume = 0.5f;
        Log.Info("Default medium settings applied on first launch");
        Prefs.SetInt(MarkerKey, 1);
        Prefs.Save();
    }
}
