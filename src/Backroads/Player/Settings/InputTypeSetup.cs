using Backroads.Engine.Core;
using Backroads.Engine.UI;
using Trekon.Input;
using Trekon.Utils;
using Trekon.Utils.SaveLoad;

namespace Trekon.ControlSettings;

/// <summary>
/// The input-mode section: a dropdown with one option per mode, kept in step with the shared mode both ways,
/// and the touch-only part of the panel, shown only in touch mode. The mode is stored only when the scene asks.
/// </summary>
public sealed class InputTypeSetup
{
    public const string SaveKey = "InputTypeSetup";
    const string CurrentInputTypeKey = "currentInputType";

    // Set in the scene.
    public Dropdown? inputTypeDropdown;
    public GameObject? mobileField;
    public bool isSaveInputType;

    ReactiveProperty<InputType>? _currentInputType;
    ISaver? _saver;
    bool _listening;

    public void Initialize(ReactiveProperty<InputType> currentInputType)
    {
        ArgumentNullException.ThrowIfNull(currentInputType);
        _saver = new KeyValueSaver(SaveKey);
        Dispose();
        _currentInputType = currentInputType;
        if (inputTypeDropdown != null) FillDropdown(inputTypeDropdown);
        Load();
        DrawFields(currentInputType.Value);
        inputTypeDropdown?.SetValueWithoutNotify((int)currentInputType.Value);
        _listening = true;
        inputTypeDropdown?.OnValueChanged.AddListener(ChangeDropdownOption);
        currentInputType.Subscribe(UpdateDropdownOption);
    }

    public static void FillDropdown(Dropdown dropdown)
    {
        ArgumentNullException.ThrowIfNull(dropdown);
        dropdown.Options.Clear();
        foreach (var name in Enum.GetNames<InputType>()) dropdown.Options.Add(name);
        dropdown.RefreshShownValue();
    }

    public void Load()
    {
        if (!isSaveInputType || _saver == null || _currentInputType == null) return;
        var mode = _currentInputType;
        // A number that names no mode would leave every input handler where it is; the configured mode stands.
        SettingsLog.TryLoad<int>(_saver, CurrentInputTypeKey, v => Enum.IsDefined((InputType)v), v => mode.Value = (InputType)v, SaveKey);
    }

    public void Save()
    {
        if (!isSaveInputType || _saver == null || _currentInputType == null) return;
        _saver.Save(CurrentInputTypeKey, (int)_currentInputType.Value);
    }

    public void DrawFields(InputType inputType)
    {
        if (mobileField != null && !mobileField.IsDestroyed) mobileField.SetActive(inputType == InputType.Mobile);
    }

    public void UpdateDropdownOption(InputType inputType)
    {
        if (inputTypeDropdown != null && !inputTypeDropdown.IsDestroyed) inputTypeDropdown.Value = (int)inputType;
    }

    public void ChangeDropdownOption(int index)
    {
        if (_currentInputType == null) return;
        if (!Enum.IsDefined((InputType)index))
        {
            SettingsLog.Warning($"{SaveKey}: there is no input mode {index}");
            return;
        }
        _currentInputType.Value = (InputType)index;
        DrawFields((InputType)index);
        Save();
    }

    /// <summary>Removes what <see cref="Initialize"/> added to the dropdown and the mode.</summary>
    public void Dispose()
    {
        if (!_listening) return;
        _listening = false;
        inputTypeDropdown?.OnValueChanged.RemoveListener(ChangeDropdownOption);
        _currentInputType?.Unsubscribe(UpdateDropdownOption);
    }
}
