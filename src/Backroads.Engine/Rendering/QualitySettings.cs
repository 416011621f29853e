using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

/// <summary>
/// How a quality level renders: whether cameras may draw in high dynamic range, which of the volume's effects
/// run, and the renderer features that add passes of their own. Assets are plain objects a game builds in code.
/// </summary>
public sealed class RenderPipelineAsset
{
    public RenderPipelineAsset(string name) => Name = name;
    public string Name { get; }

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

/// <summary>
/// The quality levels the game offers, the current one, the global texture mip limit (0 full resolution, each step
/// halves) and the render pipeline per level. Each world starts from level 2 ("Medium"), full textures and no pipelines.
/// A level without a pipeline draws with <see cref="DefaultRenderPipeline"/>, and without that every effect is
/// allowed and no feature runs.
/// </summary>
public static class QualitySettings
{
    static readonly string[] LevelNames = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };

    sealed class State
    {
        public int Level = 2;
        public bool Expensive;
        public int MipLimit;
        public RenderPipelineAsset? Default;
        public readonly RenderPipelineAsset?[] Pipelines = new RenderPipelineAsset?[LevelNames.Length];
    }

    static readonly WorldLocal<State> Current = new(() => new State());

    static State S => Current.Value;

    public static IReadOnlyList<string> Names => LevelNames;
    public static int LevelCount => LevelNames.Length;
    public static int CurrentLevel => S.Level;
    /// <summary>Whether the last level change asked for its expensive changes (anti-aliasing and the like) too.</summary>
    public static bool LastChangeAppliedExpensive => S.Expensive;
    public static int GlobalTextureMipmapLimit { get => S.MipLimit; set => S.MipLimit = value; }
    public static RenderPipelineAsset? DefaultRenderPipeline { get => S.Default; set => S.Default = value; }

    /// <summary>Moves to level <paramref name="index"/>, held to the levels there are.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        var s = S;
        s.Level = Math.Clamp(index, 0, LevelCount - 1);
        s.Expensive = applyExpensiveChanges;
    }

    /// <summary>The render pipeline of the current level.</summary>
    public static RenderPipelineAsset? RenderPipeline
    {
        get => S.Pipelines[S.Level];
        set => S.Pipelines[S.Level] = value;
    }

    public static RenderPipelineAsset? GetRenderPipelineAt(int level) => level >= 0 && level < LevelCount ? S.Pipelines[level] : null;

    public static void SetRenderPipelineAt(int level, RenderPipelineAsset? asset)
    {
        if (level < 0 || level >= LevelCount) throw new ArgumentOutOfRangeException(nameof(level), level, $"quality levels are 0..{LevelCount - 1}");
        S.Pipelines[level] = asset;
    }

    /// <summary>The pipeline drawing now: the current level's own, else the default.</summary>
    public static RenderPipelineAsset? CurrentRenderPipeline => S.Pipelines[S.Level] ?? S.Default;

    /// <summary>The volume effects the current pipeline runs.</summary>
    public static PostEffect AllowedEffects => CurrentRenderPipeline?.AllowedEffects ?? PostEffect.All;
}
