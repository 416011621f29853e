using System.Collections;
using System.Globalization;
using Backroads.Engine.Audio;
using Backroads.Engine.Rendering;
using Backroads.Platform.Vehicles;

namespace Backroads.Shell.Settings;

/// <summary>
/// Puts the stored settings into effect ahead of every other component, when created and again on every scene
/// load while enabled: listener volume, quality level and texture mip limit straight from the stored keys (the
/// settings store is left alone), the steering type on every touch provider and its two groups of controls, and,
/// when asked, the HDR switch on a post-processing volume. Steering and HDR are applied again one frame and
/// 0.1 s later, for providers and volumes that come up a moment after the scene. A stored value out of range is
/// held to its range with one log line.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class SceneSettingsApplier : Component
{
    public const string KEY_STEER = SteeringTypes.Key;
    public const string KEY_VOL = "settings.masterVolume";
    public const string KEY_Q = "settings.qualityIndex";
    public const string KEY_MTL = "settings.masterTextureLimit";
    public const string KEY_HDR = "settings.hdrEnabled";

    public bool applyGlobalSettings = true;
    public bool applySteering = true;
    public List<MobileInputProvider> providers = new();
    public bool autoFindProviders = true;
    public List<GameObject> steerDefaultUIs = new();
    public List<GameObject> steerWheelUIs = new();
    public bool retryApplyForSpawnedObjects = true;
    public bool applyHDR;
    public GameObject? hdrVolume;
    public bool autoFindHDRVolume = true;
    public bool useVolumeWeight = true;
    public float weightOn = 1f;
    public float weightOff;

    Coroutine? retryRoutine;
    bool _subscribed;
    // The same bad value is reported once, not at every application.
    readonly Dictionary<string, string> _warned = new();

    protected override void Awake() => ApplyAll();

    protected override void OnEnable()
    {
        if (_subscribed) return;
        SceneManager.SceneLoaded += OnSceneLoaded;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        _subscribed = false;
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode) => ApplyAll();

    public void ApplyAll()
    {
        if (applyGlobalSettings) ApplyGlobalSettings();
        if (applySteering) ApplySteeringSettings();
        if (applyHDR) ApplyHDRState();
        if (!retryApplyForSpawnedObjects) return;
        if (retryRoutine != null) StopCoroutine(retryRoutine);
        // Before the object is live (its creation call) a routine can't run yet; the start call follows soon enough.
        retryRoutine = IsActiveAndEnabled ? StartCoroutine(RetryApplyCo()) : null;
        _retryPending = retryRoutine == null;
    }

    bool _retryPending;

    protected override void Start()
    {
        if (_retryPending && retryApplyForSpawnedObjects) retryRoutine = StartCoroutine(RetryApplyCo());
        _retryPending = false;
    }

    void ApplyGlobalSettings()
    {
        var stored = Prefs.GetFloat(KEY_VOL, 1f);
        var volume = float.IsNaN(stored) ? 1f : Math.Clamp(stored, 0f, 1f);
        if (volume != stored) WarnOnce(KEY_VOL, F(stored), $"outside 0..1: using {F(volume)}");
        AudioListener.Volume = volume;

        var top = Math.Max(0, QualitySettings.LevelCount - 1);
        var q = Prefs.GetInt(KEY_Q, QualitySettings.CurrentLevel);
        var level = Math.Clamp(q, 0, top);
        if (level != q) WarnOnce(KEY_Q, q.ToString(CultureInfo.InvariantCulture), $"outside 0..{top}: using {level}");
        QualitySettings.SetQualityLevel(level, true);

        var m = Prefs.GetInt(KEY_MTL, QualitySettings.GlobalTextureMipmapLimit);
        var limit = Math.Clamp(m, 0, 3);
        if (limit != m) WarnOnce(KEY_MTL, m.ToString(CultureInfo.InvariantCulture), $"outside 0..3: using {limit}");
        QualitySettings.GlobalTextureMipmapLimit = limit;
    }

    void WarnOnce(string key, string value, string what)
    {
        if (_warned.TryGetValue(key, out var v) && v == value) return;
        _warned[key] = value;
        Log.Warning($"[SceneSettingsApplier] stored {key} {value} is {what}");
    }

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    public void ApplySteeringSettings()
    {
        var type = SteeringTypes.Stored;
        if (autoFindProviders)
        {
            providers.Clear();
            providers.AddRange(FindObjectsOfType<MobileInputProvider>(includeInactive: true));
        }
        var inputType = SteeringTypes.ToInputType(type);
        foreach (var p in providers)
            if (p != null && !p.IsDestroyed) p.steeringInputType = inputType;
        foreach (var ui in steerDefaultUIs)
            if (ui != null && !ui.IsDestroyed) ui.SetActive(type <= 0);
        foreach (var ui in steerWheelUIs)
            if (ui != null && !ui.IsDestroyed) ui.SetActive(type == 1);
    }

    public void ApplyHDRState()
    {
        var on = Prefs.GetInt(KEY_HDR, 1) == 1;
        PostProcessVolume? volume = null;
        if (hdrVolume != null && !hdrVolume.IsDestroyed) volume = hdrVolume.GetComponent<PostProcessVolume>();
        else if (autoFindHDRVolume)
        {
            volume = FindObjectOfType<PostProcessVolume>(includeInactive: true);
            hdrVolume = volume?.GameObject;
        }
        if (hdrVolume == null || hdrVolume.IsDestroyed) return;
        if (!useVolumeWeight || volume == null)
        {
            hdrVolume.SetActive(on);
            return;
        }
        if (!hdrVolume.ActiveSelf) hdrVolume.SetActive(true);
        volume.Weight = on ? weightOn : weightOff;
    }

    IEnumerator RetryApplyCo()
    {
        yield return null;
        if (applySteering) ApplySteeringSettings();
        if (applyHDR) ApplyHDRState();
        yield return new WaitForSeconds(0.1f);
        if (applySteering) ApplySteeringSettings();
        if (applyHDR) ApplyHDRState();
        retryRoutine = null;
    }
}
