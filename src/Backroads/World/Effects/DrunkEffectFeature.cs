using Backroads.Engine.Rendering;

namespace Backroads.World.Effects;

/// <summary>
/// The render pipeline's drunk pass: one full-screen pass through <see cref="Settings.material"/> after
/// everything else is drawn, or a step of the screen effects' last pass when its shader has that form. It is
/// queued only while the material's intensity is above 0, so sober frames pay nothing for it.
/// </summary>
public sealed class DrunkEffectFeature : ScriptableRendererFeature
{
    public sealed class Settings
    {
        public Material? material;
    }

    public Settings settings = new();
    DrunkEffectPass? _pass;

    public DrunkEffectPass? Pass => _pass;

    public override void Create()
    {
        _pass = settings.material != null ? new DrunkEffectPass(settings.material) { RenderPassEvent = RenderPassEvent.AfterRendering } : null;
    }

    public override void AddRenderPasses(RenderPassQueue queue, Camera camera)
    {
        if (_pass == null || settings.material == null || settings.material.GetFloat(DrunkController.IntensityProperty) <= 0f) return;
        _pass.ConfigureInput(ScriptableRenderPassInput.Color);
        queue.EnqueuePass(_pass);
    }

    /// <summary>Copies the picture aside and draws it back through the material.</summary>
    public sealed class DrunkEffectPass : ScriptableRenderPass
    {
        public const string MainTexName = "_MainTex";
        public const string TempName = "_DrunkTemp";

        readonly Material _material;
        RenderTargetHandle? _tempRT;

        public DrunkEffectPass(Material material) => _material = material;

        /// <summary>Drawn inside the screen effects' last pass when its shader has that form.</summary>
        public override Material? CompositeMaterial => _material;

        public override void OnCameraSetup(RenderPassContext context)
        {
            context.ReleaseTemporary(_tempRT);
            _tempRT = context.GetTemporary(TempName, context.Width, context.Height, context.Hdr, FilterMode.Point, TextureWrapMode.Repeat);
        }

        public override void Execute(RenderPassContext context)
        {
            if (_tempRT == null) return;
            context.Blit(context.CameraColor, _tempRT);
            context.SetGlobalTexture(MainTexName, _tempRT);
            context.Blit(_tempRT, context.CameraColor, _material);
        }

        public override void OnCameraCleanup(RenderPassContext context)
        {
            context.ReleaseTemporary(_tempRT);
            _tempRT = null;
        }
    }
}
