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

    // Kept sorted by id; a handful of fingers, walked every frame without allocating.
    readonly List<int> _ids = new();
    readonly List<Finger> _fingers = new();

    bool TryGet(int id, out Finger f)
    {
        var i = _ids.BinarySearch(id);
        f = i >= 0 ? _fingers[i] : default;
        return i >= 0;
    }

    void Set(int id, Finger f)
    {
        var i = _ids.BinarySearch(id);
        if (i >= 0) { _fingers[i] = f; return; }
        _ids.Insert(~i, id);
        _fingers.Insert(~i, f);
    }

    public void Down(int id, Vector2 position)
    {
        TryGet(id, out var f);
        f.Position = position;
        f.Held = true;
        f.PressPending = true;
        Set(id, f);
    }

    public void Move(int id, Vector2 position)
    {
        if (!TryGet(id, out var f)) f.Hovers = true;
        f.Position = position;
        Set(id, f);
    }

    public void Up(int id)
    {
        if (!TryGet(id, out var f)) return;
        f.ReleasePending = true;
        Set(id, f);
    }

    /// <summary>A mouse-like pointer that stays after release and hovers.</summary>
    public void Hover(int id, Vector2 position)
    {
        TryGet(id, out var f);
        f.Position = position;
        f.Hovers = true;
        Set(id, f);
    }

    public void Remove(int id)
    {
        var i = _ids.BinarySearch(id);
        if (i < 0) return;
        _ids.RemoveAt(i);
        _fingers.RemoveAt(i);
    }

    public void GetPointers(List<PointerState> into)
    {
        into.Clear();
        for (int i = 0; i < _ids.Count; i++)
        {
            var f = _fingers[i];
            into.Add(new PointerState
            {
                Id = _ids[i],
                Position = f.Position,
                Hovers = f.Hovers,
                Pressed = f.PressPending,
                Released = f.ReleasePending,
                Held = f.Held && !f.ReleasePending,
            });
        }
        // A press and a release are reported once; a lifted finger that doesn't hover is gone.
        for (int i = _ids.Count - 1; i >= 0; i--)
        {
            var f = _fingers[i];
            if (f.ReleasePending && !f.Hovers)
            {
                _ids.RemoveAt(i);
                _fingers.RemoveAt(i);
                continue;
            }
            f.PressPending = false;
            if (f.ReleasePending) { f.ReleasePending = false; f.Held = false; }
            _fingers[i] = f;
        }
    }
}

