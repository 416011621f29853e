namespace Backroads.State;

/// <summary>
/// The wall clock in UTC that timed offers (the money bag's lock) read, one per world: the machine's clock
/// by default, a fake one in tests so a twelve-hour lock can be crossed in a frame.
/// </summary>
public static class UtcClock
{
    static readonly WorldLocal<TimeProvider?> Slot = new();

    public static TimeProvider Current
    {
        get => Slot.ValueOrDefault ?? TimeProvider.System;
        set => Slot.Value = value;
    }

    /// <summary>Now as whole Unix seconds.</summary>
    public static long NowSeconds(TimeProvider? clock = null) => (clock ?? Current).GetUtcNow().ToUnixTimeSeconds();
}
