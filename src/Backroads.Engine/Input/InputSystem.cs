using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.Input;

/// <summary>
/// Reads the devices once per frame (first of all subsystems), keeps the polled state the <see cref="Input"/>
/// facade answers from, sends every device change to <see cref="OnEvent"/> and then updates the enabled input
/// actions, whose callbacks therefore run before any component's per-frame call.
/// On the desktop the devices are raylib's; without a window they are the scripted devices a test drives.
/// </summary>
public sealed class InputSystem : EngineSubsystem
{
    public const int MouseFingerId = 0;

    Action<InputEvent, InputDevice>? _onEvent;

    /// <summary>Called for every input event of every device of the current world, with its device, before actions see it.</summary>
    public static event Action<InputEvent, InputDevice>? OnEvent
    {
        add => World.Current.GetSubsystem<InputSystem>()._onEvent += value;
        remove { if (World.CurrentOrNull?.FindSubsystem<InputSystem>() is { } s) s._onEvent -= value; }
    }

    /// <summary>A host that runs the engine's load hooks reads the devices from its first frame on.</summary>
    [LoadHook(LoadPhase.SubsystemRegistration)]
    static void StartWithTheHost() => World.Current.GetSubsystem<InputSystem>();

    internal static InputSystem? CurrentOrNull => World.HasCurrent ? World.Current.GetSubsystem<InputSystem>() : null;

    public override int Order => -100;

    IInputBackend _backend = null!;
    readonly RawInput _raw = new();

    // polled state of this frame
    internal readonly bool[] KeyHeld = new bool[RawInput.KeySlots];
    internal readonly bool[] KeyDown = new bool[RawInput.KeySlots];
    internal readonly bool[] KeyUp = new bool[RawInput.KeySlots];
    internal bool AnyKeyHeld, AnyKeyPressed;
    internal Vector2 MousePosition, MouseDelta, MouseScroll;
    internal readonly bool[] MouseHeld = new bool[RawInput.MouseButtons];
    internal readonly bool[] MouseDown = new bool[RawInput.MouseButtons];
    internal readonly bool[] MouseUp = new bool[RawInput.MouseButtons];
    bool _mouseSimulated;

    readonly Touch[] _touches = new Touch[16];
    int _touchCount;
    bool _touchesFromMouse;
    readonly Dictionary<int, FingerTrack> _fingers = new();
    readonly List<int> _fingerScratch = new();
    readonly PointerSample[] _pointers = new PointerSample[17];
    int _pointerCount;
    Vector2 _lastMousePointerPos;

    readonly Gamepad?[] _padDevices = new Gamepad?[RawInput.MaxGamepads];
    readonly List<Gamepad> _gamepads = new();
    readonly RawGamepad[] _prevPads = { new(), new(), new(), new() };
    // What readers see of each pad: its buttons one change a frame, its sticks and triggers as reported.
    readonly RawGamepad[] _shownPads = { new(), new(), new(), new() };
    readonly ButtonTrack[][] _padButtons = { new ButtonTrack[RawGamepad.ButtonCount], new ButtonTrack[RawGamepad.ButtonCount], new ButtonTrack[RawGamepad.ButtonCount], new ButtonTrack[RawGamepad.ButtonCount] };
    readonly ButtonTrack[] _keys = new ButtonTrack[RawInput.KeySlots];
    readonly ButtonTrack[] _mouseButtons = new ButtonTrack[RawInput.MouseButtons];

    CursorLockMode _lockMode;
    bool _cursorVisible = true;

    readonly List<InputAction> _enabledActions = new();
    readonly List<InputAction> _actionScratch = new();
    int _actionsVersion;

    public Keyboard Keyboard { get; private set; } = null!;
    public Mouse Mouse { get; private set; } = null!;
    public Touchscreen Touchscreen { get; private set; } = null!;
    public Gamepad? CurrentGamepad { get; private set; }
    public IReadOnlyList<Gamepad> Gamepads => _gamepads;

    readonly List<InputDevice> _allDevices = new();
    /// <summary>Keyboard, mouse, touchscreen, then the connected gamepads.</summary>
    public IReadOnlyList<InputDevice> AllDevices => _allDevices;
    /// <summary>Bumped when a device comes or goes, so actions resolve their bindings again.</summary>
    internal int DeviceVersion { get; private set; }

    /// <summary>The devices a headless world is driven by; null on the desktop.</summary>
    public ScriptedDevices? Scripted { get; private set; }

    /// <summary>On the desktop, the left mouse button acts as finger 0, so touch controls can be tried by hand.</summary>
    public bool MouseActsAsTouch { get; set; }

