using Backroads.Engine.Core;
using Trekon.ControlSettings;
using Trekon.Input;
using Trekon.Input.SettingsInput;
using Trekon.Utils;
using EngineInput = Backroads.Engine.Input.Input;

namespace Trekon;

/// <summary>
/// Wires the first-person package of a scene when it is created, each step using what the one before built:
/// the input mode, the scene's own copy of the look settings, the player input, the player, the control
/// settings, then the automatic input selector. The selector is the one thing it tears down.
/// </summary>
public sealed class TrekonBootstrap : Component
{
    // Set in the scene.
    public InputConfig? inputConfigData;
    public PlayerInputTuner? playerInputTuner;
    public SettingsInputTuner? settingsInputTuner;
    public Player? player;
    public Settings? settings;

    ReactiveProperty<InputType>? _currentInputType;
    AutoInputSelector? _autoInputSelector;
    SensitiveData? _sensitiveData;

    /// <summary>The scene's one input-mode value (null until composed).</summary>
    internal ReactiveProperty<InputType>? CurrentInputType => _currentInputType;

    internal AutoInputSelector? AutoInputSelector => _autoInputSelector;

    internal SensitiveData? SensitiveData => _sensitiveData;

    protected override void Awake()
    {
        if (inputConfigData == null || playerInputTuner == null || settingsInputTuner == null || player == null || settings == null)
        {
            Log.Error("[TrekonBootstrap] missing scene references (" + MissingReferences() + "); the player is not wired");
            return;
        }

        _currentInputType = new ReactiveProperty<InputType>(inputConfigData.GetCurrentInputType());
        _sensitiveData = inputConfigData.GetSensitiveDataCopy();
        // The proxy must exist before the player reads it.
        playerInputTuner.Initialize(_currentInputType, _sensitiveData);
        player.Initialize(playerInputTuner, _sensitiveData);
        settings.Initialize(playerInputTuner, settingsInputTuner, _currentInputType, _sensitiveData);
        _autoInputSelector = new AutoInputSelector(_currentInputType, inputConfigData, settings);
        // Touch mode without a touchscreen (the desktop's touch option): the mouse plays the finger.
        if (_currentInputType.Value == InputType.Mobile && !EngineInput.TouchSupported) EngineInput.MouseActsAsTouch = true;
        if (inputConfigData.DebugMode)
            GameObject.AddComponent<Trekon.Examples.TrekonDebug>().Initialize(_currentInputType, _autoInputSelector, inputConfigData);
    }

    protected override void OnDestroy()
    {
        _autoInputSelector?.Dispose();
        _autoInputSelector = null;
    }

    string MissingReferences()
    {
        var missing = new List<string>(5);
        if (inputConfigData == null) missing.Add(nameof(inputConfigData));
        if (playerInputTuner == null) missing.Add(nameof(playerInputTuner));
        if (settingsInputTuner == null) missing.Add(nameof(settingsInputTuner));
        if (player == null) missing.Add(nameof(player));
        if (settings == null) missing.Add(nameof(settings));
        return string.Join(", ", missing);
    }
}
