/*
 * Checks how the settings panel is opened and closed in each input mode, and that reloading a
 * scene disposes its input actions. The panel tests use an InputRig with automatic switching off,
 * so only the test changes the mode. The reload test registers a small scene of its own, in which
 * RigStarter starts the player and settings tuners on one shared mode property.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Trekon.Input;
using Trekon.Input.SettingsInput;
using Trekon.Utils;

namespace Backroads.Tests.Player;

public sealed class SettingsInputTests
{
    [Fact]
    public void Tab_TogglesThePanelOnce_AfterKeyboardGamepadKeyboard_AndLocksThePlayerWhileOpen()
    {
        using var rig = new InputRig(InputType.KeyboardMouse, autoSwitch: false);
        var first = rig.SettingsTuner;
        // Going away and back would leave a stale handler subscribed if switching did not detach
        // it; one Tab would then toggle twice and the panel would end up closed.
        rig.Mode.Value = InputType.Gamepad;
        rig.Mode.Value = InputType.KeyboardMouse;
        int jumps = 0;
        rig.Input.OnJumpAction += () => jumps++;

        rig.Host.Keyboard.Tap(KeyCode.Tab);
        rig.Step();
        Assert.True(rig.Settings.IsOpen);
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        rig.Host.Keyboard.Press(KeyCode.W, KeyCode.Space);
        rig.Step();
        Assert.Equal(Vector2.Zero, rig.Input.MoveDirection);
        Assert.Equal(0, jumps);

        // W and Space are let go before the panel closes, so the one jump counted at the end comes
        // from the later tap alone.
        rig.Host.Keyboard.ReleaseAll();
        rig.Step();
        rig.Host.Keyboard.Tap(KeyCode.Tab);
        rig.Step();
        Assert.False(rig.Settings.IsOpen);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        rig.Host.Keyboard.Tap(KeyCode.Space);
        rig.Step();
        Assert.Equal(1, jumps);
    }

    [Fact]
    public void InKeyboardMode_TheStartButtonDoesNothing_AndInGamepadMode_TabDoesNothing()
    {
        using var rig = new InputRig(InputType.KeyboardMouse, autoSwitch: false);
        rig.Host.Gamepad.Tap(GamepadButton.Start);
        rig.Step();
        Assert.False(rig.Settings.IsOpen);
        rig.Mode.Value = InputType.Gamepad;
        rig.Host.Keyboard.Tap(KeyCode.Tab);
        rig.Step(2);
        Assert.False(rig.Settings.IsOpen);
        // The same button that was ignored before now opens the panel, so it is the mode that
        // decides.
        rig.Host.Gamepad.Tap(GamepadButton.Start);
        rig.Step();
        Assert.True(rig.Settings.IsOpen);
    }

    [Fact]
    public void SceneReload_LeavesNoActionAssetsBehind()
    {
        var assets = new List<Func<(bool disposed, bool enabled)>>();
        using var host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false,
            LogFile = false,
            Prefs = new MemoryPrefs(),
            Setup = w => w.Scenes.Register("Rig", _ =>
            {
                var go = new GameObject("PlayerInput");
                var tuner = go.AddComponent<PlayerInputTuner>();
                var settingsTuner = go.AddComponent<SettingsInputTuner>();
                // The callback has to fill in both tuners before Awake runs, because Awake uses
                // them straight away.
                go.AddComponent<RigStarter>(r => { r.Tuner = tuner; r.SettingsTuner = settingsTuner; });
            }),
        });
        host.Start("Rig");
        host.Step();
        var handler = EngineObject.FindObjectOfType<NewPlayerInputHandler>()!;
        var settingsHandler = (NewSettingsInputHandler)((ProxySettingsInputHandler)EngineObject.FindObjectOfType<SettingsInputTuner>()!.CurrentSettingsInput).Current!;
        // The assets are fetched before the reload, while the handlers that own them still exist,
        // so their state can be checked afterwards.
        var playerAsset = handler.Actions!.asset;
        var settingsAsset = settingsHandler.Actions.asset;
        host.World.Scenes.Reload();
        host.StepFrames(2);
        Assert.True(playerAsset.IsDisposed);
        Assert.True(settingsAsset.IsDisposed);
        Assert.False(playerAsset.Enabled || settingsAsset.Enabled);

        // Looked up anew because the old tuner went with its scene; the jump shows that disposing
        // the old assets left the new ones working.
        var fresh = EngineObject.FindObjectOfType<PlayerInputTuner>()!;
        int jumps = 0;
        fresh.CurrentPlayerInputHandler.OnJumpAction += () => jumps++;
        host.Keyboard.Tap(KeyCode.Space);
        host.Step();
        Assert.Equal(1, jumps);
    }

    sealed class RigStarter : Component
    {
        public PlayerInputTuner? Tuner;
        public SettingsInputTuner? SettingsTuner;

        protected override void Awake()
        {
            // Both tuners get the same property, so one change of mode reaches player and settings
            // input together.
            var mode = new ReactiveProperty<InputType>(InputType.KeyboardMouse);
            Tuner!.Initialize(mode, new SensitiveData());
            SettingsTuner!.Initialize(mode, null);
        }
    }
}
