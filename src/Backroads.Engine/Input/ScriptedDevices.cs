using System.Numerics;

namespace Backroads.Engine.Input;

/// <summary>
/// The devices of a headless world. A test presses, moves and releases them between frames; the next frame's
/// poll reads them exactly as it reads real devices, so the polled input and the action maps both see it.
/// </summary>
public sealed class ScriptedDevices : IInputBackend
{
    public ScriptedKeyboard Keyboard { get; } = new();
    public ScriptedMouse Mouse { get; } = new();
    public ScriptedTouchscreen Touch { get; } = new();
    readonly ScriptedGamepad[] _pads = { new(0), new(1), new(2), new(3) };

    /// <summary>The first gamepad; it connects itself the first time it is used.</summary>
    public ScriptedGamepad Gamepad => _pads[0];
    public ScriptedGamepad GetGamepad(int slot) => _pads[slot];

    void IInputBackend.Poll(RawInput raw, int screenHeight)
    {
        Keyboard.Poll(raw);
        Mouse.Poll(raw);
        Touch.Poll(raw);
        for (int i = 0; i < _pads.Length; i++) _pads[i].Poll(raw.Pads[i]);
    }

    internal static void Count(byte[] counts, int i)
    {
        if (counts[i] < byte.MaxValue) counts[i]++;
    }

    public CursorLockMode AppliedLockMode { get; private set; }
    public bool AppliedCursorVisible { get; private set; } = true;

    void IInputBackend.ApplyCursor(CursorLockMode lockMode, bool visible)
    {
        AppliedLockMode = lockMode;
        AppliedCursorVisible = visible;
    }
}

public sealed class ScriptedKeyboard
{
    readonly bool[] _held = new bool[RawInput.KeySlots];
    readonly byte[] _pressed = new byte[RawInput.KeySlots];
    readonly byte[] _released = new byte[RawInput.KeySlots];

    /// <summary>Holds the keys down from the next frame until they are released.</summary>
    public void Press(params KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            var i = Slot(k);
            if (_held[i]) continue;
            _held[i] = true;
            ScriptedDevices.Count(_pressed, i);
        }
    }

    public void Release(params KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            var i = Slot(k);
            if (!_held[i]) continue;
            _held[i] = false;
            ScriptedDevices.Count(_released, i);
        }
    }

    /// <summary>Presses and releases before the next frame: that frame sees the key go down, the one after sees it up.</summary>
    public void Tap(KeyCode key)
    {
        Press(key);
        Release(key);
    }

    public void ReleaseAll()
    {
        for (int i = 0; i < _held.Length; i++)
            if (_held[i]) Release((KeyCode)i);
    }

    public bool IsHeld(KeyCode key) => _held[Slot(key)];

    static int Slot(KeyCode k)
    {
        var i = (int)k;
        if (i <= 0 || i >= RawInput.KeySlots || k is KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2)
            throw new ArgumentOutOfRangeException(nameof(k), $"{k} is not a keyboard key");
        return i;
    }

    internal void Poll(RawInput raw)
    {
        Array.Copy(_held, raw.KeyHeld, _held.Length);
        Array.Copy(_pressed, raw.KeyPressed, _pressed.Length);
        Array.Copy(_released, raw.KeyReleased, _released.Length);
        Array.Clear(_pressed);
        Array.Clear(_released);
    }
}

/// <summary>A mouse; positions in pixels from the bottom-left corner, y up.</summary>
public sealed class ScriptedMouse
{
    readonly bool[] _held = new bool[RawInput.MouseButtons];
    readonly byte[] _pressed = new byte[RawInput.MouseButtons];
    readonly byte[] _released = new byte[RawInput.MouseButtons];
    Vector2 _delta, _scroll;

    public Vector2 Position { get; private set; } = new(640, 360);
    public bool Present { get; set; } = true;

    /// <summary>Moves by <paramref name="delta"/>; the next frame's mouse delta is the sum of the moves since the last frame.</summary>
    public void Move(Vector2 delta)
    {
        Position += delta;
        _delta += delta;
    }

    public void Move(float dx, float dy) => Move(new Vector2(dx, dy));

    public void MoveTo(Vector2 position) => Move(position - Position);

    /// <summary>Puts the pointer somewhere without a movement (as a warp would).</summary>
    public void Warp(Vector2 position) => Position = position;

    public void Press(MouseButton button = MouseButton.Left)
    {
        var i = (int)button;
        if (_held[i]) return;
        _held[i] = true;
        ScriptedDevices.Count(_pressed, i);
    }

    public void Release(MouseButton button = MouseButton.Left)
    {
        var i = (int)button;
        if (!_held[i]) return;
        _held[i] = false;
        ScriptedDevices.Count(_released, i);
    }

    public void Click(MouseButton button = MouseButton.Left)
    {
        Press(button);
        Release(button);
    }

    /// <summary>Wheel notches: positive y scrolls up (away from the user).</summary>
    public void Scroll(float notchesY, float notchesX = 0) => _scroll += new Vector2(notchesX, notchesY);

