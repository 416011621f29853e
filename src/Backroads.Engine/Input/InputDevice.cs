/*
 * Describes input devices as sets of named controls that binding paths can look up and read. Each
 * device's constructor registers its controls through Add, giving each an index that only that
 * device's ReadRaw understands. A read starts at InputControl.ReadVector, climbs from a part such
 * as "leftStick/x" to its parent, and ends in ReadRaw, which takes the current state from the
 * InputSystem. The devices hold no input values of their own, so Add and ReadRaw must be changed
 * together whenever an index is added or altered.
 */
using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.Input;

public enum InputControlKind
{
    /// <summary>0 or 1 for keys and buttons; 0..1 for a trigger.</summary>
    Button,
    /// <summary>One float.</summary>
    Axis,
    /// <summary>Two floats that hold their value (a stick, a position).</summary>
    Vector2,
    /// <summary>Two floats that are only this frame's movement (mouse delta, scroll): read zero at rest.</summary>
    Delta,
}

/// <summary>
/// One readable part of a device: a key, a button, a stick, the mouse delta. Action bindings resolve to
/// these; an action callback names the control (and so the device) that caused it.
/// </summary>
public sealed class InputControl
{
    /// <summary>
    /// A part is built from its parent's finished Path and shares the parent's index. The path uses
    /// the device's Layout, not its Name, so the same control on two gamepads has the same Path;
    /// Device tells them apart.
    /// </summary>
    internal InputControl(InputDevice device, string name, InputControlKind kind, int index, InputControl? parent = null, int component = -1)
    {
        Device = device;
        Name = name;
        Kind = kind;
        Index = index;
        Parent = parent;
        Component = component;
        Path = parent == null ? $"/{device.Layout}/{name}" : $"{parent.Path}/{name}";
    }

    public InputDevice Device { get; }
    public string Name { get; }
    /// <summary>"/Keyboard/w", "/Gamepad/leftStick", "/Gamepad/leftStick/x".</summary>
    public string Path { get; }
    public InputControlKind Kind { get; }
    /// <summary>
    /// Has meaning only together with Device: 0 is the position on both the mouse and the
    /// touchscreen, and -1 is anyKey on the keyboard.
    /// </summary>
    internal int Index { get; }
    internal InputControl? Parent { get; }
    /// <summary>For a part of a two-float control: 0 x, 1 y, 2 up, 3 down, 4 left, 5 right.</summary>
    internal int Component { get; }

    public bool IsScalar => Kind is InputControlKind.Button or InputControlKind.Axis;

    /// <summary>The control's value this frame; a scalar control fills x only.</summary>
    public Vector2 ReadVector()
    {
        // Only a control without a parent asks the device; a part picks from its parent's two
        // floats. The four directions are halves cut off at 0: a stick at (-0.6, 0.3) reads x
        // -0.6, y 0.3, up 0.3, down 0, left 0.6 and right 0.
        if (Parent == null) return Device.ReadRaw(Index);
        var v = Parent.ReadVector();
        return new Vector2(Component switch
        {
            0 => v.X,
            1 => v.Y,
            2 => Math.Max(v.Y, 0),
            3 => Math.Max(-v.Y, 0),
            4 => Math.Max(-v.X, 0),
            _ => Math.Max(v.X, 0),
        }, 0);
    }

    public float ReadFloat() => ReadVector().X;

    /// <summary>
    /// Half travel counts as pressed, 0.5 included, so a trigger at 0.5 is down. Only x is tested,
    /// also for a two-float control.
    /// </summary>
    public bool IsPressed => ReadFloat() >= 0.5f;

    public override string ToString() => Path;
}

