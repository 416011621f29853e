using Backroads.Engine.Rendering;
using Backroads.World.Effects;

namespace Backroads.Content;

/// <summary>
/// The game's three render pipelines and the drunk pass they all carry, for the settings' low, medium and high
/// quality indices (0, 1, 2; the engine's higher levels draw as high). Low draws the cheap effects only
/// (vignette, lens distortion) without HDR; medium adds bloom and chromatic aberration in HDR; high runs
/// everything, motion blur and depth of field included. Installed before the first scene, and by the
/// scenes that need them when a test builds a scene without the start-up hooks; the stored quality level
/// ("settings.qualityIndex") is put into effect at the same time.
/// </summary>
public static class GameRenderPipelines
{
    public const string QualityKey = Backroads.Shell.Settings.SettingsPanelTabsSingle.S.KeyQ;
    public const int Low = 0, Medium = 1, High = 2;

    public const PostEffect LowEffects = PostEffect.Vignette | PostEffect.LensDistortion;
    public const PostEffect MediumEffects = LowEffects | PostEffect.Bloom | PostEffect.ChromaticAberration;
    public const PostEffect HighEffects = PostEffect.All;

    sealed class State
    {
        public readonly Material Drunk = new("Drunk") { Shader = new Shader("Drunk", DrunkShader, DrunkStep) };
        public RenderPipelineAsset? High;
    }

    // One set per world: a host's scenes share them, and the next host starts afresh.
    static readonly WorldLocal<State> Current = new(() => new State());

    /// <summary>The wobble the drunk pass draws through; its "_Intensity" runs from 0 (sober, no pass) to 1.</summary>
    public static Material DrunkMaterial => Current.Value.Drunk;

    /// <summary>Sways the picture in slow waves and lays a drifting second image over it.</summary>
    const string DrunkShader = """
        uniform sampler2D _MainTex;
        uniform float _Intensity;
        void main()
        {
            vec2 uv = fragTexCoord;
            float t = _Time;
            vec2 wobble = vec2(sin(uv.y * 9.0 + t * 1.7), cos(uv.x * 7.0 + t * 1.3)) * 0.012 * _Intensity;
            vec2 ghost = vec2(sin(t * 0.9), cos(t * 0.7)) * 0.02 * _Intensity;
            vec3 a = texture(_MainTex, uv + wobble).rgb;
            vec3 b = texture(_MainTex, uv + wobble + ghost).rgb;
            finalColor = vec4(mix(a, b, 0.35 * _Intensity), 1.0);
        }
        """;

    /// <summary>
    /// The same sway and second image as a step of the screen effects' last pass, so a drunk frame needs no pass of
    /// its own: the picture is read swayed before the effects, and the second image is mixed in before the vignette.
    /// </summary>
    const string DrunkStep = """
        uniform float _Intensity;
        vec2 compositeUv(vec2 uv)
        {
            return uv + vec2(sin(uv.y * 9.0 + _Time * 1.7), cos(uv.x * 7.0 + _Time * 1.3)) * 0.012 * _Intensity;
        }
        vec3 compositeColor(vec3 col, vec2 uv)
        {
            vec2 ghost = vec2(sin(_Time * 0.9), cos(_Time * 0.7)) * 0.02 * _Intensity;
            // The second image is faint: an unfiltered read is enough, and far cheaper on a software GL's float target.
            ivec2 size = textureSize(texture0, 0);
            vec3 second = texelFetch(texture0, clamp(ivec2((uv + ghost) * vec2(size)), ivec2(0), size - 1), 0).rgb;
            return mix(col, second, 0.35 * _Intensity);
        }
        """;

    [LoadHook(LoadPhase.BeforeSceneLoad)]
    public static void Install()
    {
        var state = Current.Value;
        if (state.High != null && ReferenceEquals(QualitySettings.GetRenderPipelineAt(High), state.High)) return;
        QualitySettings.SetRenderPipelineAt(Low, Make("Low", LowEffects, hdr: false));
        QualitySettings.SetRenderPipelineAt(Medium, Make("Medium", MediumEffects, hdr: true));
        state.High = Make("High", HighEffects, hdr: true);
        for (int level = High; level < QualitySettings.LevelCount; level++) QualitySettings.SetRenderPipelineAt(level, state.High);
        ApplyStoredQuality();
    }

    static RenderPipelineAsset Make(string name, PostEffect effects, bool hdr)
    {
        var asset = new RenderPipelineAsset(name) { Effects = effects, SupportsHdr = hdr };
        asset.RendererFeatures.Add(new DrunkEffectFeature { settings = { material = DrunkMaterial } });
        return asset;
    }

    /// <summary>The stored level, clamped to the levels there are; without one the engine's current level stands.</summary>
    public static void ApplyStoredQuality()
    {
        if (!Prefs.HasKey(QualityKey)) return;
        var stored = Prefs.GetInt(QualityKey, QualitySettings.CurrentLevel);
        if (stored < 0 || stored >= QualitySettings.LevelCount)
            Log.Warning($"[Settings] stored quality level {stored} is out of range 0..{QualitySettings.LevelCount - 1}; using {Math.Clamp(stored, 0, QualitySettings.LevelCount - 1)}");
        QualitySettings.SetQualityLevel(stored);
    }
}
