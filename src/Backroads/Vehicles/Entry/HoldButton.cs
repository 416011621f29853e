using Backroads.Engine.UI;

namespace Backroads.Vehicles;

/// <summary>A touch button held down: says so on press and again on release (a pedal, a steering button).</summary>
public sealed class HoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public event Action<bool>? Held;

    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEventData e) => Set(true);

    public void OnPointerUp(PointerEventData e) => Set(false);

    // A button switched off mid-press (the player got out) lets go.
    protected override void OnDisable() => Set(false);

    void Set(bool held)
    {
        if (IsHeld == held) return;
        IsHeld = held;
        Held?.Invoke(held);
    }
}