/// <summary>A keyboard, mouse, gamepad or touchscreen as the input layer knows it.</summary>
public abstract class InputDevice
{
    /// <summary>
    /// Shared by the devices of every input system in the process; the first device gets 1. The
    /// interlocked increment keeps ids distinct when devices are created on several threads.
    /// </summary>
    static int _nextId;
    /// <summary>
    /// Holds only what Add was called for. Parts and aliases are found through _byName alone and so
    /// do not show up in AllControls.
    /// </summary>
    readonly List<InputControl> _controls = new();
    /// <summary>
    /// A flat table in which a key may itself contain slashes: "leftStick/x" is one key, not a walk
    /// from stick to part. Letter case is ignored.
    /// </summary>
    readonly Dictionary<string, InputControl> _byName = new(StringComparer.OrdinalIgnoreCase);

    protected InputDevice(InputSystem system, string layout, string name)
    {
        System = system;
        Layout = layout;
        Name = name;
        DeviceId = Interlocked.Increment(ref _nextId);
    }

    internal InputSystem System { get; }
    /// <summary>"Keyboard", "Mouse", "Gamepad", "Touchscreen": the name in angle brackets of a binding path.</summary>
    public string Layout { get; }
    public string Name { get; internal set; }
    public int DeviceId { get; }
    /// <summary>False once the device went away (a gamepad unplugged).</summary>
    public bool Added { get; internal set; } = true;
    /// <summary>Real time of the last event this device sent.</summary>
    public double LastUpdateTime { get; internal set; }
    public IReadOnlyList<InputControl> AllControls => _controls;

    /// <summary>
    /// Registers one control under its name and aliases, and a two-float control's six parts under
    /// each of those as well: "leftStick" makes one list entry and 7 keys, the touchscreen's
    /// "position" with its alias 14. A name used twice would point to the later control. Aliases do
    /// not change Path, so looking up "a" on a gamepad yields "/Gamepad/buttonSouth".
    /// </summary>
    protected InputControl Add(string name, InputControlKind kind, int index, params string[] aliases)
    {
        var c = new InputControl(this, name, kind, index);
        _controls.Add(c);
        _byName[name] = c;
        foreach (var a in aliases) _byName[a] = c;
        if (kind is InputControlKind.Vector2 or InputControlKind.Delta)
        {
            // The position in this array becomes the part's Component, so the order must agree
            // with the switch in ReadVector. The first two are signed axes; the rest are one-sided
            // and count as buttons.
            string[] parts = { "x", "y", "up", "down", "left", "right" };
            for (int i = 0; i < parts.Length; i++)
            {
                var part = new InputControl(this, parts[i], i < 2 ? InputControlKind.Axis : InputControlKind.Button, index, c, i);
                _byName[name + "/" + parts[i]] = part;
                foreach (var a in aliases) _byName[a + "/" + parts[i]] = part;
            }
        }
        return c;
    }

    /// <summary>The control at a path below the device ("w", "leftStick", "leftStick/x"), or null.</summary>
    public InputControl? TryGetControl(string path) => _byName.GetValueOrDefault(path.Trim('/'));

    /// <summary>
    /// Gets the index given to Add and returns the state as of now. A scalar control must put its
    /// value in x, because ReadFloat and IsPressed look nowhere else.
    /// </summary>
    internal abstract Vector2 ReadRaw(int index);

    /// <summary>Whether a binding's device part ("&lt;Gamepad&gt;", "&lt;XInputController&gt;") names this device.</summary>
    internal virtual bool MatchesLayout(string layout) => string.Equals(layout, Layout, StringComparison.OrdinalIgnoreCase);

    public override string ToString() => $"{Layout}:{Name}";
}

public sealed class Keyboard : InputDevice
{
    /// <summary>
    /// Indexed by key code for the KeyCode indexer. Codes that the constructor registers no key for
    /// stay null.
    /// </summary>
    readonly InputControl?[] _keys = new InputControl?[RawInput.KeySlots];

