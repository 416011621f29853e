using Backroads.Engine.UI;
using Trekon.Input;
using Trekon.Utils.SaveLoad;

namespace Trekon.ControlSettings;

/// <summary>
/// The look section: sensitivity and the two smoothing speeds, each on a slider. Without stored values the
/// sliders' own starting values become the scene's look settings.
/// </summary>
public sealed class SensivitySetup
{
    public const string SaveKey = "SensivitySetup";

    /// <summary>Set in the scene; ranges within 0..20 (sensitivity) and 0..30 (smoothing).</summary>
    public Slider? sensivitySlider;
    public Slider? cameraSpeedSmoothHorizontalSlider;
    public Slider? cameraSpeedSmoothVerticalSlider;

    SensitiveData? _sensitiveData;
    ISaver? _saver;
    bool _listening;

    public void Initialize(SensitiveData sensitiveData)
    {
        ArgumentNullException.ThrowIfNull(sensitiveData);
        _sensitiveData = sensitiveData;
        _saver = new KeyValueSaver(SaveKey);
        Load();
        // Only after loading, so that loading writes nothing.
        if (_listening) return;
        _listening = true;
        sensivitySlider?.OnValueChanged.AddListener(ChangeSensivity);
        cameraSpeedSmoothHorizontalSlider?.OnValueChanged.AddListener(ChangeCameraSpeedSmoothHorizontal);
        cameraSpeedSmoothVerticalSlider?.OnValueChanged.AddListener(ChangeCameraSpeedSmoothVertical);
    }

    public void Load()
    {
        if (_saver == null || _sensitiveData == null) return;
        LoadSlider(sensivitySlider, nameof(sensivitySlider), SensitiveData.MaxSensitivity);
        LoadSlider(cameraSpeedSmoothHorizontalSlider, nameof(cameraSpeedSmoothHorizontalSlider), SensitiveData.MaxRotateSpeedSmooth);
        LoadSlider(cameraSpeedSmoothVerticalSlider, nameof(cameraSpeedSmoothVerticalSlider), SensitiveData.MaxRotateSpeedSmooth);
        // A slider laid out beyond the look setting's range is a scene fault: the look setting keeps its value.
        Apply(sensivitySlider, _sensitiveData.SetSensitivity, "sensitivity");
        Apply(cameraSpeedSmoothHorizontalSlider, _sensitiveData.SetRotateSpeedSmoothHorizontal, "horizontal smoothing");
        Apply(cameraSpeedSmoothVerticalSlider, _sensitiveData.SetRotateSpeedSmoothVertical, "vertical smoothing");
    }

    void LoadSlider(Slider? slider, string key, float max)
    {
        if (slider == null) return;
        // The slider would clamp a stored value into its range; a value it cannot show is refused instead.
        SettingsLog.TryLoad<float>(_saver!, key,
            v => float.IsFinite(v) && v >= 0 && v <= max && v >= Math.Min(slider.MinValue, slider.MaxValue) && v <= Math.Max(slider.MinValue, slider.MaxValue),
            slider.SetValueWithoutNotify, SaveKey);
    }

    static void Apply(Slider? slider, Action<float> set, string what)
    {
        if (slider == null) return;
        try { set(slider.Value); }
        catch (ArgumentException ex) { SettingsLog.Warning($"{SaveKey}: {ex.Message}: {what} {slider.Value}"); }
    }

    public void Save()
    {
        if (_saver == null) return;
        if (sensivitySlider != null) _saver.Save(nameof(sensivitySlider), sensivitySlider.Value);
        if (cameraSpeedSmoothHorizontalSlider != null) _saver.Save(nameof(cameraSpeedSmoothHorizontalSlider), cameraSpeedSmoothHorizontalSlider.Value);
        if (cameraSpeedSmoothVerticalSlider != null) _saver.Save(nameof(cameraSpeedSmoothVerticalSlider), cameraSpeedSmoothVerticalSlider.Value);
    }

    public void ChangeSensivity(float value) =>
        Change(value, sensivitySlider, d => d.SetSensitivity(value), d => d.Sensitivity, "sensitivity");

    public void ChangeCameraSpeedSmoothHorizontal(float value) =>
        Change(value, cameraSpeedSmoothHorizontalSlider, d => d.SetRotateSpeedSmoothHorizontal(value), d => d.RotateSpeedSmoothHorizontal, "horizontal smoothing");

    public void ChangeCameraSpeedSmoothVertical(float value) =>
        Change(value, cameraSpeedSmoothVerticalSlider, d => d.SetRotateSpeedSmoothVertical(value), d => d.RotateSpeedSmoothVertical, "vertical smoothing");

    void Change(float value, Slider? slider, Action<SensitiveData> set, Func<SensitiveData, float> current, string what)
    {
        if (_sensitiveData == null) return;
        try { set(_sensitiveData); }
        catch (ArgumentException ex)
        {
            // Refused: the look keeps its value, and the slider goes back to show it rather than a value not in force.
            SettingsLog.Warning($"{SaveKey}: {ex.Message}: {what} {value}");
            slider?.SetValueWithoutNotify(current(_sensitiveData));
            return;
        }
        Save();
    }

    /// <summary>Removes what <see cref="Initialize"/> added to the sliders.</summary>
    public void Dispose()
    {
        if (!_listening) return;
        _listening = false;
        sensivitySlider?.OnValueChanged.RemoveListener(ChangeSensivity);
        cameraSpeedSmoothHorizontalSlider?.OnValueChanged.RemoveListener(ChangeCameraSpeedSmoothHorizontal);
        cameraSpeedSmoothVerticalSlider?.OnValueChanged.RemoveListener(ChangeCameraSpeedSmoothVertical);
    }
}
