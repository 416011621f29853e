using Backroads.Engine.Core;
using Backroads.Engine.UI;
using Trekon.Controls;
using Trekon.Input;
using Trekon.Utils.SaveLoad;

namespace Trekon.ControlSettings;

/// <summary>
/// The stick section: fixed or floating, fading or not, and which of the two stick layouts the touch controls
/// show and move with.
/// </summary>
public sealed class JoystickSetup
{
    public const string SaveKey = "JoystickSetup";

    /// <summary>The stick layouts, also the indices into <see cref="joystickFields"/>. Stored as numbers.</summary>
    public enum JoystickType
    {
        WithRunField = 0,
        Standard = 1,
    }

    /// <summary>One stick layout: the stick, its run field (when it has one) and the object that shows it.</summary>
    public readonly record struct JoystickField(Joystick? Joystick, RunField? RunField, GameObject? group)
    {
        public void Draw(bool show)
        {
            if (group != null && !group.IsDestroyed) group.SetActive(show);
        }
    }

    public JoystickType startJoystickType = JoystickType.Standard;

    // Set in the scene.
    public MobilePlayerInputHandler? mobilePlayerInputHandler;
    public Toggle? fixedJoystickStateToggle;
    public Toggle? fadingJoystickStateToggle;
    public Button? firstJoystickTypeButton;
    public Button? secondJoystickTypeButton;

    /// <summary>One entry per <see cref="JoystickType"/>, in its order; the scene fills them.</summary>
    public JoystickField[] joystickFields = new JoystickField[2];

    JoystickField _currentJoystickField;
    ISaver? _saver;
    bool _listening;
    readonly Action _chooseFirst, _chooseSecond;

    public JoystickSetup()
    {
        _chooseFirst = () => SetJoystickWithRunField(0);
        _chooseSecond = () => SetJoystickWithRunField(1);
    }

    public JoystickField CurrentJoystickField => _currentJoystickField;

    public void Initialize()
    {
        _saver = new KeyValueSaver(SaveKey);
        Load();
        if (!_listening)
        {
            _listening = true;
            fixedJoystickStateToggle?.OnValueChanged.AddListener(ChangeFixedJoystickState);
            fadingJoystickStateToggle?.OnValueChanged.AddListener(ChangeFadingJoystickState);
            firstJoystickTypeButton?.OnClick.AddListener(_chooseFirst);
            secondJoystickTypeButton?.OnClick.AddListener(_chooseSecond);
        }
        if (joystickFields == null || joystickFields.Length != Enum.GetValues<JoystickType>().Length)
            throw new InvalidOperationException("The number of Joystick Type does not match the number of selected joysticks");
        SetStartJoystickField();
    }

    public void Load()
    {
        if (_saver == null) return;
        if (fixedJoystickStateToggle != null)
            SettingsLog.TryLoad<bool>(_saver, nameof(fixedJoystickStateToggle), _ => true, fixedJoystickStateToggle.SetIsOnWithoutNotify, SaveKey);
        if (fadingJoystickStateToggle != null)
            SettingsLog.TryLoad<bool>(_saver, nameof(fadingJoystickStateToggle), _ => true, fadingJoystickStateToggle.SetIsOnWithoutNotify, SaveKey);
        // A layout number that names no layout would fail the start-up; the scene's layout stands instead.
        SettingsLog.TryLoad<int>(_saver, nameof(startJoystickType),
            v => Enum.IsDefined((JoystickType)v) && joystickFields != null && v >= 0 && v < joystickFields.Length,
            v => startJoystickType = (JoystickType)v, SaveKey);
        if (fixedJoystickStateToggle != null) ChangeFixedJoystickState(fixedJoystickStateToggle.IsOn);
        if (fadingJoystickStateToggle != null) ChangeFadingJoystickState(fadingJoystickStateToggle.IsOn);
    }

    public void Save()
    {
        if (_saver == null) return;
        if (fixedJoystickStateToggle != null) _saver.Save(nameof(fixedJoystickStateToggle), fixedJoystickStateToggle.IsOn);
        if (fadingJoystickStateToggle != null) _saver.Save(nameof(fadingJoystickStateToggle), fadingJoystickStateToggle.IsOn);
        _saver.Save(nameof(startJoystickType), (int)startJoystickType);
    }

    public void ChangeFixedJoystickState(bool value)
    {
        foreach (var field in joystickFields ?? [])
            if (field.Joystick != null && !field.Joystick.IsDestroyed) field.Joystick.SetFixedJoystickState = value;
        Save();
    }

    public void ChangeFadingJoystickState(bool value)
    {
        foreach (var field in joystickFields ?? [])
            if (field.Joystick != null && !field.Joystick.IsDestroyed) field.Joystick.SetFadingJoystickState = value;
        Save();
    }

    public void SetStartJoystickField()
    {
        if (joystickFields == null || joystickFields.Length == 0) return;
        _currentJoystickField = joystickFields[0];
        foreach (var field in joystickFields) field.Draw(false);
        SetJoystickWithRunField((int)startJoystickType);
    }

    /// <summary>Shows the layout with this index, hands its stick to the touch input and stores the choice.</summary>
    public void SetJoystickWithRunField(int index)
    {
        if (joystickFields == null || index < 0 || index >= joystickFields.Length)
            throw new IndexOutOfRangeException($"there is no stick layout {index}");
        DrawJoystickField(index);
        startJoystickType = (JoystickType)index;
        var field = joystickFields[index];
        mobilePlayerInputHandler?.SetJoystickWithRunField(field.Joystick, field.RunField);
        Save();
    }

    public void DrawJoystickField(int index)
    {
        _currentJoystickField.Draw(false);
        _currentJoystickField = joystickFields[index];
        _currentJoystickField.Draw(true);
    }

    /// <summary>Removes what <see cref="Initialize"/> added to the toggles and buttons.</summary>
    public void Dispose()
    {
        if (!_listening) return;
        _listening = false;
        fixedJoystickStateToggle?.OnValueChanged.RemoveListener(ChangeFixedJoystickState);
        fadingJoystickStateToggle?.OnValueChanged.RemoveListener(ChangeFadingJoystickState);
        firstJoystickTypeButton?.OnClick.RemoveListener(_chooseFirst);
        secondJoystickTypeButton?.OnClick.RemoveListener(_chooseSecond);
    }
}
