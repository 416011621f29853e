using Backroads.Engine.Rendering;

namespace Backroads.World.Effects;

/// <summary>
/// Puts <see cref="newDetailMask"/> on <see cref="omniShadeMaterial"/> before the first frame, as its "_DetailMask";
/// only materials of the OmniShade shader have that property, so any other is left alone with a warning.
/// </summary>
public sealed class ChangeDetailMask : Component
{
    public const string ShaderName = "OmniShade";
    public const string DetailMaskProperty = "_DetailMask";

    public Material? omniShadeMaterial;
    public Texture2D? newDetailMask;

    protected override void Start()
    {
        if (omniShadeMaterial != null && newDetailMask != null) SetDetailMask(newDetailMask);
    }

    public void SetDetailMask(Texture2D? texture)
    {
        if (omniShadeMaterial != null && omniShadeMaterial.ShaderName == ShaderName)
            omniShadeMaterial.SetTexture(DetailMaskProperty, texture);
        else
            Log.Warning("Назначенный материал не использует шейдер OmniShade.");
    }
}