    /// <summary>While on, the first real touch also moves and presses the mouse (the mouse follows the finger).</summary>
    public bool SimulateMouseWithTouches { get; set; } = true;

    protected internal override void OnAttached()
    {
        Keyboard = new Keyboard(this);
        Mouse = new Mouse(this);
        Touchscreen = new Touchscreen(this);
        _allDevices.Add(Keyboard);
        _allDevices.Add(Mouse);
        _allDevices.Add(Touchscreen);
        if (World.App.IsHeadless)
        {
            Scripted = new ScriptedDevices();
            _backend = Scripted;
        }
        else
        {
            _backend = new RaylibInputBackend();
        }
    }

    /// <summary>Replaces the device source (tests of the polling rules use their own).</summary>
    internal void SetBackend(IInputBackend backend) => _backend = backend;

    internal RawGamepad PadState(int slot) => _shownPads[slot];

    // ---------------- cursor ----------------

    public CursorLockMode CursorLockState
    {
        get => _lockMode;
        set
        {
            if (_lockMode == value) return;
            _lockMode = value;
            _backend.ApplyCursor(_lockMode, _cursorVisible);
        }
    }

    public bool CursorVisible
    {
        get => _cursorVisible;
        set
        {
            if (_cursorVisible == value) return;
            _cursorVisible = value;
            _backend.ApplyCursor(_lockMode, _cursorVisible);
        }
    }

    // ---------------- polled reads ----------------

