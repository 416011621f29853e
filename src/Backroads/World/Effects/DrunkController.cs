using Backroads.Engine.Rendering;

namespace Backroads.World.Effects;

/// <summary>
/// The screen look of being drunk: six effects of the scene's global volume follow a drunk level that rises while
/// the player is drunk and falls after, pulsing slowly. The beer stand's drunk-start and sober-up events, wired in
/// the scene, call <see cref="SetDrunk"/>. The full-screen wobble of <see cref="drunkMaterial"/> follows the level
/// too, and stops while the volume's object is switched off, so the effects switch turns every screen effect off.
/// </summary>
public sealed class DrunkController : Component
{
    /// <summary>One effect's value at the trough and the peak of the pulse at full drunk level, and how fast it follows (per second).</summary>
    [Serializable]
    public sealed class FloatRange
    {
        public float min, max, smoothness;

        public FloatRange(float min, float max, float smoothness)
        {
            this.min = min;
            this.max = max;
            this.smoothness = smoothness;
        }
    }

    /// <summary>The material float the wobble shader reads, 0 sober to 1 fully drunk.</summary>
    public const string IntensityProperty = "_Intensity";

    public PostProcessVolume? _postProcessingVolume;
    public float _soberUpSpeed = 0.5f;
    public float _maxDrunkLevel = 1f;
    public float _effectChangeSmoothness = 2f;
    public float _effectsPulseSpeed = 1f;
    public FloatRange _bloom = new(0.5f, 2f, 5f);
    public FloatRange _vignette = new(0.2f, 0.8f, 3f);
    public FloatRange _chromaticAberration = new(0f, 0.6f, 5f);
    public FloatRange _motionBlur = new(0f, 0.5f, 5f);
    public FloatRange _lensDistortion = new(0f, 0.4f, 5f);
    public FloatRange _focusDistance = new(1f, 10f, 4f);
    /// <summary>The full-screen pass's material; may be unset.</summary>
    public Material? drunkMaterial;

    public float _currentDrunkLevel;
    public bool _isDrunk;
    public float _pulsePhase;

    Bloom? _bloomOverride;
    ChromaticAberration? _chromaticOverride;
    MotionBlur? _motionBlurOverride;
    Vignette? _vignetteOverride;
    LensDistortion? _lensOverride;
    DepthOfField? _depthOfField;

    public Bloom? BloomOverride => _bloomOverride;
    public Vignette? VignetteOverride => _vignetteOverride;
    public ChromaticAberration? ChromaticAberrationOverride => _chromaticOverride;
    public MotionBlur? MotionBlurOverride => _motionBlurOverride;
    public LensDistortion? LensDistortionOverride => _lensOverride;
    public DepthOfField? DepthOfFieldOverride => _depthOfField;

    public void SetDrunk(bool drunk)
    {
        _isDrunk = drunk;
        if (_postProcessingVolume != null) _postProcessingVolume.Enabled = drunk;
    }

    protected override void Start()
    {
        if (_postProcessingVolume == null)
            _postProcessingVolume = EngineObject.FindObjectsOfType<PostProcessVolume>().FirstOrDefault(v => v.GameObject.ActiveInHierarchy);
        if (_postProcessingVolume == null)
        {
            Log.Warning("[DrunkController] no post-processing volume in the scene: the drunk state shows no screen effect");
            return;
        }
        var profile = _postProcessingVolume.Profile;
        if (profile != null)
        {
            profile.TryGet(out _bloomOverride);
            profile.TryGet(out _chromaticOverride);
            profile.TryGet(out _motionBlurOverride);
            profile.TryGet(out _vignetteOverride);
            profile.TryGet(out _lensOverride);
            if (profile.TryGet(out _depthOfField))
            {
                _depthOfField.Mode = DepthOfFieldMode.Bokeh;
                _depthOfField.Active = false;
            }
        }
        _postProcessingVolume.Enabled = _isDrunk;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float target = _isDrunk ? _maxDrunkLevel : 0f;
        float rate = _isDrunk ? 1f : _soberUpSpeed;
        _currentDrunkLevel = Mathf.MoveTowards(_currentDrunkLevel, target, rate * dt * _effectChangeSmoothness);

        bool showing = _currentDrunkLevel > 0.01f;
        if (showing) _pulsePhase += dt * _effectsPulseSpeed;
        float p = Mathf.Clamp01((MathF.Sin(_pulsePhase) + 1f) * 0.5f);

        if (_bloomOverride != null) _bloomOverride.Intensity = Follow(_bloomOverride.Intensity, _bloom, p, dt);
        if (_vignetteOverride != null) _vignetteOverride.Intensity = Follow(_vignetteOverride.Intensity, _vignette, p, dt);
        if (_chromaticOverride != null) _chromaticOverride.Intensity = Follow(_chromaticOverride.Intensity, _chromaticAberration, p, dt);
        if (_motionBlurOverride != null) _motionBlurOverride.Intensity = Follow(_motionBlurOverride.Intensity, _motionBlur, p, dt);
        if (_lensOverride != null) _lensOverride.Intensity = Follow(_lensOverride.Intensity, _lensDistortion, p, dt);
        if (_depthOfField != null)
        {
            _depthOfField.Active = showing;
            if (showing) _depthOfField.FocusDistance = Follow(_depthOfField.FocusDistance, _focusDistance, p, dt);
        }

        if (_postProcessingVolume != null) _postProcessingVolume.Enabled = _isDrunk || showing;
        if (drunkMaterial != null)
        {
            bool switchedOn = _postProcessingVolume != null && _postProcessingVolume.GameObject.ActiveInHierarchy;
            drunkMaterial.SetFloat(IntensityProperty, switchedOn && _maxDrunkLevel > 0f ? Mathf.Clamp01(_currentDrunkLevel / _maxDrunkLevel) : 0f);
        }
    }

    float Follow(float value, FloatRange range, float p, float dt)
    {
        float target = _currentDrunkLevel * (range.min + (range.max - range.min) * p);
        return value + (target - value) * Mathf.Clamp01(range.smoothness * dt);
    }

    protected override void OnDestroy()
    {
        // A shared material must not keep the wobble after the scene that drove it is gone.
        drunkMaterial?.SetFloat(IntensityProperty, 0f);
    }
}
