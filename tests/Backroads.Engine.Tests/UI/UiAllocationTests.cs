/*
 * Checks that UiSystem.PollInput, run over 300 overlapping labelled buttons with a sweeping and
 * clicking pointer, allocates no memory once it has warmed up.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;

namespace Backroads.Engine.Tests.UI;

public class UiAllocationTests
{
    /// <summary>A pointer that sweeps across the screen pressing and releasing, with no bookkeeping of its own.</summary>
    sealed class SweepingPointer : IPointerSource
    {
        public int Frame;
        public void GetPointers(List<PointerState> into)
        {
            // Refills the caller's list, so the source makes no list of its own.
            into.Clear();
            var x = Frame * 7 % 1280;
            // One press lasts ten frames: pressed on 0, held through 4, released on 5, idle to 9.
            into.Add(new PointerState { Id = 0, Position = new Vector2(x, 360), Held = Frame % 10 < 5, Pressed = Frame % 10 == 0, Released = Frame % 10 == 5, Hovers = true });
            Frame++;
        }
    }

    [Fact]
    public void Pointer_events_and_hit_tests_over_many_elements_allocate_nothing_per_frame()
    {
        using var f = new UiFixture();
        for (int i = 0; i < 300; i++)
        {
            var b = f.ButtonAt("b" + i, i * 13 % 1280, 300 + i % 5 * 30, 60, 40);
            b.OnClick.AddListener(static () => { });
            new GameObject("Text", b.Transform).AddComponent<Label>(l => l.Text = "x");
        }
        var source = new SweepingPointer();
        f.Ui.PointerSource = source;
        // Three full press cycles run unmeasured, so first-use allocations are not counted.
        for (int i = 0; i < 30; i++) f.Ui.PollInput();
        Assert.Equal(0, Allocations.Fewest(() =>
        {
            // 200 frames at 7 pixels cover 1400, more than one full sweep of the screen.
            for (int i = 0; i < 200; i++) f.Ui.PollInput();
        }));
    }
}
