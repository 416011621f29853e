/*
 * Drives a headless host with scripted keyboard, mouse, touch and gamepad changes and checks what
 * the static Input, Gamepad and Cursor classes and the host's pointer list report. Most tests
 * queue device changes, call Step to run a frame, then read that frame's state, so the order of
 * change, Step and assertion matters. The polled state is reached through statics, so a test
 * depends on the host its own instance created; xUnit builds a new instance for each test and
 * disposes it afterwards.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;

namespace Backroads.Engine.Tests.InputTests
{
    using Input = Backroads.Engine.Input.Input;

    public sealed class PolledInputTests : IDisposable
    {
        readonly HeadlessHost _host = new();

        // The input system starts with its first use; make it read the devices from the first frame on.
        public PolledInputTests() => _ = _host.Input;

        public void Dispose() => _host.Dispose();

        [Fact]
        public void Keys_report_held_down_and_up_in_the_right_frames()
        {
            _host.Step();
            _host.Keyboard.Press(KeyCode.B);
            _host.Step();
            // Down is an edge and held is a level: both are true in the frame of the press, but
            // only held survives into the next one.
            Assert.True(Input.GetKeyDown(KeyCode.B) && Input.GetKey(KeyCode.B) && !Input.GetKeyUp(KeyCode.B));
            Assert.True(Input.AnyKeyDown);
            _host.Step();
            Assert.True(!Input.GetKeyDown(KeyCode.B) && Input.GetKey(KeyCode.B));
            _host.Keyboard.Release(KeyCode.B);
            _host.Step();
            Assert.True(Input.GetKeyUp(KeyCode.B) && !Input.GetKey(KeyCode.B));
            _host.Step();
            Assert.False(Input.GetKeyUp(KeyCode.B));

            // A tap between two frames is pressed in one and released in the next.
            _host.Keyboard.Tap(KeyCode.Tab);
            _host.Step();
            Assert.True(Input.GetKeyDown(KeyCode.Tab) && Input.GetKey(KeyCode.Tab) && !Input.GetKeyUp(KeyCode.Tab));
            _host.Step();
            Assert.True(Input.GetKeyUp(KeyCode.Tab) && !Input.GetKey(KeyCode.Tab));
        }

        [Fact]
        public void Mouse_position_delta_buttons_scroll_and_axes()
        {
            _host.Step();
            // The starting position is read after a frame has run, and the later position is
            // checked relative to it, so the test does not depend on where the mouse begins.
            var start = Input.MousePosition;
            _host.Mouse.Move(20, -10);
            _host.Mouse.Press(MouseButton.Right);
            _host.Mouse.Scroll(1);
            _host.Step();
            Assert.Equal(new Vector3(start.X + 20, start.Y - 10, 0), Input.MousePosition);
            Assert.Equal(new Vector2(20, -10), Input.MouseDelta);
            // The axes scale the raw input by 0.1: a move of 20 reads as 2, a move of -10 as -1,
            // and one scroll step as 0.1.
            Assert.Equal(2f, Input.GetAxis("Mouse X"), 5);
            Assert.Equal(-1f, Input.GetAxis("Mouse Y"), 5);
            Assert.Equal(0.1f, Input.GetAxis("Mouse ScrollWheel"), 5);
            // Index 1 is the right button, and the same press can also be read as KeyCode.Mouse1.
            Assert.True(Input.GetMouseButtonDown(1) && Input.GetKey(KeyCode.Mouse1));
            _host.Step();
            // No move was queued for this frame, so the delta and the axis fall back to zero,
            // while the button stays held because it was not released.
            Assert.Equal(Vector2.Zero, Input.MouseDelta);
            Assert.Equal(0f, Input.GetAxis("Mouse X"));
            Assert.True(Input.GetMouseButton(1) && !Input.GetMouseButtonDown(1));

            // An axis name that is not known reads as 0 instead of throwing. It is read twice to
            // show that the warning is logged once, not on each read.
            Assert.Equal(0f, Input.GetAxis("Jump Around"));
            Assert.Equal(0f, Input.GetAxis("Jump Around"));
            Assert.Equal(1, _host.Log.Count(LogLevel.Warning, "Jump Around"));
        }

        [Fact]
        public void Touches_carry_finger_ids_phases_positions_and_deltas()
        {
            // Touch support is reported only after a touch has been seen, so this has to be
            // checked before the first Begin.
            Assert.False(Input.TouchSupported);
            _host.Touch.Begin(3, new Vector2(100, 200));
            _host.Touch.Begin(5, new Vector2(400, 300));
            _host.Step();
            Assert.True(Input.TouchSupported);
            Assert.Equal(2, Input.TouchCount);
            // GetTouch takes a position in the list, not a finger id: index 0 holds finger 3 and
            // index 1 holds finger 5.
            Assert.Equal((3, TouchPhase.Began), (Input.GetTouch(0).FingerId, Input.GetTouch(0).Phase));
            _host.Touch.Move(3, new Vector2(110, 190));
            _host.Step();
            Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
            // The delta is measured from the previous frame: 110 - 100 = 10 and 190 - 200 = -10.
            // Finger 5 did not move but stays listed as Stationary.
            Assert.Equal(new Vector2(10, -10), Input.GetTouch(0).DeltaPosition);
            Assert.Equal(TouchPhase.Stationary, Input.GetTouch(1).Phase);
            _host.Touch.End(3);
            _host.Touch.Cancel(5);
            _host.Step();
            // Finished touches stay in the list for one frame so that readers can see how they
            // ended. They are gone in the next frame, and index 0 is then out of range.
            Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Canceled }, Input.Touches.ToArray().Select(t => t.Phase));
            _host.Step();
            Assert.Equal(0, Input.TouchCount);
            Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));

            // A tap shorter than a frame still begins, then ends on the next frame.
            _host.Touch.Begin(7, new Vector2(5, 5));
            _host.Touch.End(7);
            _host.Step();
            Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
            _host.Step();
            Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        }

        [Fact]
        public void The_first_touch_drives_the_mouse_unless_that_is_switched_off()
        {
            _host.Touch.Begin(0, new Vector2(50, 60));
            _host.Step();
            Assert.True(Input.GetMouseButtonDown(0));
            Assert.Equal(new Vector3(50, 60, 0), Input.MousePosition);
            _host.Touch.End(0);
            _host.Step();
            Assert.True(Input.GetMouseButtonUp(0));

            Input.SimulateMouseWithTouches = false;
            _host.Touch.Begin(1, new Vector2(70, 80));
            _host.Step();
            Assert.False(Input.GetMouseButtonDown(0));
            // With the simulation off, the second touch must neither press the button nor move the
            // mouse to its own position.
            Assert.NotEqual(new Vector3(70, 80, 0), Input.MousePosition);
        }

        [Fact]
        public void The_mouse_acting_as_a_finger_begins_moves_and_ends_touch_zero()
        {
            Input.MouseActsAsTouch = true;
            _host.Mouse.Warp(new Vector2(300, 300));
            _host.Mouse.Press();
            _host.Step();
            Assert.Equal(1, Input.TouchCount);
            Assert.Equal((0, TouchPhase.Began, new Vector2(300, 300)), (Input.GetTouch(0).FingerId, Input.GetTouch(0).Phase, Input.GetTouch(0).Position));
            _host.Mouse.Move(15, 5);
            _host.Step();
            Assert.Equal((TouchPhase.Moved, new Vector2(15, 5)), (Input.GetTouch(0).Phase, Input.GetTouch(0).DeltaPosition));
            // A frame without movement turns the phase to Stationary; the touch lasts as long as
            // the button is down.
            _host.Step();
            Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
            // The touch stands for the mouse: the interface sees one pointer, not two.
            Assert.Single(_host.Input.Pointers.ToArray());
            _host.Mouse.Release();
            _host.Step();
            Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
            _host.Step();
            Assert.Equal(0, Input.TouchCount);
        }

        [Fact]
        public void Pointers_list_every_touch_and_the_mouse_for_the_interface()
        {
            // With the simulation off, the touch does not drive the mouse, so the mouse pointer
            // below reflects the scripted mouse alone.
            Input.SimulateMouseWithTouches = false;
            _host.Mouse.Warp(new Vector2(10, 10));
            _host.Mouse.Press();
            _host.Touch.Begin(4, new Vector2(500, 500));
            _host.Step();
            var pointers = _host.Input.Pointers.ToArray();
            Assert.Equal(2, pointers.Length);
            // Touches come before the mouse in the list, and the mouse is recognised by
            // PointerSample.MouseId.
            Assert.Equal((4, TouchPhase.Began, false), (pointers[0].Id, pointers[0].Phase, pointers[0].IsMouse));
            Assert.Equal((PointerSample.MouseId, TouchPhase.Began, true), (pointers[1].Id, pointers[1].Phase, pointers[1].IsDown));
            _host.Mouse.Release();
            _host.Step();
            // The touch is still down, so the mouse keeps index 1, and its pointer remains for the
            // frame of the release with phase Ended.
            Assert.Equal(TouchPhase.Ended, _host.Input.Pointers[1].Phase);
        }

        [Fact]
        public void Gamepads_connect_report_sticks_and_disconnect()
        {
            Assert.Null(Gamepad.Current);
            // No pad is connected until the script first uses one; setting a stick is enough to
            // make it appear.
            _host.Gamepad.SetStick(GamepadStick.Left, new Vector2(0.3f, -0.4f));
            _host.Step();
            var pad = Gamepad.Current!;
            Assert.Equal(new Vector2(0.3f, -0.4f), pad.LeftStick.ReadVector());
            Assert.Equal(-0.4f, pad.TryGetControl("leftStick/y")!.ReadFloat(), 5);
            // The down control reads the negative half of the y axis as a positive amount, so y =
            // -0.4 gives 0.4.
            Assert.Equal(0.4f, pad.TryGetControl("leftStick/down")!.ReadFloat(), 5);
            _host.Gamepad.Disconnect();
            _host.Step();
            Assert.Null(Gamepad.Current);
            // A reference kept from before the disconnect stays usable, and Added tells its holder
            // that the device is gone.
            Assert.False(pad.Added);
        }

        [Fact]
        public void Cursor_state_reaches_the_device_and_a_new_world_starts_clean()
        {
            Cursor.LockState = CursorLockMode.Locked;
            Cursor.Visible = false;
            // No Step comes between the assignments and this check: the cursor state reaches the
            // device at once.
            Assert.Equal(CursorLockMode.Locked, _host.Input.Scripted!.AppliedLockMode);
            Assert.False(_host.Input.Scripted.AppliedCursorVisible);
            // This handler is a tripwire: it must not survive into the next world, where the error
            // count is expected to stay at zero.
            InputSystem.OnEvent += (_, _) => throw new InvalidOperationException("left over");
            // The test class disposes this host again after the test, so a second Dispose has to
            // be harmless.
            _host.Dispose();

            using var next = new HeadlessHost(new HostOptions
            {
                ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs(),
                DataDir = Path.Combine(Path.GetTempPath(), "backroads-input-tests"),
                HookAssemblies = new[] { typeof(InputSystem).Assembly },
            });
            next.Start(null);
            Assert.NotNull(next.World.FindSubsystem<InputSystem>()); // started by the host, not by a first use
            // The lock mode set to Locked above must not carry over, although Cursor is reached
            // through statics.
            Assert.Equal(CursorLockMode.None, Cursor.LockState);
            next.Keyboard.Press(KeyCode.A);
            next.Step();
            Assert.Equal(0, next.Log.Count(LogLevel.Error));
        }
    }
}
