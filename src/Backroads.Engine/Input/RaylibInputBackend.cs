using System.Numerics;
using Raylib_cs;
using Color = Backroads.Engine.Core.Color;
using RGamepadButton = Raylib_cs.GamepadButton;
using RMouseButton = Raylib_cs.MouseButton;

namespace Backroads.Engine.Input;

/// <summary>
/// Keyboard, mouse and gamepads of the desktop window. raylib's per-frame state keeps only where a key or button
/// ended up, so a press released before the frame ends would be lost: key presses are counted from raylib's
/// key queue instead, and mouse buttons from the X server's raw button events (<see cref="X11ButtonEvents"/>)
/// where those are available. Gamepad buttons are sampled by the window library once a frame, so a gamepad
/// press shorter than a frame cannot be seen from here.
/// </summary>
internal sealed class RaylibInputBackend : IInputBackend, IDisposable
{
    static readonly int[] Keys = Enum.GetValues<KeyCode>().Select(k => (int)k).Where(k => k > 0 && k < (int)KeyCode.Mouse0).ToArray();

    static readonly (GamepadButton ours, RGamepadButton theirs)[] PadButtons =
    {
        (GamepadButton.South, RGamepadButton.RightFaceDown),
        (GamepadButton.East, RGamepadButton.RightFaceRight),
        (GamepadButton.West, RGamepadButton.RightFaceLeft),
        (GamepadButton.North, RGamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RGamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RGamepadButton.RightTrigger1),
        (GamepadButton.LeftTrigger, RGamepadButton.LeftTrigger2),
        (GamepadButton.RightTrigger, RGamepadButton.RightTrigger2),
        (GamepadButton.Select, RGamepadButton.MiddleLeft),
        (GamepadButton.Start, RGamepadButton.MiddleRight),
        (GamepadButton.LeftStickPress, RGamepadButton.LeftThumb),
        (GamepadButton.RightStickPress, RGamepadButton.RightThumb),
        (GamepadButton.DpadUp, RGamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, RGamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RGamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, RGamepadButton.LeftFaceRight),
    };

    readonly string?[] _padNames = new string?[RawInput.MaxGamepads];
    // Our own X connection takes milliseconds to open, so it opens on a worker from the moment the backend exists
    // (the host is made while the window opens) and the first poll takes it over.
    readonly Task<X11ButtonEvents?> _opening = Task.Run(X11ButtonEvents.TryOpen);
    X11ButtonEvents? _buttons;
    bool _buttonsTried;
    // Frames whose mouse movement is dropped after the cursor was locked or freed: the window library moves the
    // pointer to the middle then, and that warp is no movement of the player's.
    int _settleFrames;
    // A cursor state asked for before the window was open (the first scene is built meanwhile), applied at the
    // first poll that has a window: dropped, the cursor stayed free and the first report of the pointer's place
    // turned the view.
    (CursorLockMode lockMode, bool visible)? _pendingCursor;

    public void Poll(RawInput raw, int screenHeight)
    {
        // Until the window is open there are no device events to read.
        if (!Raylib.IsWindowReady()) return;
        if (_pendingCursor is { } cursor) ApplyCursor(cursor.lockMode, cursor.visible);
        // The queue holds every press of the frame, also one already released again; raylib's own edge stands
        // in when the queue overflowed. Releases between polls follow from the presses and the held state.
        for (int key = Raylib.GetKeyPressed(); key > 0; key = Raylib.GetKeyPressed())
            if (key < RawInput.KeySlots && raw.KeyPressed[key] < byte.MaxValue) raw.KeyPressed[key]++;
        while (Raylib.GetCharPressed() > 0) { }
        foreach (var k in Keys)
        {
            var key = (KeyboardKey)k;
            raw.KeyHeld[k] = Raylib.IsKeyDown(key);
            if (raw.KeyPressed[k] == 0 && Raylib.IsKeyPressed(key)) raw.KeyPressed[k] = 1;
            raw.KeyReleased[k] = Raylib.IsKeyReleased(key) ? (byte)1 : (byte)0;
        }

        // The window library's y grows downwards; ours grows upwards.
        raw.MousePresent = true;
        var p = Raylib.GetMousePosition();
        raw.MousePosition = new Vector2(p.X, screenHeight - p.Y);
        var d = Raylib.GetMouseDelta();
        raw.MouseDelta = _settleFrames > 0 ? Vector2.Zero : new Vector2(d.X, -d.Y);
        if (_settleFrames > 0) _settleFrames--;
        raw.Scroll = Raylib.GetMouseWheelMoveV();
        if (!_buttonsTried)
        {
            _buttons = TakeButtons();
            // Presses from before the first frame were never the game's (the connection used to open here).
            _buttons?.DiscardPending();
        }
        if (_buttons != null)
        {
            // Presses count only while the window has the focus and the pointer is over it (or locked to it).
            bool ours = Raylib.IsWindowFocused() && (Raylib.IsCursorHidden() || Raylib.IsCursorOnScreen());
            _buttons.Poll(raw, ours);
        }
        else
        {
            for (int b = 0; b < RawInput.MouseButtons; b++)
            {
                var mb = (RMouseButton)b;
                raw.MouseHeld[b] = Raylib.IsMouseButtonDown(mb);
                raw.MousePressed[b] = Raylib.IsMouseButtonPressed(mb) ? (byte)1 : (byte)0;
                raw.MouseReleased[b] = Raylib.IsMouseButtonReleased(mb) ? (byte)1 : (byte)0;
            }
        }

        // On the desktop the window library reports the left button as a touch point too; the input system does
        // its own mouse-as-finger, so no touchscreen is reported here.
        raw.TouchscreenPresent = false;

        for (int i = 0; i < RawInput.MaxGamepads; i++)
        {
            var pad = raw.Pads[i];
            pad.Connected = Raylib.IsGamepadAvailable(i);
            if (!pad.Connected) { _padNames[i] = null; continue; }
            pad.Name = _padNames[i] ??= Raylib.GetGamepadName_(i) is { Length: > 0 } n ? n : "Gamepad";
            pad.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY));
            pad.RightStick = new Vector2(Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightY));
            // Triggers rest at -1 and reach 1 when pulled fully.
            pad.LeftTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftTrigger) + 1) * 0.5f, 0, 1);
            pad.RightTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightTrigger) + 1) * 0.5f, 0, 1);
            foreach (var (ours, theirs) in PadButtons)
            {
                var b = (int)ours;
                pad.Held[b] = Raylib.IsGamepadButtonDown(i, theirs);
                pad.Pressed[b] = Raylib.IsGamepadButtonPressed(i, theirs) ? (byte)1 : (byte)0;
                pad.Released[b] = Raylib.IsGamepadButtonReleased(i, theirs) ? (byte)1 : (byte)0;
            }
        }
    }

    X11ButtonEvents? TakeButtons()
    {
        _buttonsTried = true;
        return _opening.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        if (!_buttonsTried) _buttons = TakeButtons();
        _buttons?.Dispose();
    }

    public void ApplyCursor(CursorLockMode lockMode, bool visible)
    {
        if (!Raylib.IsWindowReady())
        {
            _pendingCursor = (lockMode, visible);
            return;
        }
        _pendingCursor = null;
        _settleFrames = 2;
        if (lockMode == CursorLockMode.Locked)
        {
            Raylib.DisableCursor();
            return;
        }
        Raylib.EnableCursor();
        if (!visible) Raylib.HideCursor();
    }
}