    internal Keyboard(InputSystem system) : base(system, "Keyboard", "Keyboard")
    {
        // Relies on KeyCode numbering the letters like ASCII capitals: 'w' is 119 - 97 + 65 = 87.
        for (char ch = 'a'; ch <= 'z'; ch++) Key(ch.ToString(), (KeyCode)(ch - 'a' + 'A'));
        // The digit alone is an alias, so "1" and "digit1" find the same control. The global::
        // prefix is needed because the inherited System property hides the System namespace inside
        // this class.
        for (int d = 0; d <= 9; d++) Key("digit" + d, KeyCode.Alpha0 + d, d.ToString(global::System.Globalization.CultureInfo.InvariantCulture));
        for (int d = 0; d <= 9; d++) Key("numpad" + d, KeyCode.Keypad0 + d);
        // Counts up from F1, so the function keys must have consecutive codes: f12 is F1 + 11.
        for (int f = 1; f <= 12; f++) Key("f" + f, KeyCode.F1 + f - 1);
        Key("space", KeyCode.Space);
        Key("enter", KeyCode.Return, "return");
        Key("tab", KeyCode.Tab);
        Key("escape", KeyCode.Escape);
        Key("backspace", KeyCode.Backspace);
        Key("leftShift", KeyCode.LeftShift);
        Key("rightShift", KeyCode.RightShift);
        Key("leftCtrl", KeyCode.LeftControl);
        Key("rightCtrl", KeyCode.RightControl);
        Key("leftAlt", KeyCode.LeftAlt);
        Key("rightAlt", KeyCode.RightAlt, "altGr");
        Key("leftMeta", KeyCode.LeftCommand, "leftWindows", "leftCommand");
        Key("rightMeta", KeyCode.RightCommand, "rightWindows", "rightCommand");
        Key("upArrow", KeyCode.UpArrow);
        Key("downArrow", KeyCode.DownArrow);
        Key("leftArrow", KeyCode.LeftArrow);
        Key("rightArrow", KeyCode.RightArrow);
        Key("insert", KeyCode.Insert);
        Key("delete", KeyCode.Delete);
        Key("home", KeyCode.Home);
        Key("end", KeyCode.End);
        Key("pageUp", KeyCode.PageUp);
        Key("pageDown", KeyCode.PageDown);
        Key("capsLock", KeyCode.CapsLock);
        Key("minus", KeyCode.Minus);
        Key("equals", KeyCode.Equals);
        Key("comma", KeyCode.Comma);
        Key("period", KeyCode.Period);
        Key("slash", KeyCode.Slash);
        Key("backslash", KeyCode.Backslash);
        Key("semicolon", KeyCode.Semicolon);
        Key("quote", KeyCode.Quote);
        Key("backquote", KeyCode.BackQuote);
        Key("leftBracket", KeyCode.LeftBracket);
        Key("rightBracket", KeyCode.RightBracket);
        Key("numpadEnter", KeyCode.KeypadEnter);
        Key("numpadPlus", KeyCode.KeypadPlus);
        Key("numpadMinus", KeyCode.KeypadMinus);
        Key("numpadMultiply", KeyCode.KeypadMultiply);
        Key("numpadDivide", KeyCode.KeypadDivide);
        Key("numpadPeriod", KeyCode.KeypadPeriod);
        // Added directly rather than through Key, since -1 is no slot in _keys; ReadRaw recognises
        // it by its sign.
        AnyKey = Add("anyKey", InputControlKind.Button, -1);
    }

    /// <summary>The keyboard of the running world (there is always one).</summary>
    public static Keyboard? Current => InputSystem.CurrentOrNull?.Keyboard;

    public InputControl AnyKey { get; }
    /// <summary>
    /// Null both for a code outside the table and for one inside it that has no control.
    /// </summary>
    public InputControl? this[KeyCode key] => (int)key is >= 0 and < RawInput.KeySlots ? _keys[(int)key] : null;

    /// <summary>
    /// The code serves as the slot in _keys and as the control's index, with which ReadRaw looks
    /// into KeyHeld. It must be below RawInput.KeySlots, or the constructor throws.
    /// </summary>
    void Key(string name, KeyCode code, params string[] aliases) => _keys[(int)code] = Add(name, InputControlKind.Button, (int)code, aliases);

