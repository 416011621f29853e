using System.Text;
using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

/// <summary>
/// Immediate-mode text for debugging (the frame rate, counters): call <see cref="Draw"/> every frame the text
/// should show. Drawn over everything with raylib's built-in font; headless runs just drop it at the end of the frame.
/// </summary>
public sealed unsafe class DebugText : EngineSubsystem, IOverlayDrawer
{
    struct Entry
    {
        public int Start, Length, X, Y, Size;
        public Color Color;
    }

    Entry[] _entries = new Entry[16];
    int _count;
    char[] _chars = new char[512];
    int _used;
    byte[] _utf8 = new byte[256];

    public override int Order => 1001;
    public int OverlayOrder => 100;

    /// <summary>The texts queued for this frame, for tests.</summary>
    public int QueuedCount => _count;

    public string QueuedText(int index) => new(_chars, _entries[index].Start, _entries[index].Length);

    /// <summary>Queues <paramref name="text"/> at pixel (x, y) from the top left for this frame only.</summary>
    public void Draw(ReadOnlySpan<char> text, int x, int y, int size, Color color)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        if (_used + text.Length > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _used + text.Length));
        text.CopyTo(_chars.AsSpan(_used));
        _entries[_count++] = new Entry { Start = _used, Length = text.Length, X = x, Y = y, Size = Math.Max(1, size), Color = color };
        _used += text.Length;
    }

    /// <summary>Queues text through the current world's debug text.</summary>
    public static void Show(ReadOnlySpan<char> text, int x, int y, int size, Color color) =>
        World.Current.GetSubsystem<DebugText>().Draw(text, x, y, size, color);

    public void DrawOverlay()
    {
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            var chars = new ReadOnlySpan<char>(_chars, e.Start, e.Length);
            var need = Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
            if (need > _utf8.Length) Array.Resize(ref _utf8, need);
            var n = Encoding.UTF8.GetBytes(chars, _utf8);
            _utf8[n] = 0;
            fixed (byte* p = _utf8) Raylib_cs.Raylib.DrawText((sbyte*)p, e.X, e.Y, e.Size, e.Color.ToRaylib());
        }
    }

    protected internal override void EndFrame()
    {
        _count = 0;
        _used = 0;
    }
}
