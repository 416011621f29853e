/*
 * Drives the panel's slide, its tabs and the controls on them. Awake loads the store S, fills and
 * applies it, then connects the controls; the first OnEnable starts the language routine, and
 * later ones rebuild the steering dropdown. Control listeners write to S or Prefs and apply the
 * change, while ShowPanel and the refresh methods go the other way and draw stored values without
 * raising change events. The HDR state sits in a static holder and is passed on by an event, so
 * other panels and listeners can follow it. Steering is read back from its stored key whenever it
 * is applied.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Backroads.Engine.Localization;
using Backroads.Engine.Rendering;
using Backroads.Engine.Tweening;
using Backroads.Engine.UI;
using Backroads.Platform.Vehicles;

namespace Backroads.Shell.Settings;

/// <summary>
/// The settings panel: it slides up over a dimming backdrop (on real time, so it works paused), with three tabs.
/// Game: language arrows, steering dropdown, camera sensitivity; Graphics: three quality and three texture
/// buttons and the HDR switch; Audio: master volume. Every change goes through the store or its own stored key and
/// takes effect at once. Created, it fills missing settings with their first-run defaults and applies them.
/// </summary>
public sealed partial class SettingsPanelTabsSingle
{
    public const string KEY_HDR = "settings.hdrEnabled";
    public const string STEER_PREF_KEY = SteeringTypes.Key;
    public const string LANGUAGE_PREF_KEY = "LanguageCode";

    // Slide and backdrop
    public RectTransform? panel;
    /// <summary>
    /// When false, or when panel is null, opening and closing just switch this object on and off.
    /// </summary>
    public bool animatePanel = true;
    public bool startOpened;
    public bool basePositionIsClosed = true;
    public float popupOffsetY = 800f;
    public float showDuration = 0.25f, hideDuration = 0.2f;
    public Ease showEase = Ease.InOutSine, hideEase = Ease.InOutSine;
    public bool useUnscaledTime = true;
    public Image? backdropImage;
    public float backdropShowAlpha = 0.6f;
    public bool backdropBlockRaycasts = true;
    public Vector2 baseAnchoredPos, openedPos, closedPos;
    /// <summary>
    /// isOpened is the state last reached, targetOpen the one being headed for. They differ during
    /// a slide, and TogglePanel reads targetOpen so that a click halfway turns the panel round.
    /// </summary>
    public bool isOpened, targetOpen;
    Sequence? slideSeq;

    // Tabs
    public RectTransform? sidebarRoot;
    /// <summary>
    /// defaultPanel is the tab shown at creation and at each opening; when null, panelGame takes
    /// its place.
    /// </summary>
    public GameObject? panelGame, panelGraphics, panelAudio, defaultPanel;
    public GameObject? currentPanel;

    // First-run defaults
    public bool setDefaultsOnFirstRun = true;
    public int defaultQualityIndex = 1;
    public int defaultTextureLimit = 1;
    public float defaultVolume = 1f;
    public float defaultSensitivity = 1f;

    // Graphics
    public int lowQualityIndex, mediumQualityIndex = 1, highQualityIndex = 2;
    public Label? qualityValueText, texturesValueText;
    public RenderPipelineAsset? lowPipeline, mediumPipeline, highPipeline;
    public Toggle? hdrToggle;
    public GameObject? hdrVolume;

    // Audio and sensitivity
    public Slider? masterVolumeSlider, cameraSensitivitySlider;
    public float sensitivityMin = 0.02f;
    public float sensitivityMax = 1.5f;

    // Language
    public Label? languageText;
    public Image? languageFlag;
    public List<LanguageOption> languages = new();
    public bool wrapLanguages = true;
    public int languageIndex;

    // Steering
    public Dropdown? steeringDropdown;
    public string steeringTable = "Menu Labels";
    public string keySteerButtons = "ButtonSteer_key", keySteerWheel = "WheelSteer_key", keySteerAccel = "Accelerometer_key";
    public string fallbackSteerButtons = "Buttons", fallbackSteerWheel = "Steering Wheel", fallbackSteerAccel = "Accelerometer";
    public MobileInputProvider? mobileSteering;
    public GameObject? steerDefault, steerWheel;
    public bool autoFindSteeringInScene = true;
    public bool debugLogs = true;
    /// <summary>
    /// Handle of the running dropdown build, or null when there is none; the build clears it at its
    /// own exits, and RestartSteeringBuild uses it to stop an unfinished one.
    /// </summary>
    Coroutine? steeringBuildRoutine;

    /// <summary>The texts of the quality and texture labels, in the selected language (Russian until the table answers).</summary>
    public string textLow = "Низкие", textMedium = "Средние", textHigh = "Высокие", textCustom = "Пользовательские";

    /// <summary>One language of the chooser: its locale code, the name shown and its flag.</summary>
    [Serializable]
    public sealed class LanguageOption
    {
        public string code = "";
        public string displayName = "";
        public UiTexture? flag;
    }

    /// <summary>
    /// Held statically rather than per panel, so a panel created later takes over the switch as it
    /// stands instead of reading the stored key again.
    /// </summary>
    static readonly WorldLocal<HdrState> Hdr = new(() => new HdrState());
    sealed class HdrState
    {
        public bool loaded;
        public bool on = true;
        public Action<bool>? changed;
    }

    public static bool s_hdrOn => Hdr.Value.on;
    /// <summary>
    /// Subscribing goes straight to the shared state. The event is raised when the switch is
    /// changed, not when the stored value is loaded, so a new listener should read s_hdrOn for the
    /// starting value.
    /// </summary>
    public static event Action<bool> s_onHdrChanged { add => Hdr.Value.changed += value; remove => Hdr.Value.changed -= value; }

    /// <summary>Raised when a slide has ended, with the state reached.</summary>
    public event Action<bool>? SlideEnded;

    void Info(string line) { if (debugLogs) Log.Info(line); }

    protected override void Awake()
    {
        // The range goes in before the default is clamped to it. The upper bound is raised to the
        // lower if it is smaller, as Math.Clamp throws when min exceeds max: 0.5 and 0.2 become
        // 0.5 and 0.5.
        S.sensitivityMin = sensitivityMin;
        S.sensitivityMax = Math.Max(sensitivityMin, sensitivityMax);
        S.Init();
        if (setDefaultsOnFirstRun)
        {
            // Each setting is tested by itself, so a partly filled store keeps what it has. The
            // sensitivity default is held to the range first: 2 with a range of 0.02 to 1.5 is
            // passed on as 1.5.
            if (!S.HasSavedQuality) S.SetQuality(defaultQualityIndex);
            if (!S.HasSavedTexture) S.SetTextureLimit(defaultTextureLimit);
            if (!S.HasSavedVolume) S.SetVolume(defaultVolume);
            if (!S.HasSavedSensitivity) S.SetSensitivity(Math.Clamp(defaultSensitivity, S.sensitivityMin, S.sensitivityMax));
        }
        // Follows the defaults, so that a first run applies them as well; the pipeline is then
        // chosen from the resulting quality index.
        S.ApplyAll();
        ApplyPipelineForQuality(S.qualityIndex, lowQualityIndex, mediumQualityIndex, highQualityIndex, lowPipeline, mediumPipeline, highPipeline);

        baseAnchoredPos = panel?.AnchoredPosition ?? Vector2.Zero;
        // With a scene position of y 100 and an offset of 800, the panel is closed at 100 and
        // opens to 900; with basePositionIsClosed false it is open at 100 and closes to -700.
        if (basePositionIsClosed) { closedPos = baseAnchoredPos; openedPos = baseAnchoredPos + new Vector2(0, popupOffsetY); }
        else { openedPos = baseAnchoredPos; closedPos = baseAnchoredPos - new Vector2(0, popupOffsetY); }

        if (backdropImage != null)
        {
            // Read before SetAlpha overwrites it, because it decides below whether the object
            // stays active. A backdrop with alpha 0.6 in the scene and a closed start becomes
            // transparent and lets clicks through but remains active; one with alpha 0 is switched
            // off.
            var sceneAlpha = backdropImage.Color.A;
            SetAlpha(backdropImage, startOpened ? backdropShowAlpha : 0f);
            backdropImage.RaycastTarget = startOpened && backdropBlockRaycasts;
            backdropImage.GameObject.SetActive(sceneAlpha > 0f || startOpened);
        }
        if (animatePanel && panel != null)
        {
            // Placed directly, without a slide, so SlideEnded is not raised for the starting
            // state.
            panel.AnchoredPosition = startOpened ? openedPos : closedPos;
            isOpened = targetOpen = startOpened;
        }
        else isOpened = targetOpen = GameObject.ActiveSelf;

        // ShowPanel switches tab panels off, so a sidebar that is one of them, or lies beneath
        // one, would disappear together with that tab.
        if (sidebarRoot != null)
            foreach (var (p, name) in new[] { (panelGame, "panelGame"), (panelGraphics, "panelGraphics"), (panelAudio, "panelAudio") })
                if (p != null && (sidebarRoot.Transform == p.Transform || sidebarRoot.Transform.IsChildOf(p.Transform)))
                    Log.Error($"Sidebar (sidebarRoot) находится ВНУТРИ {name}. Перемести sidebarRoot наружу.");

        if (masterVolumeSlider != null)
        {
            masterVolumeSlider.OnValueChanged.RemoveAllListeners();
            masterVolumeSlider.OnValueChanged.AddListener(OnMasterVolumeChanged);
            // Shown without notifying, or drawing the stored volume would count as a change and be
            // written back.
            masterVolumeSlider.SetValueWithoutNotify(S.volume);
        }
        if (cameraSensitivitySlider != null)
        {
            // Bounds come before the listener, so nothing they raise on the slider reaches
            // OnSensitivityChanged and overwrites the stored value.
            cameraSensitivitySlider.MinValue = S.sensitivityMin;
            cameraSensitivitySlider.MaxValue = S.sensitivityMax;
            cameraSensitivitySlider.OnValueChanged.AddListener(OnSensitivityChanged);
            ShowSensitivity(writeWhenClamped: true);
        }
        if (steeringDropdown != null)
        {
            steeringDropdown.OnValueChanged.RemoveAllListeners();
            steeringDropdown.OnValueChanged.AddListener(OnSteeringChanged);
        }
        if (hdrToggle != null)
        {
            // Removing just this handler before adding it keeps a single subscription and leaves
            // other listeners on the toggle in place.
            hdrToggle.OnValueChanged.RemoveListener(OnHdrChanged);
            hdrToggle.OnValueChanged.AddListener(OnHdrChanged);
        }

        // Subscribed here and released in OnDestroy, not on enable and disable, so a hidden panel
        // still hears locale changes. The handlers therefore check that the object is active
        // before starting coroutines.
        LocalizationSettings.SelectedLocaleChanged += OnLocaleChanged;
        _startRoutinePending = true;

        var hdr = Hdr.Value;
        if (!hdr.loaded)
        {
            // With nothing stored HDR counts as on; a stored value other than 1 counts as off.
            hdr.on = Prefs.GetInt(KEY_HDR, 1) == 1;
            hdr.loaded = true;
        }
        hdrToggle?.SetIsOnWithoutNotify(hdr.on);
        ApplyHdr(hdr.on);
        hdr.changed += OnHdrBroadcast;

        // Comes last because refreshing the tab reads S and the HDR state prepared above.
        ShowPanel(defaultPanel ?? panelGame);
    }

    /// <summary>
    /// Set by Awake and cleared by the first OnEnable, which makes the language start routine run
    /// once.
    /// </summary>
    bool _startRoutinePending;

    protected override void OnEnable()
    {
        // RestartSteeringBuild does nothing but clear its handle while the panel is inactive, so a
        // language change made in that time reaches the dropdown through the rebuild on the next
        // enable.
        if (_startRoutinePending)
        {
            _startRoutinePending = false;
            StartCoroutine(LanguageStartRoutine());
        }
        else RestartSteeringBuild();
        // Applied again because cameras that came up since the last application may not have
        // received the switch.
        ApplyHdr(Hdr.Value.on);
    }

    /// <summary>
    /// The locale event and the shared HDR state outlive this panel; left subscribed, they would
    /// keep it in memory and call it after its destruction. The slide is stopped so that it no
    /// longer moves the panel.
    /// </summary>
    protected override void OnDestroy()
    {
        LocalizationSettings.SelectedLocaleChanged -= OnLocaleChanged;
        Hdr.Value.changed -= OnHdrBroadcast;
        masterVolumeSlider?.OnValueChanged.RemoveListener(OnMasterVolumeChanged);
        cameraSensitivitySlider?.OnValueChanged.RemoveListener(OnSensitivityChanged);
        steeringDropdown?.OnValueChanged.RemoveListener(OnSteeringChanged);
        hdrToggle?.OnValueChanged.RemoveListener(OnHdrChanged);
        slideSeq?.Stop();
    }

    // ---------------- slide ----------------

    public void TogglePanel() => SetOpened(!targetOpen);
    public void OpenPanel() => SetOpened(true);
    public void ClosePanel() => SetOpened(false);

    /// <summary>
    /// Without animation the state changes at once and SlideEnded is not raised. With it,
    /// targetOpen changes now and isOpened when the slide completes.
    /// </summary>
    public void SetOpened(bool opened)
    {
        if (!animatePanel || panel == null)
        {
            GameObject.SetActive(opened);
            isOpened = targetOpen = opened;
            if (opened) ShowPanel(defaultPanel ?? panelGame, force: true);
            return;
        }
        // Ends a slide still under way, so that two sequences don't pull the panel in opposite
        // directions; the new one sets out from wherever the panel and backdrop are.
        slideSeq?.Stop();
        targetOpen = opened;
        // The tab is made ready before the slide starts, so the panel has its content while it
        // moves.
        if (opened) ShowPanel(defaultPanel ?? panelGame, force: true);
        var target = opened ? openedPos : closedPos;
        // A duration of zero or less becomes 0.01 s, so the change still runs as a slide and ends
        // in OnComplete, where the state is settled.
        var duration = Math.Max(0.01f, opened ? showDuration : hideDuration);
        var ease = opened ? showEase : hideEase;
        var rt = panel;
        var seq = Tween.Sequence().SetUpdate(useUnscaledTime);
        seq.Append(Tween.AnchorPos(rt, target, duration).SetEase(ease));
        if (backdropImage != null)
        {
            // A close may have switched the backdrop off, and it has to be active for its fade to
            // be seen.
            if (!backdropImage.GameObject.ActiveSelf) backdropImage.GameObject.SetActive(true);
            var img = backdropImage;
            // Joined, not appended, so the fade runs beside the slide with the same duration and
            // easing.
            seq.Join(Tween.To(() => img.Color.A, a => SetAlpha(img, a), opened ? backdropShowAlpha : 0f, duration).SetEase(ease));
        }
        seq.OnComplete(() =>
        {
            isOpened = targetOpen = opened;
            if (backdropImage != null)
            {
                // Click blocking changes at the end of the slide: an opening backdrop begins to
                // block once it is fully shown, and a closing one goes on blocking until it has
                // faded. Only then is its object switched off, as doing so earlier would cut the
                // fade short.
                backdropImage.RaycastTarget = opened && backdropBlockRaycasts;
                if (!opened) backdropImage.GameObject.SetActive(false);
            }
            // Cleared before the event, so a SlideEnded handler may call SetOpened and its new
            // sequence is not overwritten by this null.
            slideSeq = null;
            SlideEnded?.Invoke(opened);
        });
        slideSeq = seq;
    }

    static void SetAlpha(Graphic g, float a)
    {
        var c = g.Color;
        c.A = a;
        g.Color = c;
    }

    // ---------------- tabs ----------------

    public void OnClickGame() => ClickTab(panelGame);
    public void OnClickGraphics() => ClickTab(panelGraphics);
    public void OnClickAudio() => ClickTab(panelAudio);

    /// <summary>
    /// A click on the tab already showing is ignored, which spares a refresh; if the current tab
    /// has been switched off elsewhere, the click shows it again.
    /// </summary>
    void ClickTab(GameObject? p)
    {
        if (p == null || (p == currentPanel && p.ActiveSelf)) return;
        ShowPanel(p);
    }

    /// <summary>
    /// Switches the three tabs off before showing the given one, then redraws its controls from the
    /// stored values. A defaultPanel other than those three is shown without a refresh.
    /// </summary>
    void ShowPanel(GameObject? p, bool force = false)
    {
        if (p == null) return;
        panelGame?.SetActive(false);
        panelGraphics?.SetActive(false);
        panelAudio?.SetActive(false);
        p.SetActive(true);
        currentPanel = p;
        if (p == panelGame) RefreshGameTab();
        else if (p == panelGraphics) RefreshGraphicsTab();
        else if (p == panelAudio) masterVolumeSlider?.SetValueWithoutNotify(S.volume);
    }

    void RefreshGameTab()
    {
        SetLanguageByIndex(languageIndex, apply: false, store: false);
        // A stored -1 is shown as the first option and a 5 as the third, without writing the
        // corrected number back.
        steeringDropdown?.SetValueWithoutNotify(Math.Clamp(SteeringTypes.Stored, 0, 2));
        ApplySteering();
        if (cameraSensitivitySlider != null)
        {
            cameraSensitivitySlider.MinValue = S.sensitivityMin;
            cameraSensitivitySlider.MaxValue = S.sensitivityMax;
            // Showing the tab corrects the slider alone; writing a clamped value to the store is
            // left to Awake.
            ShowSensitivity(writeWhenClamped: false);
        }
        masterVolumeSlider?.SetValueWithoutNotify(S.volume);
    }

    void RefreshGraphicsTab()
    {
        UpdateQualityText();
        UpdateTextureText();
        hdrToggle?.SetIsOnWithoutNotify(Hdr.Value.on);
        // Touches the volume object alone; cameras are handled by ApplyHdr when the switch changes
        // or the panel is enabled.
        ApplyHdrVolume(Hdr.Value.on);
        ApplyPipelineForQuality(S.qualityIndex, lowQualityIndex, mediumQualityIndex, highQualityIndex, lowPipeline, mediumPipeline, highPipeline);
    }

    /// <summary>
    /// A stored 2 with a range of 0.02 to 1.5 puts the slider at 1.5, and the store too if
    /// writeWhenClamped is set. The tolerance of 0.0001 avoids a write for a mere rounding
    /// difference.
    /// </summary>
    void ShowSensitivity(bool writeWhenClamped)
    {
        if (cameraSensitivitySlider == null) return;
        var clamped = Math.Clamp(S.sensitivity, S.sensitivityMin, S.sensitivityMax);
        cameraSensitivitySlider.SetValueWithoutNotify(clamped);
        if (writeWhenClamped && Math.Abs(clamped - S.sensitivity) > 0.0001f) S.SetSensitivity(clamped);
    }

    // ---------------- graphics ----------------

    public void OnClick_QualityLow() => SetQualityButton(lowQualityIndex);
    public void OnClick_QualityMedium() => SetQualityButton(mediumQualityIndex);
    public void OnClick_QualityHigh() => SetQualityButton(highQualityIndex);

    void SetQualityButton(int index)
    {
        S.SetQuality(index);
        // Uses S.qualityIndex, not the button's index, so the pipeline and label follow what the
        // store holds after the call.
        ApplyPipelineForQuality(S.qualityIndex, lowQualityIndex, mediumQualityIndex, highQualityIndex, lowPipeline, mediumPipeline, highPipeline);
        UpdateQualityText();
    }

    /// <summary>
    /// The number is a mip limit, so it runs against the names: 0 keeps full resolution, 1 halves a
    /// texture's width and height, 2 quarters them.
    /// </summary>
    public void OnClick_TexturesHigh() => SetTextures(0);
    public void OnClick_TexturesMedium() => SetTextures(1);
    public void OnClick_TexturesLow() => SetTextures(2);

    void SetTextures(int limit)
    {
        S.SetTextureLimit(limit);
        UpdateTextureText();
    }

    /// <summary>
    /// The first match wins: if low and medium share an index, the low text is shown. Another valid
    /// level shows the engine's own name, untranslated, and an index outside the levels shows
    /// textCustom.
    /// </summary>
    public string QualityText()
    {
        var q = S.qualityIndex;
        if (q == lowQualityIndex) return textLow;
        if (q == mediumQualityIndex) return textMedium;
        if (q == highQualityIndex) return textHigh;
        return q >= 0 && q < QualitySettings.LevelCount ? QualitySettings.Names[q] : textCustom;
    }

    /// <summary>
    /// The limit may also be 3, which SceneSettingsApplier accepts but no button here sets; it
    /// reads as textCustom.
    /// </summary>
    public string TextureText() => S.masterTextureLimit switch { 0 => textHigh, 1 => textMedium, 2 => textLow, _ => textCustom };

    void UpdateQualityText() { if (qualityValueText != null) qualityValueText.Text = QualityText(); }
    void UpdateTextureText() { if (texturesValueText != null) texturesValueText.Text = TextureText(); }

    /// <summary>The quality and texture labels again, after their words changed language.</summary>
    public void RefreshValueTexts()
    {
        UpdateQualityText();
        UpdateTextureText();
    }

    // ---------------- audio and sensitivity ----------------

    public void OnMasterVolumeChanged(float v) => S.SetVolume(v);

    public void OnSensitivityChanged(float v)
    {
        // The log line below prints the store's value, not v, so it shows what was kept.
        S.SetSensitivity(v);
        Info(string.Format(CultureInfo.InvariantCulture, "[Settings] Camera Sensitivity = {0} (range {1}-{2})", S.sensitivity, S.sensitivityMin, S.sensitivityMax));
    }

    // ---------------- HDR ----------------

    public void OnHdrChanged(bool on)
    {
        Prefs.SetInt(KEY_HDR, on ? 1 : 0);
        Prefs.Save();
        var hdr = Hdr.Value;
        // Set before the broadcast, so a listener that reads s_hdrOn already gets the new value.
        hdr.on = on;
        ApplyHdr(on);
        hdr.changed?.Invoke(on);
    }

    void OnHdrBroadcast(bool on)
    {
        // This panel hears its own broadcast as well; setting the toggle without notifying keeps
        // that from calling OnHdrChanged again and looping.
        hdrToggle?.SetIsOnWithoutNotify(on);
        ApplyHdr(on);
    }

    /// <summary>
    /// Covers the cameras that are active and enabled at this moment; one that comes up later gets
    /// the value at the next application.
    /// </summary>
    void ApplyHdr(bool on)
    {
        ApplyHdrVolume(on);
        foreach (var cam in FindObjectsOfType<Camera>())
            if (cam.IsActiveAndEnabled) cam.AllowHdr = on;
    }

    void ApplyHdrVolume(bool on)
    {
        // Without a live volume object the cameras still get the switch, and a log line is the
        // sole sign when debugLogs is set.
        if (hdrVolume != null && !hdrVolume.IsDestroyed) hdrVolume.SetActive(on);
        else if (debugLogs) Log.Warning("[HDR] Нет ссылки на Volume. Перетащи объект с Volume (Is Global = On) в поле hdrVolume.");
    }

    // ---------------- steering ----------------

    void RestartSteeringBuild()
    {
        // An unfinished build is dropped first; otherwise one waiting for the former language's
        // table could finish last and put its old words back.
        if (steeringBuildRoutine != null) StopCoroutine(steeringBuildRoutine);
        steeringBuildRoutine = IsActiveAndEnabled ? StartCoroutine(BuildSteeringDropdown()) : null;
    }

    IEnumerator BuildSteeringDropdown()
    {
        // The selected locale and the string tables are to be relied on only after this has
        // finished.
        yield return LocalizationSettings.InitializationOperation;
        // The caption's own localisation component would write its text over the one set below.
        if (steeringDropdown?.CaptionText?.GetComponent<LocalizeStringEvent>() is { } ev) ev.Enabled = false;
        var locale = LocalizationSettings.SelectedLocale;
        var request = LocalizationSettings.StringDatabase.GetTableAsync(steeringTable, locale);
        yield return request;
        string buttons, wheel, tilt;
        // A failed request or an absent table gives the fallback for all three texts; when a table
        // is there, Entry falls back for single keys.
        var table = request.Status == OperationStatus.Succeeded ? request.Result : null;
        if (table == null)
        {
            Log.Warning("[Loc] String Table '" + steeringTable + "' НЕ найдена. Покажем fallback.");
            (buttons, wheel, tilt) = (fallbackSteerButtons, fallbackSteerWheel, fallbackSteerAccel);
        }
        else
        {
            Info("[Loc] Table OK: '" + steeringTable + "', Locale=" + locale.Identifier.Code);
            buttons = Entry(table, keySteerButtons, fallbackSteerButtons, locale);
            wheel = Entry(table, keySteerWheel, fallbackSteerWheel, locale);
            tilt = Entry(table, keySteerAccel, fallbackSteerAccel, locale);
        }
        if (steeringDropdown == null)
        {
            Log.Warning("[Settings] steeringDropdown не назначен.");
            steeringBuildRoutine = null;
            yield break;
        }
        // Detached while the options are replaced, so no event from the refill can store a
        // steering type the player didn't choose. It is attached again once the stored value is
        // shown.
        steeringDropdown.OnValueChanged.RemoveListener(OnSteeringChanged);
        steeringDropdown.Options.Clear();
        // The order is part of the stored format: the option's index is the steering type saved,
        // with 0 for buttons, 1 for the wheel and 2 for tilt.
        steeringDropdown.Options.AddRange(new[] { buttons, wheel, tilt });
        var stored = SteeringTypes.Stored;
        steeringDropdown.SetValueWithoutNotify(Math.Clamp(stored, 0, 2));
        steeringDropdown.RefreshShownValue();
        // Follows the same limits as the clamp above: a stored -1 shows the buttons text and a 5
        // the tilt text.
        if (steeringDropdown.CaptionText != null) steeringDropdown.CaptionText.Text = stored <= 0 ? buttons : stored == 1 ? wheel : tilt;
        Info("[Loc] Dropdown applied: [" + buttons + "] [" + wheel + "] [" + tilt + "] (Locale=" + locale.Identifier.Code + ")");
        steeringDropdown.OnValueChanged.AddListener(OnSteeringChanged);
        ApplySteering();
        steeringBuildRoutine = null;
    }

    string Entry(StringTable table, string key, string fallback, Locale locale)
    {
        // An entry that exists but is empty counts as missing, so the dropdown doesn't get a blank
        // line.
        var value = table.GetEntry(key);
        if (!string.IsNullOrEmpty(value)) return value;
        if (debugLogs) Log.Warning("[Loc] Пустое/нет значения у ключа '" + key + "' в локали '" + locale.Identifier.Code + "'. Fallback='" + fallback + "'");
        return fallback;
    }

    public void OnSteeringChanged(int index)
    {
        // Has to be stored before ApplySteering, which takes no argument and reads the type back
        // from this key.
        Prefs.SetInt(STEER_PREF_KEY, Math.Clamp(index, 0, 2));
        Prefs.Save();
        ApplySteering();
    }

    /// <summary>
    /// Looks for a provider again when the known one is gone, for example destroyed with its scene.
    /// Type 0 shows the default controls and 1 the wheel, while 2 hides both; a type outside 0..2
    /// also hides both and leaves the provider's input type unchanged.
    /// </summary>
    void ApplySteering()
    {
        var type = SteeringTypes.Stored;
        if ((mobileSteering == null || mobileSteering.IsDestroyed) && autoFindSteeringInScene)
            mobileSteering = FindObjectOfType<MobileInputProvider>(includeInactive: true);
        if (mobileSteering != null && type is >= 0 and <= 2) mobileSteering.steeringInputType = SteeringTypes.ToInputType(type);
        steerDefault?.SetActive(type == 0);
        steerWheel?.SetActive(type == 1);
    }
}
