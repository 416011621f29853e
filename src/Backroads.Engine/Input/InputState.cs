using System.Numerics;

namespace Backroads.Engine.Input;

/// <summary>What a back end reports for one frame; the input system turns it into polled state and events.</summary>
internal sealed class RawInput
{
    public const int KeySlots = 512;
    public const int MouseButtons = 5;
    public const int MaxGamepads = 4;

    public readonly bool[] KeyHeld = new bool[KeySlots];
    /// <summary>Went down since the last poll (also when it came up again before the poll).</summary>
    public readonly bool[] KeyPressed = new bool[KeySlots];
    public readonly bool[] KeyReleased = new bool[KeySlots];

    public bool MousePresent = true;
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public Vector2 Scroll;
    public readonly bool[] MouseHeld = new bool[MouseButtons];
    public readonly bool[] MousePressed = new bool[MouseButtons];
    public readonly bool[] MouseReleased = new bool[MouseButtons];

    public readonly RawGamepad[] Pads = { new(), new(), new(), new() };

    public bool TouchscreenPresent;
    /// <summary>Fingers the device reports this frame; a finger no longer listed has ended.</summary>
    public readonly List<RawTouch> Touches = new(10);

    public void ClearEdges()
    {
        Array.Clear(KeyPressed);
        Array.Clear(KeyReleased);
        Array.Clear(MousePressed);
        Array.Clear(MouseReleased);
        MouseDelta = default;
        Scroll = default;
        Touches.Clear();
        foreach (var p in Pads)
        {
            Array.Clear(p.Pressed);
            Array.Clear(p.Released);
        }
    }
}

internal sealed class RawGamepad
{
    public const int ButtonCount = 16;
    public bool Connected;
    public string Name = "Gamepad";
    public Vector2 LeftStick, RightStick;
    public float LeftTrigger, RightTrigger;
    public readonly bool[] Held = new bool[ButtonCount];
    public readonly bool[] Pressed = new bool[ButtonCount];
    public readonly bool[] Released = new bool[ButtonCount];
}

internal struct RawTouch
{
    public int Id;
    public Vector2 Position;
    /// <summary>Set when the device says the finger lifted (or was canceled) this frame.</summary>
    public bool Ended;
    public bool Canceled;
}

/// <summary>A source of device state: the window library on the desktop, the scripted devices in tests.</summary>
internal interface IInputBackend
{
    /// <summary>Fills <paramref name="raw"/> (edges already cleared) with this frame's device state.</summary>
    void Poll(RawInput raw, int screenHeight);
    void ApplyCursor(CursorLockMode lockMode, bool visible);
}
