using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

/// <summary>A render pipeline configuration a quality level can be drawn with (by name; the renderer has one path).</summary>
public sealed class RenderPipelineAsset
{
    public RenderPipelineAsset(string name) => Name = name;
    public string Name { get; }
    public override string ToString() => Name;
}

/// <summary>
/// The quality levels the game offers, the current one, the global texture mip limit (0 full resolution, each step
/// halves) and the render pipeline per level. Each world (host) starts from the defaults.
/// </summary>
public static class QualitySettings
{
    static readonly string[] DefaultNames = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };

    sealed class State
    {
        public RenderPipelineAsset?[] pipelines = new RenderPipelineAsset?[DefaultNames.Length];
        public int currentLevel = 2;
        public bool lastChangeAppliedExpensive;
        public int globalTextureMipmapLimit;
        public RenderPipelineAsset? defaultRenderPipeline;
    }

    // Per world, like every other setting a host may change: hosts side by side keep their own.
    static readonly WorldLocal<State> Slot = new(() => new State());
    static State St => Slot.Value;

    public static IReadOnlyList<string> Names => DefaultNames;
    public static int LevelCount => DefaultNames.Length;
    public static int CurrentLevel => St.currentLevel;
    /// <summary>Whether the last level change asked for its expensive changes (anti-aliasing and the like) too.</summary>
    public static bool LastChangeAppliedExpensive => St.lastChangeAppliedExpensive;
    public static int GlobalTextureMipmapLimit { get => St.globalTextureMipmapLimit; set => St.globalTextureMipmapLimit = value; }
    public static RenderPipelineAsset? DefaultRenderPipeline { get => St.defaultRenderPipeline; set => St.defaultRenderPipeline = value; }

    /// <summary>Moves to level <paramref name="index"/>, held to the levels there are.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        St.currentLevel = Math.Clamp(index, 0, LevelCount - 1);
        St.lastChangeAppliedExpensive = applyExpensiveChanges;
    }

    /// <summary>The render pipeline of the current level.</summary>
    public static RenderPipelineAsset? RenderPipeline
    {
        get => St.pipelines[St.currentLevel];
        set => St.pipelines[St.currentLevel] = value;
    }

    public static RenderPipelineAsset? GetRenderPipelineAt(int level) => level >= 0 && level < LevelCount ? St.pipelines[level] : null;

    public static void Reset() => Slot.Value = new State();
}