    internal override Vector2 ReadRaw(int index)
    {
        if (index < 0) return new Vector2(System.AnyKeyHeld ? 1 : 0, 0);
        return new Vector2(System.KeyHeld[index] ? 1 : 0, 0);
    }
}

public sealed class Mouse : InputDevice
{
    internal Mouse(InputSystem system) : base(system, "Mouse", "Mouse")
    {
        // Indices 0 to 2 are the two-float controls; buttons start at 10, and ReadRaw subtracts
        // that to get the slot in MouseHeld. So forwardButton, at 14, reads MouseHeld[4].
        Position = Add("position", InputControlKind.Vector2, 0);
        Delta = Add("delta", InputControlKind.Delta, 1);
        Scroll = Add("scroll", InputControlKind.Delta, 2);
        LeftButton = Add("leftButton", InputControlKind.Button, 10, "press");
        RightButton = Add("rightButton", InputControlKind.Button, 11);
        MiddleButton = Add("middleButton", InputControlKind.Button, 12);
        Add("backButton", InputControlKind.Button, 13);
        Add("forwardButton", InputControlKind.Button, 14);
    }

    public static Mouse? Current => InputSystem.CurrentOrNull?.Mouse;

    public InputControl Position { get; }
    public InputControl Delta { get; }
    public InputControl Scroll { get; }
    public InputControl LeftButton { get; }
    public InputControl RightButton { get; }
    public InputControl MiddleButton { get; }

    /// <summary>
    /// Whatever is not 0, 1 or 2 is taken for a button. An index from 3 to 9 would turn negative
    /// and throw, so a further two-float control needs its own case here.
    /// </summary>
    internal override Vector2 ReadRaw(int index) => index switch
    {
        0 => System.MousePosition,
        1 => System.MouseDelta,
        2 => System.MouseScroll,
        _ => new Vector2(System.MouseHeld[index - 10] ? 1 : 0, 0),
    };
}

public sealed class Gamepad : InputDevice
{
    internal Gamepad(InputSystem system, int slot, string name) : base(system, "Gamepad", name)
    {
        Slot = slot;
        // The two-float controls have codes from 100 up to keep them apart from the buttons, whose
        // indices are GamepadButton values and also their slots in Held.
        LeftStick = Add("leftStick", InputControlKind.Vector2, 100);
        RightStick = Add("rightStick", InputControlKind.Vector2, 101);
        // The four directions are not registered as buttons of their own; they are reached as
        // parts, such as "dpad/up".
        Add("dpad", InputControlKind.Vector2, 102);
        Add("leftTrigger", InputControlKind.Button, (int)GamepadButton.LeftTrigger);
        Add("rightTrigger", InputControlKind.Button, (int)GamepadButton.RightTrigger);
        Add("buttonSouth", InputControlKind.Button, (int)GamepadButton.South, "a", "cross");
        Add("buttonEast", InputControlKind.Button, (int)GamepadButton.East, "b", "circle");
        Add("buttonWest", InputControlKind.Button, (int)GamepadButton.West, "x", "square");
        Add("buttonNorth", InputControlKind.Button, (int)GamepadButton.North, "y", "triangle");
        Add("leftShoulder", InputControlKind.Button, (int)GamepadButton.LeftShoulder);
        Add("rightShoulder", InputControlKind.Button, (int)GamepadButton.RightShoulder);
        Add("start", InputControlKind.Button, (int)GamepadButton.Start);
        Add("select", InputControlKind.Button, (int)GamepadButton.Select);
        Add("leftStickPress", InputControlKind.Button, (int)GamepadButton.LeftStickPress);
        Add("rightStickPress", InputControlKind.Button, (int)GamepadButton.RightStickPress);
    }

    /// <summary>The gamepad used last (or connected last); null without one.</summary>
    public static Gamepad? Current => InputSystem.CurrentOrNull?.CurrentGamepad;
    /// <summary>
    /// Gives an empty list rather than null when there is no current input system, so callers can
    /// loop without a check.
    /// </summary>
    public static IReadOnlyList<Gamepad> All => InputSystem.CurrentOrNull?.Gamepads ?? (IReadOnlyList<Gamepad>)Array.Empty<Gamepad>();

