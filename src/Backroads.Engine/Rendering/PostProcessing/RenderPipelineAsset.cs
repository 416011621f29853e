namespace Backroads.Engine.Rendering;

/// <summary>
/// How one quality level renders: whether cameras may draw in high dynamic range, which of the volume's effects
/// run, and the renderer features that add passes of their own. Assets are plain objects a game builds in code.
/// </summary>
public sealed class RenderPipelineAsset
{
    public RenderPipelineAsset(string name) => Name = name;

    public string Name { get; set; }

    /// <summary>Cameras that allow it draw into a floating-point target, so bright light can glow past white.</summary>
    public bool SupportsHdr = true;

    /// <summary>Off: no volume's effect runs at this level (renderer features still do).</summary>
    public bool PostProcessing = true;

    /// <summary>The volume's effects this level runs when a volume asks for them.</summary>
    public PostEffect Effects = PostEffect.All;

    /// <summary>Features whose passes run for every camera, in this order.</summary>
    public readonly List<ScriptableRendererFeature> RendererFeatures = new();

    public PostEffect AllowedEffects => PostProcessing ? Effects : PostEffect.None;

    public override string ToString() => Name;
}
