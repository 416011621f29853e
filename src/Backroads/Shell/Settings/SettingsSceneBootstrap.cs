/*
 * Carries stored preferences into the running scene, pushing them to the engine, the cameras, the
 * touch provider and the localization system without writing any back. Awake and the scene-change
 * event both run Apply, which finishes everything but the language synchronously. The language
 * goes to a coroutine, since it has to wait for localization to initialise; if the component is
 * not active and enabled at that moment, a flag leaves the job to Start. Core values come from the
 * static store S, which is initialised before they are applied.
 */
using System.Collections;
using Backroads.Engine.Localization;
using Backroads.Engine.Rendering;
using Backroads.Platform.Vehicles;

namespace Backroads.Shell.Settings;

/// <summary>
/// Applies the settings store, the HDR switch (to the scene's post-processing volume and every camera), the
/// steering type on one touch provider and the saved language, ahead of every other component when created and
/// again on every change of the active scene; the render pipeline per quality only when asked.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class SettingsSceneBootstrap : Component
{
    public const string KEY_HDR = "settings.hdrEnabled";
    public const string KEY_LANG = "LanguageCode";
    public const string KEY_STEER = SteeringTypes.Key;

    public GameObject? hdrVolume;
    public bool setCameraFlags = true;
    public bool applyCoreSettings = true;
    public bool applyPipelineForQuality;
    /// <summary>
    /// Compared in the order low, medium, high; with these defaults level 3 matches none, so the
    /// pipeline stays as it is.
    /// </summary>
    public int lowQualityIndex, mediumQualityIndex = 1, highQualityIndex = 2;
    public RenderPipelineAsset? lowPipeline, mediumPipeline, highPipeline;
    public bool applyLanguageOnStart = true;
    public bool refreshLocalizedStrings = true;
    public bool applySteeringOnStart = true;
    public MobileInputProvider? mobileSteering;
    public bool autoFindSteeringInScene = true;
    public bool debugLogs;

    protected override void Awake()
    {
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
        Apply();
    }

    /// <summary>
    /// The static event would otherwise keep calling Apply on the destroyed component.
    /// </summary>
    protected override void OnDestroy() => SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;

    void OnActiveSceneChanged(Scene from, Scene to) => Apply();

    void Info(string line) { if (debugLogs) Log.Info(line); }

    public void Apply()
    {
        if (applyCoreSettings)
        {
            // Loads from storage on the first call only; later scene changes reapply the values
            // the store holds.
            SettingsPanelTabsSingle.S.Init();
            SettingsPanelTabsSingle.S.ApplyAll();
            if (applyPipelineForQuality)
            {
                var q = SettingsPanelTabsSingle.S.qualityIndex;
                var asset = SettingsPanelTabsSingle.PipelineForQuality(q, lowQualityIndex, mediumQualityIndex, highQualityIndex, lowPipeline, mediumPipeline, highPipeline);
                if (asset != null)
                {
                    // Has to follow ApplyAll, because the asset is assigned to whichever quality
                    // level is current.
                    SettingsPanelTabsSingle.S.SetRenderPipeline(asset);
                    Info($"[Bootstrap] RP applied for quality {q}: {asset.Name}");
                }
                else Info($"[Bootstrap] RP not set for quality {q} (skipped).");
            }
        }

        // A missing key counts as on; a stored value other than 1 means off.
        var hdrOn = Prefs.GetInt(KEY_HDR, 1) == 1;
        if (hdrVolume != null && !hdrVolume.IsDestroyed) hdrVolume.SetActive(hdrOn);
        else if (debugLogs) Log.Warning("[Bootstrap] HDR Volume is not assigned in scene. Assign a Global Volume.");
        Info("[Bootstrap] HDR=" + (hdrOn ? "ON" : "OFF"));

        if (setCameraFlags)
        {
            int n = 0;
            foreach (var cam in FindObjectsOfType<Camera>())
            {
                // Skipped cameras keep their flag until a later Apply finds them enabled.
                if (!cam.IsActiveAndEnabled) continue;
                cam.AllowHdr = hdrOn;
                n++;
            }
            Info($"[Bootstrap] Cameras postFX={(hdrOn ? "ON" : "OFF")} on {n} cams");
        }

        if (applySteeringOnStart)
        {
            // A provider destroyed with its scene is searched for again; inactive ones count, so
            // hidden controls are set too.
            if ((mobileSteering == null || mobileSteering.IsDestroyed) && autoFindSteeringInScene)
                mobileSteering = FindObjectOfType<MobileInputProvider>(includeInactive: true);
            if (mobileSteering != null && !mobileSteering.IsDestroyed)
            {
                // With nothing stored this reads 0 and gives Button; a stored 5 gives
                // Accelerometer.
                mobileSteering.steeringInputType = SteeringTypes.ToInputType(SteeringTypes.Stored);
                Info($"[Bootstrap] Steering applied: {mobileSteering.steeringInputType}");
            }
            else Info("[Bootstrap] No touch steering provider in the scene: steering skipped.");
        }

        if (applyLanguageOnStart && IsActiveAndEnabled) StartCoroutine(ApplyLanguageFromPrefsCo());
        else if (applyLanguageOnStart) _languagePending = true;
    }

    bool _languagePending;

    protected override void Start()
    {
        if (!_languagePending) return;
        _languagePending = false;
        StartCoroutine(ApplyLanguageFromPrefsCo());
    }

    IEnumerator ApplyLanguageFromPrefsCo()
    {
        yield return LocalizationSettings.InitializationOperation;
        // Read after the wait, so a language saved meanwhile is the one used; an empty code leaves
        // the locale alone.
        var code = Prefs.GetString(KEY_LANG, "");
        if (string.IsNullOrEmpty(code)) yield break;
        var locale = LanguageMatching.FindLocale(code);
        if (locale == null)
        {
            Info("[Bootstrap] Saved language '" + code + "' not found (skipped).");
            yield break;
        }
        // Set before the refresh, so that the strings are looked up in the new language.
        LocalizationSettings.SelectedLocale = locale;
        if (refreshLocalizedStrings) LanguageMatching.RefreshAllLocalizedStrings();
        Info("[Bootstrap] Language applied: " + locale.Identifier.Code);
    }
}
