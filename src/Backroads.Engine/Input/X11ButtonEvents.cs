using System.Runtime.InteropServices;

namespace Backroads.Engine.Input;

/// <summary>
/// Mouse button presses and releases as the X server sends them, on a connection of our own. The window library
/// keeps only each button's state at the end of a frame, so a click shorter than a frame (a touchpad tap) never
/// shows there; the server's raw button events (XInput 2.1 and later, sent to every client that asks, also
/// while the pointer is grabbed for mouse look) keep every one. Opening fails quietly without an X server
/// (no display, a Wayland session without XWayland), and the caller reads the window library's state instead.
/// </summary>
internal sealed class X11ButtonEvents : IDisposable
{
    const string LibX11 = "libX11.so.6";
    const string LibXi = "libXi.so.6";
    const int GenericEvent = 35;
    const int XIRawButtonPress = 15;
    const int XIRawButtonRelease = 16;
    const int XIAllMasterDevices = 1;
    // XEvent is a union of 24 longs; the generic event cookie and the raw event are read at these offsets (64-bit).
    const int XEventSize = 24 * 8;
    const int CookieExtension = 32, CookieEvType = 36, CookieData = 48;
    const int RawDetail = 56;

    IntPtr _display;
    readonly IntPtr _event;
    readonly int _opcode;
    readonly bool[] _held = new bool[RawInput.MouseButtons];

    X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = Marshal.AllocHGlobal(XEventSize);
    }

    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) ||
                XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }
            var mask = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(mask, (1 << XIRawButtonPress) | (1 << XIRawButtonRelease));
                var em = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = mask };
                XISelectEvents(display, XDefaultRootWindow(display), ref em, 1);
                XFlush(display);
            }
            finally { Marshal.FreeHGlobal(mask); }
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes the presses and releases since the last poll, and each button's state, into <paramref name="raw"/>.
    /// While <paramref name="accept"/> is false (the window is not the player's) new presses are ignored and
    /// held buttons count as released.
    /// </summary>
    public void Poll(RawInput raw, bool accept)
    {
        if (_display == IntPtr.Zero) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _opcode) continue;
            if (!XGetEventData(_display, _event)) continue;
            try
            {
                var type = Marshal.ReadInt32(_event, CookieEvType);
                var data = Marshal.ReadIntPtr(_event, CookieData);
                if (data == IntPtr.Zero || type is not (XIRawButtonPress or XIRawButtonRelease)) continue;
                var b = ButtonIndex(Marshal.ReadInt32(data, RawDetail));
                if (b < 0) continue;
                if (type == XIRawButtonPress)
                {
                    if (!accept || _held[b]) continue;
                    _held[b] = true;
                    if (raw.MousePressed[b] < byte.MaxValue) raw.MousePressed[b]++;
                }
                else if (_held[b])
                {
                    _held[b] = false;
                    if (raw.MouseReleased[b] < byte.MaxValue) raw.MouseReleased[b]++;
                }
            }
            finally { XFreeEventData(_display, _event); }
        }
        for (int b = 0; b < _held.Length; b++)
        {
            if (!accept && _held[b])
            {
                _held[b] = false;
                if (raw.MouseReleased[b] < byte.MaxValue) raw.MouseReleased[b]++;
            }
            raw.MouseHeld[b] = _held[b];
        }
    }

    // X numbers left 1, middle 2, right 3, the wheel 4 to 7, back 8, forward 9; ours left 0, right 1, middle 2, back 3, forward 4.
    static int ButtonIndex(int x) => x switch { 1 => 0, 2 => 2, 3 => 1, 8 => 3, 9 => 4, _ => -1 };

    /// <summary>Drops the events queued so far unread.</summary>
    public void DiscardPending()
    {
        if (_display == IntPtr.Zero) return;
        while (XPending(_display) > 0) XNextEvent(_display, _event);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public IntPtr Mask;
    }

    [DllImport(LibX11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] static extern int XFlush(IntPtr display);
    [DllImport(LibX11)] static extern int XPending(IntPtr display);
    [DllImport(LibX11)] static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(LibX11)] [return: MarshalAs(UnmanagedType.Bool)] static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(LibX11)] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(LibX11, CharSet = CharSet.Ansi)] [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibXi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] static extern int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);
}
