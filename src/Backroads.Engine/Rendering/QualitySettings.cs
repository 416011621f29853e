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
/// halves) and the render pipeline per level. Reset for every new host.
/// </summary>
public static class QualitySettings
{
    static readonly string[] DefaultNames = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };

    static QualitySettings()
    {
        HostStatics.Register(Reset);
        Reset();
    }

    static RenderPipelineAsset?[] _pipelines = new RenderPipelineAsset?[DefaultNames.Length];

    public static IReadOnlyList<string> Names => DefaultNames;
    public static int LevelCount => DefaultNames.Length;
    public static int CurrentLevel { get; private set; }
    /// <summary>Whether the last level change asked for its expensive changes (anti-aliasing and the like) too.</summary>
    public static bool LastChangeAppliedExpensive { get; private set; }
    public static int GlobalTextureMipmapLimit { get; set; }
    public static RenderPipelineAsset? DefaultRenderPipeline { get; set; }

    /// <summary>Moves to level <paramref name="index"/>, held to the levels there are.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        CurrentLevel = Math.Clamp(index, 0, LevelCount - 1);
        LastChangeAppliedExpensive = applyExpensiveChanges;
    }

    /// <summary>The render pipeline of the current level.</summary>
    public static RenderPipelineAsset? RenderPipeline
    {
        get => _pipelines[CurrentLevel];
        set => _pipelines[CurrentLevel] = value;
    }

    public static RenderPipelineAsset? GetRenderPipelineAt(int level) => level >= 0 && level < LevelCount ? _pipelines[level] : null;

    public static void Reset()
    {
        CurrentLevel = 2;
        LastChangeAppliedExpensive = false;
        GlobalTextureMipmapLimit = 0;
        DefaultRenderPipeline = null;
        _pipelines = new RenderPipelineAsset?[DefaultNames.Length];
    }
}
