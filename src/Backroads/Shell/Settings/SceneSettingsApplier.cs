using Backroads.Engine.Audio;

namespace Backroads.Shell.Settings;

/// <summary>
/// Puts the stored settings into effect ahead of every other component, when created and again on every scene
/// load while enabled. So far that is the listener volume ("settings.masterVolume", 1 when absent, held to
/// 0..1); the game has no quality levels, mip limit or steering controls to apply yet.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class SceneSettingsApplier : Component
{
    public const string KEY_VOL = "settings.masterVolume";

    public bool applyGlobalSettings = true;

    bool _subscribed;
    // The same bad value is reported once, not at every application.
    float? _warnedFor;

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
    }

    void ApplyGlobalSettings()
    {
        var stored = Prefs.GetFloat(KEY_VOL, 1f);
        var volume = float.IsNaN(stored) ? 1f : Math.Clamp(stored, 0f, 1f);
        if (volume != stored && !(_warnedFor is { } w && (w == stored || float.IsNaN(w) && float.IsNaN(stored))))
        {
            _warnedFor = stored;
            Log.Warning($"[SceneSettingsApplier] stored {KEY_VOL} {stored.ToString(System.Globalization.CultureInfo.InvariantCulture)} is outside 0..1: using {volume.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }
        AudioListener.Volume = volume;
    }
}
