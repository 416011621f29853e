/*
 * Checks how the input mode is chosen at the start and how it then follows the device last used,
 * mainly through InputRig. Device changes are scripted on the host and take effect with the next
 * Step, so each press is followed by one before the mode is read. The remaining tests need no rig:
 * they ask InputConfig for its start mode under different platform flags, and try the limits of
 * the look settings in SensitiveData.
 */
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Trekon.Input;
using Trekon.Utils;

namespace Backroads.Tests.Player;

public sealed class InputSelectionTests
{
    [Fact]
    public void KeyboardMode_FollowsTheGamepadAndBack()
    {
        using var rig = new InputRig(InputType.KeyboardMouse);
        rig.Host.Gamepad.Press(GamepadButton.South);
        rig.Step();
        Assert.Equal(InputType.Gamepad, rig.Mode.Value);
        Assert.Same(Gamepad.Current, rig.Selector.CurrentInputDevice);
        // South is still held down here, so the mouse wins by being the newer activity, and a
        // button that merely stays down does not keep gamepad mode.
        rig.Host.Mouse.Move(3, 0);
        rig.Step();
        Assert.Equal(InputType.KeyboardMouse, rig.Mode.Value);
        rig.Host.Gamepad.Release(GamepadButton.South);
        rig.Step();
        rig.Host.Keyboard.Press(KeyCode.W);
        rig.Step();
        Assert.Equal(InputType.KeyboardMouse, rig.Mode.Value);
    }

    [Fact]
    public void TouchMode_IsNeverLeft_ButTheDeviceIsStillFollowed()
    {
        using var rig = new InputRig(InputType.Mobile);
        rig.Host.Gamepad.Press(GamepadButton.South);
        rig.Step();
        // The selector records the device even when it may not change the mode, so the two must be
        // checked separately.
        Assert.Same(Gamepad.Current, rig.Selector.CurrentInputDevice);
        rig.Host.Keyboard.Press(KeyCode.W);
        rig.Step();
        Assert.Same(Keyboard.Current, rig.Selector.CurrentInputDevice);
        Assert.Equal(InputType.Mobile, rig.Mode.Value);
    }

    [Fact]
    public void NothingSwitches_WhileTheSettingsAreOpen_OrWithSwitchingOff()
    {
        using var rig = new InputRig(InputType.KeyboardMouse);
        rig.Settings.OnOpenSettings();
        Assert.True(rig.Settings.IsOpen);
        rig.Host.Gamepad.Press(GamepadButton.South);
        rig.Step();
        Assert.Equal(InputType.KeyboardMouse, rig.Mode.Value);

        // OnOpenSettings works as a toggle, so this second call closes the panel. From here on
        // only the switch in the config holds the mode.
        rig.Settings.OnOpenSettings();
        rig.Config.AutoInputSwitch = false;
        rig.Host.Gamepad.Release(GamepadButton.South);
        rig.Step();
        Assert.Equal(InputType.KeyboardMouse, rig.Mode.Value);
    }

    [Fact]
    public void AnotherDevice_BringsBackTheStartMode()
    {
        using var rig = new InputRig(InputType.Gamepad);
        // The mode is moved off the start mode by hand, since otherwise its return could not be
        // seen.
        rig.Mode.Value = InputType.KeyboardMouse;
        // A touch is neither gamepad nor keyboard and mouse. It leads back to the mode the config
        // started with, here Gamepad, and not to Mobile.
        rig.Host.Touch.Begin(3, new System.Numerics.Vector2(5, 5));
        rig.Step();
        Assert.Equal(InputType.Gamepad, rig.Mode.Value);
    }

    [Fact]
    public void DisposedSelector_HearsNothing()
    {
        using var rig = new InputRig(InputType.KeyboardMouse);
        rig.Selector.Dispose();
        rig.Host.Gamepad.Press(GamepadButton.South);
        rig.Step();
        Assert.Equal(InputType.KeyboardMouse, rig.Mode.Value);
    }

    [Fact]
    public void StartMode_FollowsThePlatform_WithAdaptation_AndTheTouchOption()
    {
        using var host = new HeadlessHost(new HostOptions { ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs() });
        var config = new InputConfig { initialInputType = InputType.Gamepad };
        Assert.Equal(InputType.Gamepad, config.GetCurrentInputType());
        // Without adaptation the configured mode is used as it stands. With it the platform
        // decides, and the configured Gamepad gives way to keyboard and mouse on a desktop.
        config.adaptationInput = true;
        Assert.Equal(InputType.KeyboardMouse, config.GetCurrentInputType());
        host.World.App.IsConsolePlatform = true;
        Assert.Equal(InputType.Gamepad, config.GetCurrentInputType());
        // The console flag is still set, so this also shows that mobile comes before console.
        host.World.App.IsMobilePlatform = true;
        Assert.Equal(InputType.Mobile, config.GetCurrentInputType());
        host.World.App.IsMobilePlatform = host.World.App.IsConsolePlatform = false;
        // Both platform flags are off again, so only this option can be the reason for touch mode.
        InputConfig.StartInTouchMode = true;
        Assert.Equal(InputType.Mobile, config.GetCurrentInputType());
    }

    [Fact]
    public void GameAsset_StartsInKeyboardMode_OnTheDesktop()
    {
        using var host = new HeadlessHost(new HostOptions { ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs() });
        Assert.Equal(InputType.KeyboardMouse, Backroads.Content.Assets.InputConfigAsset.Create().GetCurrentInputType());
    }

    /// <summary>
    /// Both ends, 0 and 20, belong to the range. NaN needs its row because every ordered comparison
    /// with it is false, so a check asking only "below 0 or above 20" would let it in.
    /// </summary>
    public static TheoryData<float, bool> SensitivityCases => new()
    {
        { 0f, true }, { 20f, true }, { 20.5f, false }, { -0.1f, false }, { float.NaN, false },
    };

    [Theory]
    [MemberData(nameof(SensitivityCases))]
    public void Sensitivity_IsCheckedAgainstItsRange_AndKeptWhenRefused(float value, bool accepted)
    {
        // Starts at 3, a value found in none of the rows, so a refused value that slipped in would
        // be noticed.
        var data = new SensitiveData { Sensitivity = 3 };
        if (accepted)
        {
            data.SetSensitivity(value);
            Assert.Equal(value, data.Sensitivity);
            return;
        }
        var ex = Assert.Throws<ArgumentException>(() => data.SetSensitivity(value));
        Assert.Equal("Value out of range", ex.Message);
        Assert.Equal(3, data.Sensitivity);
    }

    [Fact]
    public void SmoothingSpeeds_AcceptZeroToThirty_AndTheCopyIsItsOwn()
    {
        var config = new InputConfig();
        var copy = config.GetSensitiveDataCopy();
        copy.SetRotateSpeedSmoothHorizontal(30);
        copy.SetRotateSpeedSmoothVertical(0);
        // Just past the top is refused, and the 0 set one line earlier must survive, as the next
        // check shows.
        Assert.Throws<ArgumentException>(() => copy.SetRotateSpeedSmoothVertical(30.01f));
        Assert.Equal((30f, 0f), (copy.RotateSpeedSmoothHorizontal, copy.RotateSpeedSmoothVertical));
        // The config still holds its 10 and 10, so changes made in play do not alter the starting
        // values.
        Assert.Equal((10f, 10f), (config.initialSensitiveData.RotateSpeedSmoothHorizontal, config.initialSensitiveData.RotateSpeedSmoothVertical));
    }
}
