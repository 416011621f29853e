using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.Input;

/// <summary>
/// The polled input of the current world: what is held, what went down or up this frame, where the mouse and
/// the fingers are. Screen positions are pixels from the bottom-left corner, y up.
/// </summary>
public static class Input
{
    static InputSystem S => World.Current.GetSubsystem<InputSystem>();
    static readonly WorldLocal<HashSet<string>> UnknownAxes = new(static () => new HashSet<string>(StringComparer.Ordinal));

    public static bool GetKey(KeyCode key) => KeySlot(key, out var i, out var mouse) && (mouse ? S.MouseHeld[i] : S.KeyHeld[i] || S.KeyDown[i]);
    public static bool GetKeyDown(KeyCode key) => KeySlot(key, out var i, out var mouse) && (mouse ? S.MouseDown[i] : S.KeyDown[i]);
    public static bool GetKeyUp(KeyCode key) => KeySlot(key, out var i, out var mouse) && (mouse ? S.MouseUp[i] : S.KeyUp[i]);

    public static bool AnyKey => S.AnyKeyHeld || S.MouseHeld[0] || S.MouseHeld[1] || S.MouseHeld[2];
    public static bool AnyKeyDown => S.AnyKeyPressed || S.MouseDown[0] || S.MouseDown[1] || S.MouseDown[2];

    public static bool GetMouseButton(int button) => (uint)button < RawInput.MouseButtons && S.MouseHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < RawInput.MouseButtons && S.MouseDown[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < RawInput.MouseButtons && S.MouseUp[button];

    /// <summary>Pixels from the bottom-left corner (z is 0).</summary>
    public static Vector3 MousePosition => new(S.MousePosition, 0);
    /// <summary>This frame's movement in pixels, y up.</summary>
    public static Vector2 MouseDelta => S.MouseDelta;
    /// <summary>This frame's wheel movement in notches; y positive scrolls up.</summary>
    public static Vector2 MouseScrollDelta => S.MouseScroll;
    public static bool MousePresent => S.MousePresent;

    /// <summary>
    /// Named axes: "Mouse X" and "Mouse Y" are this frame's mouse movement times 0.1 (a pixel of movement is a
    /// tenth of a unit, y up), "Mouse ScrollWheel" the wheel times 0.1, "Horizontal" and "Vertical" the arrow
    /// and WASD keys (-1, 0 or 1). An unknown name reads 0 and is logged once.
    /// </summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Mouse X" => S.MouseDelta.X * 0.1f,
        "Mouse Y" => S.MouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => S.MouseScroll.Y * 0.1f,
        "Horizontal" => Digital(KeyCode.D, KeyCode.RightArrow) - Digital(KeyCode.A, KeyCode.LeftArrow),
        "Vertical" => Digital(KeyCode.W, KeyCode.UpArrow) - Digital(KeyCode.S, KeyCode.DownArrow),
        _ => UnknownAxis(axisName),
    };

    /// <summary>As <see cref="GetAxis"/>: no axis is smoothed.</summary>
    public static float GetAxisRaw(string axisName) => GetAxis(axisName);

    static float Digital(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1 : 0;

    static float UnknownAxis(string name)
    {
        bool first;
        var logged = UnknownAxes.Value;
        lock (logged) first = logged.Add(name);
        if (first) Log.Warning($"[Input] unknown input axis \"{name}\": it reads 0");
        return 0;
    }

    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static ReadOnlySpan<Touch> Touches => S.Touches;
    public static bool TouchSupported => S.TouchSupported;

    /// <summary>While on (the default), the first real touch also drives the mouse position and left button.</summary>
    public static bool SimulateMouseWithTouches
    {
        get => S.SimulateMouseWithTouches;
        set => S.SimulateMouseWithTouches = value;
    }

    /// <summary>Whether the left mouse button acts as finger 0 (off by default).</summary>
    public static bool MouseActsAsTouch
    {
        get => S.MouseActsAsTouch;
        set => S.MouseActsAsTouch = value;
    }

    static bool KeySlot(KeyCode key, out int index, out bool mouse)
    {
        index = (int)key;
        mouse = false;
        if (key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2)
        {
            index = key - KeyCode.Mouse0;
            mouse = true;
            return true;
        }
        return index > 0 && index < RawInput.KeySlots;
    }
}

/// <summary>The mouse pointer: locked to the window centre (and hidden) for mouse look, or free.</summary>
public static class Cursor
{
    static InputSystem S => World.Current.GetSubsystem<InputSystem>();

    public static CursorLockMode LockState
    {
        get => S.CursorLockState;
        set => S.CursorLockState = value;
    }

    public static bool Visible
    {
        get => S.CursorVisible;
        set => S.CursorVisible = value;
    }
}