    internal void Poll(RawInput raw)
    {
        raw.MousePresent = Present;
        raw.MousePosition = Position;
        raw.MouseDelta = _delta;
        raw.Scroll = _scroll;
        Array.Copy(_held, raw.MouseHeld, _held.Length);
        Array.Copy(_pressed, raw.MousePressed, _pressed.Length);
        Array.Copy(_released, raw.MouseReleased, _released.Length);
        _delta = default;
        _scroll = default;
        Array.Clear(_pressed);
        Array.Clear(_released);
    }
}

public sealed class ScriptedGamepad
{
    readonly bool[] _held = new bool[RawGamepad.ButtonCount];
    readonly byte[] _pressed = new byte[RawGamepad.ButtonCount];
    readonly byte[] _released = new byte[RawGamepad.ButtonCount];
    Vector2 _left, _right;
    float _leftTrigger, _rightTrigger;

    internal ScriptedGamepad(int slot) => Slot = slot;

    public int Slot { get; }
    public bool Connected { get; private set; }
    public string Name { get; private set; } = "Scripted Gamepad";

    public void Connect(string? name = null)
    {
        Connected = true;
        if (name != null) Name = name;
    }

    public void Disconnect()
    {
        Connected = false;
        Array.Clear(_held);
        _left = _right = default;
        _leftTrigger = _rightTrigger = 0;
    }

    /// <summary>Stick position, x right and y up, each -1..1.</summary>
    public void SetStick(GamepadStick stick, Vector2 value)
    {
        Connected = true;
        value = Vector2.Clamp(value, -Vector2.One, Vector2.One);
        if (stick == GamepadStick.Left) _left = value;
        else _right = value;
    }

    public void SetTrigger(GamepadTrigger trigger, float value)
    {
        Connected = true;
        value = Math.Clamp(value, 0, 1);
        if (trigger == GamepadTrigger.Left) _leftTrigger = value;
        else _rightTrigger = value;
    }

    public void Press(GamepadButton button)
    {
        Connected = true;
        var i = (int)button;
        if (_held[i]) return;
        _held[i] = true;
        ScriptedDevices.Count(_pressed, i);
    }

    public void Release(GamepadButton button)
    {
        var i = (int)button;
        if (!_held[i]) return;
        _held[i] = false;
        ScriptedDevices.Count(_released, i);
    }

    public void Tap(GamepadButton button)
    {
        Press(button);
        Release(button);
    }

    internal void Poll(RawGamepad raw)
    {
        raw.Connected = Connected;
        raw.Name = Name;
        raw.LeftStick = _left;
        raw.RightStick = _right;
        raw.LeftTrigger = _leftTrigger;
        raw.RightTrigger = _rightTrigger;
        Array.Copy(_held, raw.Held, _held.Length);
        Array.Copy(_pressed, raw.Pressed, _pressed.Length);
        Array.Copy(_released, raw.Released, _released.Length);
        Array.Clear(_pressed);
        Array.Clear(_released);
    }
}

/// <summary>A touchscreen; positions in pixels from the bottom-left corner, y up.</summary>
public sealed class ScriptedTouchscreen
{
    sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public bool EndRequested, CancelRequested, Reported;
    }

    readonly List<Finger> _fingers = new();

    /// <summary>Whether the world reports a touchscreen; set by the first touch.</summary>
    public bool Present { get; set; }

    public void Begin(int fingerId, Vector2 position)
    {
        Present = true;
        if (Find(fingerId) is { } f && !f.EndRequested && !f.CancelRequested)
            throw new InvalidOperationException($"Finger {fingerId} is already down");
        _fingers.Add(new Finger { Id = fingerId, Position = position });
    }

    public void Move(int fingerId, Vector2 position) => Require(fingerId).Position = position;

    public void MoveBy(int fingerId, Vector2 delta) => Require(fingerId).Position += delta;

    public void End(int fingerId) => Require(fingerId).EndRequested = true;

    public void Cancel(int fingerId) => Require(fingerId).CancelRequested = true;

    public int ActiveCount => _fingers.Count(f => !f.EndRequested && !f.CancelRequested);

    Finger? Find(int id)
    {
        for (int i = _fingers.Count - 1; i >= 0; i--)
            if (_fingers[i].Id == id) return _fingers[i];
        return null;
    }

    Finger Require(int id) => Find(id) is { } f && !f.EndRequested && !f.CancelRequested ? f : throw new InvalidOperationException($"Finger {id} is not down");

    internal void Poll(RawInput raw)
    {
        raw.TouchscreenPresent = Present;
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            // A finger lifted before any frame saw it still begins first, and ends on the frame after.
            bool ending = (f.EndRequested || f.CancelRequested) && f.Reported;
            raw.Touches.Add(new RawTouch { Id = f.Id, Position = f.Position, Ended = ending && f.EndRequested, Canceled = ending && f.CancelRequested && !f.EndRequested });
            if (ending)
            {
                _fingers.RemoveAt(i);
                i--;
            }
            else f.Reported = true;
        }
    }
}