    public int TouchCount => _touchCount;
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"Touch index {index} is out of range: {_touchCount} touches this frame");
        return _touches[index];
    }

    public ReadOnlySpan<Touch> Touches => _touches.AsSpan(0, _touchCount);

    /// <summary>
    /// This frame's pointers for the interface: every touch (finger id, position, phase) and the real mouse
    /// (id -1) unless it is standing in for a finger or following one. Read it after this subsystem's poll
    /// (Order -100), e.g. from a subsystem with a higher order in PollInput.
    /// </summary>
    public ReadOnlySpan<PointerSample> Pointers => _pointers.AsSpan(0, _pointerCount);

    /// <summary>A touchscreen reports fingers, or the mouse acts as one.</summary>
    public bool TouchSupported => _raw.TouchscreenPresent || MouseActsAsTouch;
    public bool MousePresent => _raw.MousePresent;

    internal bool IsMouseSimulated => _mouseSimulated;

    // ---------------- the frame ----------------

    protected internal override void PollInput()
    {
        _raw.ClearEdges();
        _backend.Poll(_raw, World.App.ScreenHeight);
        var now = World.Time.UnscaledTime;
        var frame = World.Time.FrameCount;

        bool keyboardChanged = CopyKeys();
        bool mouseChanged = CopyMouse();
        bool touchChanged = UpdateTouches((float)World.Time.UnscaledDeltaTime);
        SimulateMouse(ref mouseChanged);
        BuildPointers();

        RaiseIf(keyboardChanged, Keyboard, now, frame);
        RaiseIf(mouseChanged, Mouse, now, frame);
        if (touchChanged && !_touchesFromMouse) RaiseIf(true, Touchscreen, now, frame);
        UpdateGamepads(now, frame);

        UpdateActions(now);
    }

    bool CopyKeys()
    {
        bool changed = false, any = false, anyDown = false;
        for (int i = 0; i < RawInput.KeySlots; i++)
        {
            ref var k = ref _keys[i];
            changed |= k.Step(_raw.KeyHeld[i], _raw.KeyPressed[i], _raw.KeyReleased[i]);
            KeyHeld[i] = k.Held;
            KeyDown[i] = k.Down;
            KeyUp[i] = k.Up;
            any |= k.Held;
            anyDown |= k.Down;
        }
        AnyKeyHeld = any;
        AnyKeyPressed = anyDown;
        return changed;
    }

    bool CopyMouse()
    {
        _mouseSimulated = false;
        bool changed = _raw.MouseDelta != Vector2.Zero || _raw.Scroll != Vector2.Zero;
        MousePosition = _raw.MousePosition;
        MouseDelta = _raw.MouseDelta;
        MouseScroll = _raw.Scroll;
        for (int b = 0; b < RawInput.MouseButtons; b++)
        {
            ref var t = ref _mouseButtons[b];
            changed |= t.Step(_raw.MouseHeld[b], _raw.MousePressed[b], _raw.MouseReleased[b]);
            MouseHeld[b] = t.Held;
            MouseDown[b] = t.Down;
            MouseUp[b] = t.Up;
        }
        return changed;
    }

    sealed class FingerTrack
    {
        public Vector2 Position;
        public bool Active;
        public bool Seen;
        public double LastTime;
    }

    /// <summary>Turns the fingers a device lists into touches with phases, by comparing with the last frame.</summary>
    bool UpdateTouches(float dt)
    {
        var raw = _raw.Touches;
        _touchesFromMouse = false;
        if (raw.Count == 0 && MouseActsAsTouch)
        {
            var left = (int)MouseButton.Left;
            // The button as shown: a click between two polls is a touch that begins, then ends next frame.
            if (MouseHeld[left] || MouseUp[left])
            {
                raw.Add(new RawTouch
                {
                    Id = MouseFingerId,
                    Position = _raw.MousePosition,
                    Ended = MouseUp[left],
                });
                _touchesFromMouse = true;
            }
        }

        bool changed = false;
        _touchCount = 0;
        foreach (var f in _fingers.Values) f.Seen = false;
        for (int i = 0; i < raw.Count && _touchCount < _touches.Length; i++)
        {
            var r = raw[i];
            if (!_fingers.TryGetValue(r.Id, out var track))
            {
                if (r.Ended || r.Canceled) continue; // ended before it was ever seen
                track = new FingerTrack();
                _fingers[r.Id] = track;
            }
            track.Seen = true;
            TouchPhase phase;
            var delta = Vector2.Zero;
            if (!track.Active)
            {
                // A released mouse reports its release frame with Ended; without a press we saw, nothing begins.
                if (r.Ended || r.Canceled) continue;
                phase = TouchPhase.Began;
                track.Active = true;
            }
            else
            {
                delta = r.Position - track.Position;
                phase = r.Canceled ? TouchPhase.Canceled : r.Ended ? TouchPhase.Ended : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            if (phase != TouchPhase.Stationary) changed = true;
            var since = track.LastTime == 0 ? dt : (float)(World.Time.UnscaledTime - track.LastTime);
            if (phase != TouchPhase.Stationary) track.LastTime = World.Time.UnscaledTime;
            track.Position = r.Position;
            _touches[_touchCount++] = new Touch(r.Id, r.Position, delta, phase, since, 1);
            if (phase is TouchPhase.Ended or TouchPhase.Canceled) track.Active = false;
        }

        // Fingers that vanished without a word have ended.
        _fingerScratch.Clear();
        foreach (var (id, track) in _fingers)
        {
            if (track.Seen) { if (!track.Active) _fingerScratch.Add(id); continue; }
            if (track.Active && _touchCount < _touches.Length)
            {
                _touches[_touchCount++] = new Touch(id, track.Position, Vector2.Zero, TouchPhase.Ended, dt, 1);
                changed = true;
            }
            _fingerScratch.Add(id);
        }
        foreach (var id in _fingerScratch) _fingers.Remove(id);
        return changed;
    }

    void SimulateMouse(ref bool mouseChanged)
    {
        if (!SimulateMouseWithTouches || _touchesFromMouse || _touchCount == 0) return;
        var t = _touches[0];
        _mouseSimulated = true;
        var left = (int)MouseButton.Left;
        MouseDelta = t.Phase == TouchPhase.Began ? Vector2.Zero : t.DeltaPosition;
        MousePosition = t.Position;
        MouseDown[left] = t.Phase == TouchPhase.Began;
        MouseUp[left] = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        MouseHeld[left] = !MouseUp[left];
        mouseChanged = false; // the finger's own event stands for it
    }

    void BuildPointers()
    {
        _pointerCount = 0;
        for (int i = 0; i < _touchCount; i++)
        {
            var t = _touches[i];
            _pointers[_pointerCount++] = new PointerSample(t.FingerId, t.Position, t.DeltaPosition, t.Phase, false, 0, 0, 0, Vector2.Zero);
        }
        if (_touchesFromMouse || _mouseSimulated || !_raw.MousePresent) return;
        int held = 0, down = 0, up = 0;
        for (int b = 0; b < RawInput.MouseButtons; b++)
        {
            if (MouseHeld[b]) held |= 1 << b;
            if (MouseDown[b]) down |= 1 << b;
            if (MouseUp[b]) up |= 1 << b;
        }
        var delta = MousePosition - _lastMousePointerPos;
        _lastMousePointerPos = MousePosition;
        var phase = (down & 1) != 0 ? TouchPhase.Began : (up & 1) != 0 ? TouchPhase.Ended : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        _pointers[_pointerCount++] = new PointerSample(PointerSample.MouseId, MousePosition, delta, phase, true, held, down, up, MouseScroll);
    }

    void UpdateGamepads(double now, int frame)
    {
        for (int slot = 0; slot < RawInput.MaxGamepads; slot++)
        {
            var s = _raw.Pads[slot];
            var prev = _prevPads[slot];
            var device = _padDevices[slot];
            if (s.Connected && device == null)
            {
                device = new Gamepad(this, slot, s.Name);
                _padDevices[slot] = device;
                _gamepads.Add(device);
                _allDevices.Add(device);
                DeviceVersion++;
                CurrentGamepad = device;
                World.Log.Info($"[Input] gamepad connected: {s.Name} (slot {slot})");
            }
            else if (!s.Connected && device != null)
            {
                device.Added = false;
                _padDevices[slot] = null;
                _gamepads.Remove(device);
                _allDevices.Remove(device);
                DeviceVersion++;
                if (CurrentGamepad == device) CurrentGamepad = _gamepads.Count > 0 ? _gamepads[^1] : null;
                World.Log.Info($"[Input] gamepad disconnected: {device.Name} (slot {slot})");
                device = null;
            }
            var shown = _shownPads[slot];
            var tracks = _padButtons[slot];
            if (device == null)
            {
                prev.Connected = false;
                Array.Clear(tracks);
                Array.Clear(shown.Held);
                Array.Clear(shown.Pressed);
                Array.Clear(shown.Released);
                continue;
            }
            bool changed = !prev.Connected || Moved(prev.LeftStick, s.LeftStick) || Moved(prev.RightStick, s.RightStick) ||
                           Math.Abs(prev.LeftTrigger - s.LeftTrigger) > 1e-3f || Math.Abs(prev.RightTrigger - s.RightTrigger) > 1e-3f;
            for (int b = 0; b < RawGamepad.ButtonCount; b++)
            {
                ref var t = ref tracks[b];
                changed |= t.Step(s.Held[b], s.Pressed[b], s.Released[b]);
                shown.Held[b] = t.Held;
                shown.Pressed[b] = t.Down ? (byte)1 : (byte)0;
                shown.Released[b] = t.Up ? (byte)1 : (byte)0;
            }
            shown.Connected = true;
            shown.Name = s.Name;
            shown.LeftStick = s.LeftStick;
            shown.RightStick = s.RightStick;
            shown.LeftTrigger = s.LeftTrigger;
            shown.RightTrigger = s.RightTrigger;
            prev.Connected = true;
            prev.LeftStick = s.LeftStick;
            prev.RightStick = s.RightStick;
            prev.LeftTrigger = s.LeftTrigger;
            prev.RightTrigger = s.RightTrigger;
            Array.Copy(s.Held, prev.Held, RawGamepad.ButtonCount);
            if (changed)
            {
                CurrentGamepad = device;
                RaiseIf(true, device, now, frame);
            }
        }
    }

    static bool Moved(Vector2 a, Vector2 b) => Math.Abs(a.X - b.X) > 1e-3f || Math.Abs(a.Y - b.Y) > 1e-3f;

    void RaiseIf(bool changed, InputDevice device, double now, int frame)
    {
        if (!changed) return;
        device.LastUpdateTime = now;
        var handler = _onEvent;
        if (handler == null) return;
        try { handler(new InputEvent(device, now, frame), device); }
        catch (Exception ex) { World.Log.Error($"[Input] input-event listener failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
    }

    // ---------------- actions ----------------

    internal void EnableAction(InputAction action)
    {
        if (_enabledActions.Contains(action)) return;
        _enabledActions.Add(action);
        _actionsVersion++;
    }

    internal void DisableAction(InputAction action)
    {
        if (_enabledActions.Remove(action)) _actionsVersion++;
    }

    internal IReadOnlyList<InputAction> EnabledActions => _enabledActions;

    void UpdateActions(double now)
    {
        if (_enabledActions.Count == 0) return;
        // Callbacks may enable or disable actions: walk a copy.
        _actionScratch.Clear();
        _actionScratch.AddRange(_enabledActions);
        foreach (var a in _actionScratch)
            if (a.Enabled) a.Update(now);
    }

    public override void Dispose()
    {
        foreach (var a in _enabledActions.ToArray()) a.ForgetSystem();
        _enabledActions.Clear();
        if (!World.App.IsHeadless && _lockMode != CursorLockMode.None)
        {
            try { _backend.ApplyCursor(CursorLockMode.None, true); } catch (Exception) { /* the window may be gone */ }
        }
        (_backend as IDisposable)?.Dispose();
    }
}
