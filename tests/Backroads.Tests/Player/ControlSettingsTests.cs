/*
 * Drives the control settings of a headless game and checks that a change reaches three places
 * together: the control on the panel, the live object it governs (look, touch stick or input mode)
 * and the stored value. Changes come by pointer, by key, by direct assignment, or from prefs
 * filled before the start, and a restart on the same prefs must bring them back. The input mode
 * theory builds its section by hand, without the scene, so that it can count notifications
 * exactly. Prefs keys are a control's name joined to its section's save key, so a change to either
 * part loses the stored value.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Engine.UI;
using Trekon.ControlSettings;
using Trekon.Controls;
using Trekon.Input;
using Trekon.Utils;
using static Trekon.ControlSettings.JoystickSetup;

namespace Backroads.Tests.Player;

/// <summary>MainScene's control settings: look, stick, input mode, and their stored values.</summary>
public sealed class ControlSettingsTests
{
    [Fact]
    public void EverySectionsValues_SurviveLeavingAndRestartingTheGame_OnTheSameDataFolder()
    {
        using var f = new ControlSettingsFixture(touch: true);
        Assert.False(f.Settings.IsOpen);
        f.Click(SettingsButton(f));
        Assert.True(f.Settings.IsOpen);

        f.SetSlider(f.Sensitivity.sensivitySlider!, 5);
        f.SetSlider(f.Sensitivity.cameraSpeedSmoothHorizontalSlider!, 21);
        f.Click(f.Joystick.fixedJoystickStateToggle!);
        f.Click(f.Joystick.firstJoystickTypeButton!);
        // SetSlider lands only near the value asked for, so the value reached is read back here.
        // The wide ranges check the move, and the exact comparisons, before and after the restart,
        // use these two numbers.
        var sensitivity = f.Sensitivity.sensivitySlider!.Value;
        var smooth = f.Sensitivity.cameraSpeedSmoothHorizontalSlider!.Value;
        Assert.InRange(sensitivity, 4.8f, 5.2f);
        Assert.InRange(smooth, 20.5f, 21.5f);
        Assert.Equal(sensitivity, f.Look.Sensitivity);
        Assert.Equal(smooth, f.Look.RotateSpeedSmoothHorizontal);

        // Move the jump button while editing the layout.
        var jump = f.Touch.JumpButton!;
        var designed = RectTransform.Of(jump.GameObject).AnchoredPosition;
        f.Click(f.Layout.startCustomizeMobileUIButton!);
        var c = ControlSettingsFixture.Centre(jump);
        // The pointer ends 220 along x and 100 along y from the press, about 242 in pointer units.
        // The check below only asks for more than 100 in anchored units, and the exact place
        // reached is kept for comparison after the restart.
        f.Drag(c, c + new Vector2(-20, 0), c + new Vector2(-220, 100));
        f.Click(f.Layout.endCustomizeMobileUIButton!);
        var moved = RectTransform.Of(jump.GameObject).AnchoredPosition;
        Assert.True(Vector2.Distance(designed, moved) > 100, $"the button stayed at {moved}");

        f.Restart();
        Assert.Equal(sensitivity, f.Sensitivity.sensivitySlider!.Value);
        Assert.Equal(sensitivity, f.Look.Sensitivity);
        Assert.Equal(smooth, f.Look.RotateSpeedSmoothHorizontal);
        Assert.Equal(10f, f.Look.RotateSpeedSmoothVertical); // never moved: the slider's own starting value
        Assert.True(f.Joystick.fixedJoystickStateToggle!.IsOn);
        Assert.Equal(JoystickType.WithRunField, f.Joystick.startJoystickType);
        // WithRunField is 0 and Standard is 1, and these numbers index joystickFields, so entry 0
        // must be both the stick in use and the one group shown.
        Assert.Same(f.Joystick.joystickFields[0].Joystick, f.Touch.Joystick);
        Assert.True(f.Touch.Joystick!.fixedJoystick);
        Assert.True(f.Joystick.joystickFields[0].group!.ActiveSelf);
        Assert.False(f.Joystick.joystickFields[1].group!.ActiveSelf);
        Assert.Equal(moved, RectTransform.Of(f.Touch.JumpButton!.GameObject).AnchoredPosition);
        // The designed layout is still known for "restore".
        Assert.Equal($"{designed.X}:{designed.Y}", f.Prefs.GetString("dragImages4" + UIDragHandler.InitialSaveKey));
        // Values the game wrote itself must pass its own checks when read back, so loading them
        // logs nothing.
        Assert.Equal(0, f.Host.Log.Count(LogLevel.Warning));
        Assert.Equal(0, f.Host.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Looked up through Boot on each call rather than held, so the button belongs to the game now
    /// running. The settings tuner and its touch handler must already be wired up.
    /// </summary>
    static Button SettingsButton(ControlSettingsFixture f) =>
        f.Boot.settingsInputTuner!.mobileSettingsInputHandler!.GetComponent<Button>()!;

    [Fact]
    public void TheSensitivitySlider_ScalesTheMouseLook_AndAValueBeyondItsRangeIsRefused()
    {
        using var f = new ControlSettingsFixture(touch: false);
        var input = f.Boot.playerInputTuner!.CurrentPlayerInputHandler;
        f.Tap(KeyCode.Tab);
        Assert.True(f.Settings.IsOpen);
        f.SetSlider(f.Sensitivity.sensivitySlider!, 4);
        var s = f.Sensitivity.sensivitySlider!.Value;
        Assert.Equal(s, f.Look.Sensitivity);
        // The panel is closed again before the mouse moves, so the look is measured in play and
        // not over an open panel.
        f.Tap(KeyCode.Tab);
        Assert.False(f.Settings.IsOpen);

        f.Host.Mouse.Move(10, 0);
        f.Host.Step();
        // The look map gives 0.05 per pixel, then the sensitivity.
        Assert.Equal(10 * 0.05f * s, input.CalculatedHorizontalLookDirection, 4);

        // A slider laid out past the look's range: moving it there is refused, logged, and the slider shows the value in force.
        var slider = f.Sensitivity.sensivitySlider!;
        // The maximum is raised first so that 24 gets past the slider and meets the look's own
        // limit of 20.
        slider.MaxValue = 25;
        slider.Value = 24;
        Assert.Equal(s, f.Look.Sensitivity);
        Assert.Equal(s, slider.Value);
        // Putting the slider back to s must pass the check quietly, so one refused move gives one
        // warning and not two.
        Assert.Equal(1, f.Host.Log.Count(LogLevel.Warning, "Value out of range"));
        // The refused 24 is not stored either. Otherwise the next start would load a value outside
        // the range.
        Assert.Equal(s, f.Prefs.GetFloat("sensivitySlider" + SensivitySetup.SaveKey));
        slider.Value = 20; // the top of the range is allowed
        Assert.Equal(20, f.Look.Sensitivity);
    }

    [Fact]
    public void ChoosingTheRunFieldStick_SwapsTheStickTheTouchHandlerListensTo_AndTheOldOneMovesNothing()
    {
        using var f = new ControlSettingsFixture(touch: true);
        // The enum value is the index into joystickFields, so the order of the array and the
        // numbers of JoystickType must change together.
        var standard = f.Joystick.joystickFields[(int)JoystickType.Standard];
        var withRun = f.Joystick.joystickFields[(int)JoystickType.WithRunField];
        Assert.Same(standard.Joystick, f.Touch.Joystick);
        Assert.True(standard.group!.ActiveSelf);
        Assert.False(withRun.group!.ActiveSelf);
        // First start: every toggle applied while loading wrote the section, then the start layout once more.
        var memory = (MemoryPrefs)f.Prefs;
        // Writes are counted, not keys, so an extra save is noticed even when it stores the same
        // value again.
        Assert.Equal(3, memory.Writes.Count(w => w.StartsWith("startJoystickType" + SaveKey, StringComparison.Ordinal)));

        f.Click(SettingsButton(f));
        f.Click(f.Joystick.firstJoystickTypeButton!);
        Assert.Same(withRun.Joystick, f.Touch.Joystick);
        Assert.True(withRun.group.ActiveSelf);
        Assert.False(standard.group.ActiveSelf);
        // WithRunField is stored as 0, so the fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, f.Prefs.GetInt("startJoystickType" + SaveKey, -1));
        // Two listeners on the stick in use: the touch handler and the third-person body.
        Assert.Equal(0, standard.Joystick!.DragListenerCount);
        Assert.Equal(2, withRun.Joystick!.DragListenerCount);
        // Going to the other stick and back would leave three or more listeners here if a swap
        // added new ones without removing the old.
        f.Click(f.Joystick.secondJoystickTypeButton!);
        f.Click(f.Joystick.firstJoystickTypeButton!);
        Assert.Equal(2, withRun.Joystick.DragListenerCount);
        f.Click(SettingsButton(f));
        Assert.False(f.Settings.IsOpen);

        // The new stick drives the touch input.
        var input = f.Boot.playerInputTuner!.CurrentPlayerInputHandler;
        var at = ControlSettingsFixture.Centre(withRun.Joystick);
        // The press gets a frame of its own before the move, so the drag starts at the stick's
        // centre and the 60 along y counts as its deflection.
        f.Pointers.Down(3, at);
        f.Host.Step();
        f.Pointers.Move(3, at + new Vector2(0, 60));
        f.Host.Step();
        Assert.True(input.MoveDirection.Y > 0.2f, $"move {input.MoveDirection}");
        f.Pointers.Up(3);
        f.Host.Step();
    }

    [Fact]
    public void TheInputTypeDropdown_SwitchesTheMode_ShowsTheTouchPartOnlyInTouchMode_AndFollowsOtherSwitches()
    {
        using var f = new ControlSettingsFixture(touch: false);
        var dropdown = f.InputType.inputTypeDropdown!;
        // The dropdown's value is cast straight to and from InputType, so the options must stand
        // in the order of the enum's numbers.
        Assert.Equal(["Mobile", "KeyboardMouse", "Gamepad"], dropdown.Options);
        Assert.Equal((int)InputType.KeyboardMouse, dropdown.Value);
        Assert.False(f.InputType.mobileField!.ActiveSelf);

        f.Tap(KeyCode.Tab);
        dropdown.Value = (int)InputType.Mobile;
        Assert.Equal(InputType.Mobile, f.Mode.Value);
        Assert.True(f.InputType.mobileField.ActiveSelf);
        // The proxy has to pass to the touch controls at the moment the mode changes, since the
        // scene is not restarted in between.
        Assert.Same(f.Touch, f.Boot.playerInputTuner!.Proxy.CurrentHandler);
        Assert.True(f.Touch.GameObject.ActiveInHierarchy);
        Assert.True(SettingsButton(f).GameObject.ActiveInHierarchy);
        // The scene does not keep the mode: nothing was written.
        Assert.False(f.Prefs.HasKey("currentInputType" + InputTypeSetup.SaveKey));

        // A switch made elsewhere reaches the dropdown.
        f.Mode.Value = InputType.Gamepad;
        Assert.Equal((int)InputType.Gamepad, dropdown.Value);
        Assert.Equal("Gamepad", dropdown.CaptionText!.Text);
        Assert.False(f.InputType.mobileField.ActiveSelf);
        Assert.IsType<NewPlayerInputHandler>(f.Boot.playerInputTuner.Proxy.CurrentHandler);
    }

    /// <summary>
    /// The stored 2 is Gamepad, so the first and last rows differ only in whether the section keeps
    /// the mode. The 7 names no mode and must cost one warning without changing the configured one.
    /// </summary>
    [Theory]
    [InlineData(true, 2, InputType.Gamepad, 0)]        // kept: the next start begins in gamepad mode
    [InlineData(true, 7, InputType.KeyboardMouse, 1)]  // no such mode: logged, the configured mode stands
    [InlineData(false, 2, InputType.KeyboardMouse, 0)] // not kept: the configured mode
    public void AStoredInputMode_IsUsedOnlyWhenTheSceneKeepsIt_AndOnlyWhenItNamesAMode(bool keep, int stored, InputType expected, int warnings)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("currentInputType" + InputTypeSetup.SaveKey, stored);
        using var host = new HeadlessHost(new HostOptions { ConsoleLog = false, LogFile = false, Prefs = prefs });
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var dropdown = new GameObject("Dropdown", canvas.Transform).AddComponent<Dropdown>();
        var mobileField = new GameObject("Mobile", canvas.Transform);
        var mode = new ReactiveProperty<InputType>(InputType.KeyboardMouse);
        var heard = new List<InputType>();
        mode.Subscribe(heard.Add);
        var section = new InputTypeSetup { inputTypeDropdown = dropdown, mobileField = mobileField, isSaveInputType = keep };
        section.Initialize(mode);

        Assert.Equal(expected, mode.Value);
        Assert.Equal((int)expected, dropdown.Value);
        Assert.False(mobileField.ActiveSelf);
        Assert.Equal(warnings, host.Log.Count(LogLevel.Warning, "[Settings]"));

        // Choosing in the dropdown sets the mode once and stores it when kept.
        heard.Clear();
        dropdown.Value = (int)InputType.Mobile;
        Assert.Equal(InputType.Mobile, mode.Value);
        Assert.True(mobileField.ActiveSelf);
        Assert.Equal([InputType.Mobile], heard);
        // Mobile is 0, so a section that keeps the mode has replaced the stored number with 0,
        // while one that does not leaves the earlier 2 as it was.
        Assert.Equal(keep ? 0 : stored, prefs.GetInt("currentInputType" + InputTypeSetup.SaveKey));
        // A switch made elsewhere moves the dropdown, whose own notification sets the same mode once more.
        heard.Clear();
        mode.Value = InputType.Gamepad;
        // The property reports an equal value too, hence the second entry. The echo ends there,
        // because the dropdown already shows Gamepad and has nothing more to report.
        Assert.Equal([InputType.Gamepad, InputType.Gamepad], heard);
        Assert.Equal((int)InputType.Gamepad, dropdown.Value);
        Assert.False(mobileField.ActiveSelf);

        // Disposing must cut both directions: the dropdown no longer sets the mode, and the mode
        // no longer moves the dropdown. The two sides are given different values so that either
        // leftover link would show.
        section.Dispose();
        dropdown.Value = (int)InputType.Mobile;
        Assert.Equal(InputType.Gamepad, mode.Value);
        mode.Value = InputType.KeyboardMouse;
        Assert.Equal((int)InputType.Mobile, dropdown.Value);
    }

    [Fact]
    public void DamagedStoredValues_AreLogged_TheDefaultsStand_AndTheRestStillLoads()
    {
        // The prefs are filled before the fixture is made, because the sections read them while
        // the game starts.
        var prefs = new MemoryPrefs();
        prefs.SetFloat("sensivitySlider" + SensivitySetup.SaveKey, 50f);                    // beyond the range
        prefs.SetString("cameraSpeedSmoothHorizontalSlider" + SensivitySetup.SaveKey, "fast"); // not a number
        prefs.SetFloat("cameraSpeedSmoothVerticalSlider" + SensivitySetup.SaveKey, 4f);       // fine
        prefs.SetInt("startJoystickType" + SaveKey, 7);                                      // no such layout
        prefs.SetString("fixedJoystickStateToggle" + SaveKey, "yes");                        // not a number
        prefs.SetString("dragImages4" + UIDragHandler.NewSaveKey, "12;x");                    // not a position
        prefs.SetString("dragImages5" + UIDragHandler.NewSaveKey, "NaN:3");                   // not a place on screen
        prefs.SetString("dragImages2" + UIDragHandler.NewSaveKey, "-400:-200");               // fine, after a damaged one
        using var f = new ControlSettingsFixture(touch: true, prefs);

        Assert.Equal(1f, f.Look.Sensitivity);
        Assert.Equal(1f, f.Sensitivity.sensivitySlider!.Value);
        Assert.Equal(10f, f.Look.RotateSpeedSmoothHorizontal);
        Assert.Equal(4f, f.Look.RotateSpeedSmoothVertical);
        Assert.Equal(JoystickType.Standard, f.Joystick.startJoystickType);
        Assert.Same(f.Joystick.joystickFields[1].Joystick, f.Touch.Joystick);
        Assert.False(f.Joystick.fixedJoystickStateToggle!.IsOn);
        var dragImages = f.Layout.dragHandler.dragImages;
        // These are the designed places of the two images, which stand because their stored
        // positions were refused.
        Assert.Equal(new Vector2(-170, 190), dragImages[4].RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(-390, 130), dragImages[5].RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(-400, -200), dragImages[2].RectTransform.AnchoredPosition);
        // One warning for each damaged entry: 50, "fast", 7, "yes", "12;x" and "NaN:3". The two
        // sound entries add none. "NaN:3" has the right form and both halves parse as numbers, so
        // it takes a check beyond parsing to refuse it.
        Assert.Equal(6, f.Host.Log.Count(LogLevel.Warning, "[Settings]"));
        Assert.Equal(0, f.Host.Log.Count(LogLevel.Error));

        // The panel still works, and the loading rewrote the stick section with sound values.
        f.Click(SettingsButton(f));
        Assert.True(f.Settings.IsOpen);
        Assert.Equal(1, f.Prefs.GetInt("startJoystickType" + SaveKey));
        // False is stored as 0, so the fallback of -1 shows that the key was really rewritten as a
        // number.
        Assert.Equal(0, f.Prefs.GetInt("fixedJoystickStateToggle" + SaveKey, -1));
    }
}