    /// <summary>The device slot (0..3).</summary>
    public int Slot { get; }
    public InputControl LeftStick { get; }
    public InputControl RightStick { get; }

    /// <summary>
    /// Asks the system by slot at each access, so the pad object itself keeps no copy; ReadRaw
    /// fetches it once per call.
    /// </summary>
    internal RawGamepad State => System.PadState(Slot);

    /// <summary>
    /// Besides its own layout name, a pad answers to three others, whatever kind of pad it is, so
    /// bindings written for those names resolve to its controls too.
    /// </summary>
    internal override bool MatchesLayout(string layout) =>
        base.MatchesLayout(layout) || layout.Equals("XInputController", StringComparison.OrdinalIgnoreCase) ||
        layout.Equals("DualShockGamepad", StringComparison.OrdinalIgnoreCase) || layout.Equals("Joystick", StringComparison.OrdinalIgnoreCase);

    internal override Vector2 ReadRaw(int index)
    {
        var s = State;
        switch (index)
        {
            case 100: return s.LeftStick;
            case 101: return s.RightStick;
            case 102:
                // Builds a stick-like vector from four buttons. Opposite directions held together
                // cancel to 0, and a diagonal is not shortened: up and right give (1, 1).
                return new Vector2((s.Held[(int)GamepadButton.DpadRight] ? 1 : 0) - (s.Held[(int)GamepadButton.DpadLeft] ? 1 : 0),
                    (s.Held[(int)GamepadButton.DpadUp] ? 1 : 0) - (s.Held[(int)GamepadButton.DpadDown] ? 1 : 0));
            // Takes the larger of the analog travel and the held flag: travel 0.3 without the flag
            // reads 0.3, while a set flag reads at least 1 even with travel 0.
            case (int)GamepadButton.LeftTrigger: return new Vector2(Math.Max(s.LeftTrigger, s.Held[index] ? 1 : 0), 0);
            case (int)GamepadButton.RightTrigger: return new Vector2(Math.Max(s.RightTrigger, s.Held[index] ? 1 : 0), 0);
            default: return new Vector2(s.Held[index] ? 1 : 0, 0);
        }
    }
}

public sealed class Touchscreen : InputDevice
{
    internal Touchscreen(InputSystem system) : base(system, "Touchscreen", "Touchscreen")
    {
        // Each alias is a single key that contains a slash; no control named "primaryTouch"
        // exists. The parts follow the alias as well, as in "primaryTouch/position/x".
        Add("position", InputControlKind.Vector2, 0, "primaryTouch/position");
        Add("delta", InputControlKind.Delta, 1, "primaryTouch/delta");
        Add("press", InputControlKind.Button, 2, "primaryTouch/press");
    }

    /// <summary>
    /// Null without touch support as well as without an input system, so a null check covers both.
    /// </summary>
    public static Touchscreen? Current => InputSystem.CurrentOrNull is { TouchSupported: true } s ? s.Touchscreen : null;

    internal override Vector2 ReadRaw(int index)
    {
        // Must come before GetTouch(0), as there is no first touch to ask for. Without a finger
        // down every control reads zero, the position included.
        if (System.TouchCount == 0) return default;
        // Only the touch at index 0 is reported; further fingers do not reach these controls. When
        // it ends or is canceled, press already reads 0 although the touch is still listed and
        // still gives its position.
        var t = System.GetTouch(0);
        return index switch
        {
            0 => t.Position,
            1 => t.DeltaPosition,
            _ => new Vector2(t.Phase is TouchPhase.Ended or TouchPhase.Canceled ? 0 : 1, 0),
        };
    }
}

/// <summary>What the every-event hook receives: which device changed, and when.</summary>
public readonly record struct InputEvent(InputDevice Device, double Time, int Frame);
