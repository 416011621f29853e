/*
 * Measures what a frame costs while many tweens run, once for the tween runner alone and once for
 * a whole headless frame. Setup makes the host first, lets TweenWorkload.Start spread the tweens
 * over five kinds by index, and steps a few frames before anything is timed. The tweens are given
 * a loop count of -1, so the load does not hang on how long the benchmark runs.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Tweening;

namespace Backroads.Bench.Tweening;

/// <summary>One frame with 1000 running tweens (values, transforms, sequences, shakes); should allocate nothing.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    HeadlessHost _host = null!;
    TweenRunner _runner = null!;

    [Params(1000)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        // Start is handed no world, so the host has to exist before it makes its objects and
        // tweens.
        _host = new HeadlessHost();
        TweenWorkload.Start(Count);
        _runner = _host.World.GetSubsystem<TweenRunner>();
        _host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The tween phase alone.</summary>
    [Benchmark]
    public void AdvanceTweens() => TweenWorkload.Advance(_runner);

    /// <summary>A whole headless frame, tweens included.</summary>
    [Benchmark]
    public void WholeFrame() => _host.Step();
}

public static class TweenWorkload
{
    public static void Start(int count)
    {
        var values = new float[count];
        for (int i = 0; i < count; i++)
        {
            var t = new GameObject("t" + i).Transform;
            switch (i % 5)
            {
                case 0:
                    // A for loop's variable is shared by its lambdas; without this copy the
                    // getters and setters would index with the final i, which is past the end of
                    // the array.
                    var index = i;
                    // Lengths are spread so the tweens don't turn round together: i = 5 gives 1 +
                    // 5 * 0.1 = 1.5 s, i = 10 gives 1.3 s.
                    Tween.To(() => values[index], v => values[index] = v, 1f, 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    Tween.Move(t, new Vector3(i, 1, 2), 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Restart);
                    break;
                case 2:
                    Tween.LocalRotateEuler(t, new Vector3(0, 360, 0), 3f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
                    break;
                case 3:
                    Tween.Sequence()
                        .Append(Tween.Scale(t, 1.2f, 0.4f))
                        .Join(Tween.LocalMoveY(t, 1f, 0.4f))
                        .AppendInterval(0.1f)
                        .Append(Tween.Scale(t, 1f, 0.4f).SetEase(Ease.OutBack))
                        .AppendCallback(static () => { })
                        .SetLoops(-1);
                    break;
                default:
                    Tween.ShakeLocalPosition(t, 5f, new Vector3(0.2f, 0.1f, 0f), 12).SetLoops(-1);
                    break;
            }
        }
    }

    public static void Advance(TweenRunner runner) => runner.AfterUpdate();
}
