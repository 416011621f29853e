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
/// halves) and the render pipeline per level. Each world starts from level 2 ("Medium"), full textures and no pipelines.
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
}
