using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.UI;

/// <summary>One pointer's state this frame, as a pointer source reports it. Positions are screen pixels, origin lower-left.</summary>
public struct PointerState
{
    public int Id;
    public Vector2 Position;
    /// <summary>Held down now.</summary>
    public bool Held;
    public bool Pressed;
    public bool Released;
    /// <summary>A mouse hovers while up; a finger exists only while touching.</summary>
    public bool Hovers;
}

/// <summary>Where the interface's pointers come from: called once per frame to fill the current pointers.</summary>
public interface IPointerSource
{
    void GetPointers(List<PointerState> into);
}

/// <summary>What a pointer handler receives. One instance per pointer id, reused every frame.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public bool IsHeld { get; internal set; }
    /// <summary>The element under the pointer (the topmost hit).</summary>
    public GameObject? CurrentHit { get; internal set; }
    public GameObject? PointerEnter { get; internal set; }
    public GameObject? PointerPress { get; internal set; }
    public GameObject? PointerClick { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The camera of the press; interface overlays have none.</summary>
    public object? PressEventCamera => null;
    internal bool present;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>
/// Pointers driven by code, for tests and tools: several fingers at once. Changes apply on the next frame.
/// </summary>
public sealed class ScriptedPointerSource : IPointerSource
{
    struct Finger
    {
        public Vector2 Position;
        public bool Held, PressPending, ReleasePending, Hovers;
    }

    readonly SortedDictionary<int, Finger> _fingers = new();

    public void Down(int id, Vector2 position)
    {
        _fingers.TryGetValue(id, out var f);
        f.Position = position;
        f.Held = true;
        f.PressPending = true;
        _fingers[id] = f;
    }

    public void Move(int id, Vector2 position)
    {
        if (!_fingers.TryGetValue(id, out var f)) f.Hovers = true;
        f.Position = position;
        _fingers[id] = f;
    }

    public void Up(int id)
    {
        if (!_fingers.TryGetValue(id, out var f)) return;
        f.ReleasePending = true;
        _fingers[id] = f;
    }

    /// <summary>A mouse-like pointer that stays after release and hovers.</summary>
    public void Hover(int id, Vector2 position)
    {
        _fingers.TryGetValue(id, out var f);
        f.Position = position;
        f.Hovers = true;
        _fingers[id] = f;
    }

    public void Remove(int id) => _fingers.Remove(id);

    /// <summary>Down and up at one point, over two frames (call a frame step between <see cref="Down"/> and <see cref="Up"/> otherwise).</summary>
    public void GetPointers(List<PointerState> into)
    {
        into.Clear();
        List<int>? gone = null;
        foreach (var (id, f) in _fingers)
        {
            var s = new PointerState { Id = id, Position = f.Position, Hovers = f.Hovers };
            s.Pressed = f.PressPending;
            s.Released = f.ReleasePending;
            s.Held = f.Held && !f.ReleasePending;
            into.Add(s);
        }
        foreach (var s in into)
        {
            var f = _fingers[s.Id];
            if (f.ReleasePending && !f.Hovers) (gone ??= new()).Add(s.Id);
            f.PressPending = false;
            if (f.ReleasePending) { f.ReleasePending = false; f.Held = false; }
            _fingers[s.Id] = f;
        }
        if (gone != null) foreach (var id in gone) _fingers.Remove(id);
    }
}

/// <summary>The desktop mouse as finger 0 (left button), hovering while up.</summary>
public sealed class RaylibMouseSource : IPointerSource
{
    public void GetPointers(List<PointerState> into)
    {
        into.Clear();
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        var p = Raylib_cs.Raylib.GetMousePosition();
        var h = Raylib_cs.Raylib.GetScreenHeight();
        into.Add(new PointerState
        {
            Id = 0,
            Position = new Vector2(p.X, h - p.Y),
            Held = Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left),
            Pressed = Raylib_cs.Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left),
            Released = Raylib_cs.Raylib.IsMouseButtonReleased(Raylib_cs.MouseButton.Left),
            Hovers = true,
        });
    }
}
