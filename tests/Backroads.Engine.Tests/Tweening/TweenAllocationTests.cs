/*
 * Starts a thousand endless tweens of four kinds, lets them settle, and checks that advancing them
 * allocates no managed memory on this thread.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Tweening;

namespace Backroads.Engine.Tests.Tweening;

public class TweenAllocationTests
{
    [Fact]
    public void Advancing_a_thousand_running_tweens_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var values = new float[1000];
        for (int i = 0; i < 1000; i++)
        {
            var t = new GameObject("t" + i).Transform;
            // A for loop has one shared i, so the lambdas need a copy of their own; otherwise they
            // would index values[1000].
            var index = i;
            if (i % 4 == 0) Tween.To(() => values[index], v => values[index] = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
            else if (i % 4 == 1) Tween.LocalRotateEuler(t, new Vector3(0, 360, 0), 3f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
            else if (i % 4 == 2) Tween.Sequence().Append(Tween.Scale(t, 1.2f, 0.4f)).Join(Tween.LocalMoveY(t, 1f, 0.4f)).AppendCallback(static () => { }).SetLoops(-1);
            else Tween.ShakeLocalPosition(t, 5f, new Vector3(0.2f, 0.1f, 0f), 12).SetLoops(-1);
        }
        var runner = host.World.GetSubsystem<TweenRunner>();
        // Lets the tweens start first, so their one-time allocations are not measured.
        host.StepFrames(5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the runner directly to keep the rest of the frame out of the count.
        for (int frame = 0; frame < 120; frame++) runner.AfterUpdate();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(1000, Tween.ActiveCount);
    }
}
