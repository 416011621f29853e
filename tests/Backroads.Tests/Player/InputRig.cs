/*
 * Builds the input system without a world around it, for tests that press devices on Host, run
 * Step and read Mode or Input. One Mode and one Sensitive are handed to both the tuner and the
 * settings, and the selector watches the same Mode, so a change made by one is seen by the others.
 * The constructor's order matters, because each part takes the ones made before it.
 */
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.UI;
using Trekon.ControlSettings;
using Trekon.Input;
using Trekon.Input.SettingsInput;
using Trekon.Utils;

namespace Backroads.Tests.Player;

/// <summary>
/// The input half of the first-person package as the composition root wires it: mode, look settings, player
/// input tuner with the touch controls, control settings with their panel and input tuner, automatic selector.
/// </summary>
sealed class InputRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ReactiveProperty<InputType> Mode;
    public readonly SensitiveData Sensitive;
    public readonly InputConfig Config;
    public readonly PlayerInputTuner Tuner;
    public readonly TouchControls Touch;
    public readonly Settings Settings;
    public readonly SettingsInputTuner SettingsTuner;
    public readonly GameObject Panel;
    public readonly AutoInputSelector Selector;

    public InputRig(InputType start, float sensitivity = 1, bool autoSwitch = true)
    {
        Host = new HeadlessHost(new HostOptions { ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs() });
        Config = new InputConfig { initialInputType = start, AutoInputSwitch = autoSwitch };
        // Set before the copy is taken below, since the copy is separate and would not follow a
        // later change to Config.
        Config.initialSensitiveData.Sensitivity = sensitivity;
        Mode = new ReactiveProperty<InputType>(Config.GetCurrentInputType());
        Sensitive = Config.GetSensitiveDataCopy();

        Touch = TouchControlsPrefab.CreateWithCanvas();
        var input = new GameObject("PlayerInput");
        Tuner = input.AddComponent<PlayerInputTuner>(t => t.MobilePlayerInputHandler = Touch.Handler);
        Tuner.Initialize(Mode, Sensitive);

        Panel = new GameObject("SettingsPanel");
        // The panel starts hidden, so the settings begin closed and do not hold back automatic
        // switching.
        Panel.SetActive(false);
        var settingsObject = new GameObject("Settings");
        SettingsTuner = settingsObject.AddComponent<SettingsInputTuner>();
        Settings = settingsObject.AddComponent<Settings>(s => s.settingsField = Panel);
        Settings.Initialize(Tuner, SettingsTuner, Mode, Sensitive);
        Selector = new AutoInputSelector(Mode, Config, Settings);
    }

    /// <summary>
    /// Asked of the tuner on each read, so a test does not hold on to a handler from an earlier
    /// mode.
    /// </summary>
    public IPlayerInput Input => Tuner.CurrentPlayerInputHandler;
    public ScriptedPointerSource Pointers => UiSystem.Current.Scripted!;

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void Dispose()
    {
        // The selector lets go of the devices while the host still exists. A test may have
        // disposed it already, so its Dispose has to bear a second call.
        Selector.Dispose();
        Host.Dispose();
    }
}
