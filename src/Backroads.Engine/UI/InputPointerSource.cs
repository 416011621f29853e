using Backroads.Engine.Input;

namespace Backroads.Engine.UI;

/// <summary>
/// The interface's pointers taken from the device input layer: every touching finger by its id, and the mouse
/// as finger 0 (unless a real finger 0 is down this frame). The desktop uses it, so touch controls work with
/// the mouse and with a touchscreen alike; headless tests can set it to drive widgets through scripted devices.
/// </summary>
public sealed class InputPointerSource : IPointerSource
{
    public void GetPointers(List<PointerState> into)
    {
        into.Clear();
        var samples = World.Current.GetSubsystem<InputSystem>().Pointers;
        bool finger0 = false;
        foreach (var p in samples)
        {
            if (p.IsMouse) continue;
            if (p.Id == 0) finger0 = true;
            into.Add(new PointerState
            {
                Id = p.Id,
                Position = p.Position,
                Held = p.IsDown,
                Pressed = p.Phase == TouchPhase.Began,
                Released = p.Phase is TouchPhase.Ended or TouchPhase.Canceled,
                Hovers = false,
            });
        }
        if (finger0) return;
        foreach (var p in samples)
        {
            if (!p.IsMouse) continue;
            into.Add(new PointerState
            {
                Id = 0,
                Position = p.Position,
                Held = (p.ButtonsHeld & 1) != 0,
                Pressed = (p.ButtonsPressed & 1) != 0,
                Released = (p.ButtonsReleased & 1) != 0,
                Hovers = true,
            });
            break;
        }
    }
}
