using System.Numerics;

namespace Backroads.Engine.Input;

/// <summary>What a back end reports for one frame; the input system turns it into polled state and events.</summary>
internal sealed class RawInput
{
    public const int KeySlots = 512;
    public const int MouseButtons = 5;
    public const int MaxGamepads = 4;

    public readonly bool[] KeyHeld = new bool[KeySlots];
    /// <summary>How often each key went down since the last poll (also when it came up again before the poll).</summary>
    public readonly byte[] KeyPressed = new byte[KeySlots];
    /// <summary>How often each key came up since the last poll.</summary>
    public readonly byte[] KeyReleased = new byte[KeySlots];

    public bool MousePresent = true;
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public Vector2 Scroll;
    public readonly bool[] MouseHeld = new bool[MouseButtons];
    public readonly byte[] MousePressed = new byte[MouseButtons];
    public readonly byte[] MouseReleased = new byte[MouseButtons];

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
    /// <summary>Presses and releases since the last poll, as for keys.</summary>
    public readonly byte[] Pressed = new byte[ButtonCount];
    public readonly byte[] Released = new byte[ButtonCount];
}

internal struct RawTouch
{
    public int Id;
    public Vector2 Position;
    /// <summary>Set when the device says the finger lifted (or was canceled) this frame.</summary>
    public bool Ended;
    public bool Canceled;
}

/// <summary>
/// A key or button as readers see it. A device may report several changes between two polls (a tap shorter
/// than a frame, a double tap); readers are shown one change a frame, the rest wait their turn, so a tap is
/// pressed in one frame and released in the next, and two taps are two presses.
/// </summary>
internal struct ButtonTrack
{
    // Enough for a quick double tap; anything beyond is mashing and keeps only the final state's parity.
    const int MaxPending = 8;

    public bool Held;
    public bool Down;
    public bool Up;
    int _pending;

    /// <summary>Takes one poll's report; true when the device reported any change.</summary>
    public bool Step(bool rawHeld, int presses, int releases)
    {
        Down = Up = false;
        bool rawWasHeld = Held ^ ((_pending & 1) != 0);
        int needed = rawWasHeld != rawHeld ? 1 : 0;
        int changes = Math.Max(presses + releases, needed);
        // The changes alternate from the old state to the new one; a report that does not add up trusts the held state.
        if ((changes & 1) != needed) changes++;
        _pending += changes;
        while (_pending > MaxPending) _pending -= 2;
        if (_pending > 0)
        {
            _pending--;
            Held = !Held;
            Down = Held;
            Up = !Held;
        }
        return changes > 0 || Down || Up;
    }

    public void Reset() => this = default;
}

/// <summary>A source of device state: the window library on the desktop, the scripted devices in tests.</summary>
internal interface IInputBackend
{
    /// <summary>Fills <paramref name="raw"/> (edges already cleared) with this frame's device state.</summary>
    void Poll(RawInput raw, int screenHeight);
    void ApplyCursor(CursorLockMode lockMode, bool visible);
}
