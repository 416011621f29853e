/*
 * Follows input from simulated keyboard, mouse, gamepad and touch button to the values and events
 * the player reads. Each test builds an InputRig in one input mode, feeds its devices, steps, and
 * reads rig.Input or counts its jump events. Setting rig.Mode.Value exchanges the handler behind
 * the proxy at once, while subscribers stay on rig.Input. Several tests therefore repeat mode
 * switches and locks, to show that no subscription is doubled or lost on the way.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Trekon.Input;

namespace Backroads.Tests.Player;

public sealed class PlayerInputTests
{
    [Fact]
    public void MouseLook_IsTheMappedDeltaTimesSensitivity()
    {
        using var rig = new InputRig(InputType.KeyboardMouse, sensitivity: 2);
        rig.Step();
        rig.Host.Mouse.Move(10, 4);
        rig.Step();
        // Map: y negated, both times 0.05 -> (0.5, -0.2); then sensitivity 2, factor 1.
        Assert.Equal(1.0f, rig.Input.CalculatedHorizontalLookDirection, 5);
        Assert.Equal(-0.4f, rig.Input.CalculatedVerticalLookDirection, 5);
        // A mouse delta counts for one step only; without new motion the look falls back to zero
        // and the view stops turning.
        rig.Step();
        Assert.Equal(0f, rig.Input.CalculatedHorizontalLookDirection);
    }

    [Theory]
    [InlineData(1f, 0f, 12f, 0f)]   // 1 * 300 * 2 * 0.02
    [InlineData(0f, 1f, 0f, -12f)]  // y negated by the map
    public void StickLook_IsTheMappedStickTimesSensitivityTimesFrameTime(float x, float y, float yaw, float pitch)
    {
        using var rig = new InputRig(InputType.Gamepad, sensitivity: 2);
        rig.Host.Gamepad.SetStick(GamepadStick.Right, new Vector2(x, y));
        // Two frames pass but 12 is expected, not 24: the value is the turn for the current frame
        // and does not add up.
        rig.Host.StepFrames(2, 0.02);
        Assert.Equal(yaw, rig.Input.CalculatedHorizontalLookDirection, 4);
        Assert.Equal(pitch, rig.Input.CalculatedVerticalLookDirection, 4);
    }

    [Fact]
    public void KeyboardMoveSprintLeanAndPresses_ReachTheProxy()
    {
        using var rig = new InputRig(InputType.KeyboardMouse);
        int jumps = 0, sits = 0;
        rig.Input.OnJumpAction += () => jumps++;
        rig.Input.OnSitAction += () => sits++;
        rig.Host.Keyboard.Press(KeyCode.W, KeyCode.D, KeyCode.LeftShift, KeyCode.E);
        rig.Step();
        // Two keys give (1, 1), so the diagonal is not normalised at this stage.
        Assert.Equal(new Vector2(1, 1), rig.Input.MoveDirection);
        Assert.True(rig.Input.IsSprint);
        Assert.Equal(1f, rig.Input.LeanDirection);
        rig.Host.Keyboard.ReleaseAll();
        rig.Host.Keyboard.Tap(KeyCode.Space);
        rig.Host.Keyboard.Tap(KeyCode.LeftControl);
        rig.Step();
        Assert.Equal(Vector2.Zero, rig.Input.MoveDirection);
        Assert.False(rig.Input.IsSprint);
        Assert.Equal(0f, rig.Input.LeanDirection);
        Assert.Equal((1, 1), (jumps, sits));
    }

    [Fact]
    public void Locked_ReadsZero_DropsPresses_AndUnlockGivesOneEventPerPress_AlsoAfterModeSwitches()
    {
        using var rig = new InputRig(InputType.KeyboardMouse);
        var proxy = rig.Tuner.Proxy;
        int jumps = 0;
        rig.Input.OnJumpAction += () => jumps++;

        // Locking and unlocking are each called twice on purpose. If a repeated unlock subscribed
        // again, the single press of Space further down would count as two jumps.
        proxy.SetLockInput(true);
        proxy.SetLockInput(true);
        rig.Host.Keyboard.Press(KeyCode.W, KeyCode.Q);
        rig.Host.Mouse.Move(30, 0);
        rig.Host.Keyboard.Tap(KeyCode.Space);
        rig.Step();
        Assert.Equal(Vector2.Zero, rig.Input.MoveDirection);
        Assert.Equal(0f, rig.Input.CalculatedHorizontalLookDirection);
        Assert.Equal(0f, rig.Input.LeanDirection);
        Assert.Equal(0, jumps);
        // The Space tapped under the lock has to run out here, so that the jump counted later
        // belongs to a new press.
        rig.Step(); // the dropped press ends

        proxy.SetLockInput(false);
        proxy.SetLockInput(false);
        // Read without a step in between: W was held all through the lock, so its value is there
        // the moment the lock opens.
        Assert.Equal(new Vector2(0, 1), rig.Input.MoveDirection); // held input shows again once unlocked
        rig.Host.Keyboard.Tap(KeyCode.Space);
        rig.Step();
        Assert.Equal(1, jumps);
        rig.Step();

        // The last mode is set twice because a ReactiveProperty notifies even when the value is
        // unchanged, so the handler is handed over again without a real switch.
        foreach (var mode in new[] { InputType.Gamepad, InputType.KeyboardMouse, InputType.Mobile, InputType.KeyboardMouse, InputType.KeyboardMouse })
            rig.Mode.Value = mode;
        rig.Host.Keyboard.ReleaseAll();
        rig.Host.Keyboard.Tap(KeyCode.Space);
        rig.Step();
        Assert.Equal(2, jumps);
        // One jump could also hide a spare subscription that happened not to fire; the listener
        // count rules that out.
        Assert.Equal(1, proxy.CurrentHandler!.JumpListenerCount);
    }

    [Fact]
    public void TouchJumpButton_GivesOneEventPerClick_AfterModesGoBackAndForth()
    {
        using var rig = new InputRig(InputType.Mobile);
        int jumps = 0;
        rig.Input.OnJumpAction += () => jumps++;
        foreach (var mode in new[] { InputType.KeyboardMouse, InputType.Mobile, InputType.Gamepad, InputType.Mobile, InputType.Mobile })
            rig.Mode.Value = mode;
        // The uneven pair, one lock and two unlocks, would leave a second listener on the button
        // if unlocking subscribed without checking.
        rig.Tuner.IsLockInput = true;
        rig.Tuner.IsLockInput = false;
        rig.Tuner.IsLockInput = false;
        rig.Step();
        Assert.Equal(1, rig.Touch.JumpButton.OnClick.ListenerCount);
        // The button raises its event directly, so the jump is counted without stepping the host.
        rig.Touch.JumpButton.Press();
        Assert.Equal(1, jumps);
    }

    [Fact]
    public void Cursor_IsLockedForKeyboardAndGamepad_AndFreeForTouch()
    {
        // With automatic switching off, connecting the gamepad can't change the mode; only the
        // assignments below do.
        using var rig = new InputRig(InputType.KeyboardMouse, autoSwitch: false);
        rig.Host.Gamepad.Connect(); // without a gamepad, gamepad mode frees the cursor for the settings panel
        rig.Step();
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.False(rig.Touch.Root.ActiveSelf);
        rig.Mode.Value = InputType.Mobile;
        // No step follows the assignment: cursor, touch controls and handler all change within the
        // setter's notification.
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        Assert.True(rig.Touch.Root.ActiveSelf);
        Assert.Same(rig.Touch.Handler, rig.Tuner.Proxy.CurrentHandler);
        rig.Mode.Value = InputType.Gamepad;
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.IsType<NewPlayerInputHandler>(rig.Tuner.Proxy.CurrentHandler);
    }

    [Fact]
    public void HandlerSwitchedOffAndOn_StillHearsItsActions()
    {
        using var rig = new InputRig(InputType.KeyboardMouse);
        var handler = (NewPlayerInputHandler)rig.Tuner.Proxy.CurrentHandler!;
        // A step passes while the handler is off, so it has to be listening again after being
        // enabled for A to give (-1, 0).
        handler.Enabled = false;
        rig.Step();
        handler.Enabled = true;
        rig.Host.Keyboard.Press(KeyCode.A);
        rig.Step();
        Assert.Equal(new Vector2(-1, 0), rig.Input.MoveDirection);
    }

    [Fact]
    public void DevicesOfTheOtherMode_AreNotHeard()
    {
        using var rig = new InputRig(InputType.KeyboardMouse, autoSwitch: false);
        rig.Host.Gamepad.SetStick(GamepadStick.Left, new Vector2(0, 1));
        rig.Step();
        Assert.Equal(Vector2.Zero, rig.Input.MoveDirection);
        rig.Mode.Value = InputType.Gamepad;
        // The stick is centred first, which leaves the mouse as the only input moving. Heard by
        // mistake, its 50 units would give 2.5 before sensitivity.
        rig.Host.Gamepad.SetStick(GamepadStick.Left, Vector2.Zero);
        rig.Step();
        rig.Host.Mouse.Move(50, 0);
        rig.Step();
        Assert.Equal(0f, rig.Input.CalculatedHorizontalLookDirection);
    }

    [Fact]
    public void HeldKeys_DoNotCarryOverIntoGamepadMode()
    {
        using var rig = new InputRig(InputType.KeyboardMouse);
        rig.Host.Keyboard.Press(KeyCode.W);
        rig.Step();
        rig.Host.Gamepad.Press(GamepadButton.North); // any gamepad event switches
        rig.Step();
        Assert.Equal(InputType.Gamepad, rig.Mode.Value);
        // W is still physically down here, so zero shows that the switch leaves the old device's
        // state behind.
        Assert.Equal(Vector2.Zero, rig.Input.MoveDirection);
    }

    [Fact]
    public void ProxyKeepsItsHandler_WhenGivenNone()
    {
        using var rig = new InputRig(InputType.KeyboardMouse);
        var before = rig.Tuner.Proxy.CurrentHandler;
        // Null is ignored instead of clearing the handler, so the proxy still has one to read
        // from.
        rig.Tuner.Proxy.SetPlayerInputHandler(null);
        Assert.Same(before, rig.Tuner.Proxy.CurrentHandler);
    }

    /// <summary>
    /// Values beyond the range are cut to its ends and 0.25 passes unchanged. NaN needs its own
    /// case, since comparisons against limits are false for it and a plain clamp would let it
    /// through.
    /// </summary>
    public static TheoryData<float, float> LeanValues => new() { { 3f, 1f }, { -7f, -1f }, { 0.25f, 0.25f }, { float.NaN, 0f } };

    [Theory]
    [MemberData(nameof(LeanValues))]
    public void Lean_StaysWithinMinusOneToOne(float given, float expected)
    {
        using var rig = new InputRig(InputType.Mobile);
        rig.Touch.Handler.SetLeanDirection(given);
        Assert.Equal(expected, rig.Input.LeanDirection);
    }
}
