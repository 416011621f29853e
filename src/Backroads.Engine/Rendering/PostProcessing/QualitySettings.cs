using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

/// <summary>
/// The quality levels ("Low", "Medium", "High"), the one in use, and the render pipeline asset each level draws
/// with. A level without an asset draws with <see cref="DefaultRenderPipeline"/>, and without that every effect
/// is allowed and no feature runs. Reset for every new host.
/// </summary>
public static class QualitySettings
{
    static readonly string[] LevelNames = { "Low", "Medium", "High" };
    static readonly RenderPipelineAsset?[] Pipelines = new RenderPipelineAsset?[LevelNames.Length];
    static int _level;

    static QualitySettings()
    {
        HostStatics.Register(Reset);
        Reset();
    }

    public static IReadOnlyList<string> Names => LevelNames;
    public static int Count => LevelNames.Length;

    /// <summary>The level in use; a desktop starts on the highest.</summary>
    public static int CurrentLevel => _level;

    /// <summary>Raised after the level or an asset changed, with the level now in use.</summary>
    public static event Action<int>? Changed;

    /// <summary>Switches to <paramref name="level"/>, clamped to the levels there are.</summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        _ = applyExpensiveChanges; // every change here is cheap: the next frame simply draws with the new asset
        _level = Math.Clamp(level, 0, Count - 1);
        Changed?.Invoke(_level);
    }

    /// <summary>The asset of the level in use (null: none of its own).</summary>
    public static RenderPipelineAsset? RenderPipeline
    {
        get => Pipelines[_level];
        set { Pipelines[_level] = value; Changed?.Invoke(_level); }
    }

    public static RenderPipelineAsset? GetRenderPipelineAt(int level) => level >= 0 && level < Count ? Pipelines[level] : null;

    public static void SetRenderPipelineAt(int level, RenderPipelineAsset? asset)
    {
        if (level < 0 || level >= Count) throw new ArgumentOutOfRangeException(nameof(level), level, $"quality levels are 0..{Count - 1}");
        Pipelines[level] = asset;
        Changed?.Invoke(_level);
    }

    /// <summary>What a level without an asset of its own draws with.</summary>
    public static RenderPipelineAsset? DefaultRenderPipeline { get; set; }

    /// <summary>The asset drawing now: the level's own, else the default.</summary>
    public static RenderPipelineAsset? CurrentRenderPipeline => Pipelines[_level] ?? DefaultRenderPipeline;

    /// <summary>The volume effects the current pipeline runs.</summary>
    public static PostEffect AllowedEffects => CurrentRenderPipeline?.AllowedEffects ?? PostEffect.All;

    public static void Reset()
    {
        _level = LevelNames.Length - 1;
        Array.Clear(Pipelines);
        DefaultRenderPipeline = null;
        Changed = null;
    }
}
