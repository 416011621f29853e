using Backroads.Engine.UI;

namespace Backroads.Shell.Settings;

/// <summary>
/// Ties a toggle to the object that carries the screen effects and remembers the choice across runs. The
/// effects are on until the player turns them off.
/// </summary>
public sealed class PostProcessingManager : Component
{
    public const string PrefsKey = "PostProcessingEnabled";

    /// <summary>The switch shown to the player; may be unset.</summary>
    public Toggle? postProcessingToggle;
    /// <summary>The object carrying every screen effect; without it the switch changes and stores nothing.</summary>
    public GameObject? postProcessingObject;

    bool _subscribed;

    /// <summary>The stored switch; a missing key counts as on.</summary>
    public static bool IsPostProcessingEnabled() => Prefs.GetInt(PrefsKey, 1) == 1;

    protected override void Start()
    {
        var on = IsPostProcessingEnabled();
        if (postProcessingToggle != null && !_subscribed)
        {
            postProcessingToggle.SetIsOnWithoutNotify(on);
            postProcessingToggle.OnValueChanged.AddListener(TogglePostProcessing);
            _subscribed = true;
        }
        if (postProcessingObject != null) postProcessingObject.SetActive(on);
    }

    public void TogglePostProcessing(bool on)
    {
        if (postProcessingObject == null || postProcessingObject.IsDestroyed) return;
        postProcessingObject.SetActive(on);
        Prefs.SetInt(PrefsKey, on ? 1 : 0);
        Prefs.Save();
    }
}
