using Backroads.Engine.Hosting;

namespace Backroads.Engine.Tests.Core;

public class FramePacerTests
{
    /// <summary>A clock in microseconds that only moves when the game "works", sleeps or spins.</summary>
    sealed class FakeTime
    {
        public long Now;
        public int Sleeps, Spins;
        /// <summary>How late each sleep wakes, in microseconds, by sleep number.</summary>
        public Func<int, long> Oversleep = _ => 0;

        public FramePacer Pacer(int fps)
        {
            var pacer = new FramePacer(() => Now, d =>
            {
                Now += (long)(d.TotalMilliseconds * 1000) + Oversleep(Sleeps);
                Sleeps++;
            }, () => { Now += 5; Spins++; }, 1_000_000) { TargetFps = fps };
            return pacer;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames whose work takes workUs(frame); returns each frame's start.</summary>
    static List<long> Run(FakeTime time, FramePacer pacer, int frames, Func<int, long> workUs)
    {
        var starts = new List<long>();
        for (int i = 0; i < frames; i++)
        {
            pacer.BeginFrame();
            starts.Add(time.Now);
            time.Now += workUs(i);
        }
        return starts;
    }

    [Theory]
    // work (us), how late sleeps wake (us; every third one this late), a long frame every N frames (0: none)
    [InlineData(12_000, 0, 0)]
    [InlineData(12_000, 900, 0)]       // within the spin margin
    [InlineData(12_000, 3_000, 0)]     // past it: taken back from the next wait
    [InlineData(4_000, 2_500, 0)]
    [InlineData(12_000, 900, 10)]      // a 25 ms frame every tenth: the next one starts at once
    [InlineData(12_000, 3_000, -10)]   // a 40 ms frame every tenth (more than a period late): made up too
    public void HoldsTheRateWhenTheWorkFits(long work, long late, int longEvery)
    {
        var time = new FakeTime { Oversleep = n => n % 3 == 0 ? late : 0 };
        var pacer = time.Pacer(60);
        var starts = Run(time, pacer, 601, i => longEvery == 0 || i % Math.Abs(longEvery) != 5 ? work : longEvery > 0 ? 25_000 : 40_000);

        // 600 periods after the first frame, not 600 late wake-ups more.
        var seconds = (starts[^1] - starts[0]) / 1e6;
        Assert.InRange(600 / seconds, 59.8, 60.01);
        Assert.True(time.Sleeps > 0);
    }

    [Fact]
    public void AFrameFarBehindRestartsTheScheduleInsteadOfRushing()
    {
        var time = new FakeTime();
        var pacer = time.Pacer(60);
        // A 200 ms hitch at frame 10 (a scene load, say: far more than the periods made up), 12 ms frames otherwise.
        var starts = Run(time, pacer, 40, i => i == 10 ? 200_000 : 12_000);
        var afterHitch = starts.Skip(11).Zip(starts.Skip(12), (a, b) => b - a).ToList();
        // The frame after the hitch runs at once; every one after it keeps a full period apart (no burst).
        Assert.All(afterHitch, gap => Assert.InRange(gap, 16_600, 16_800));
    }

    [Fact]
    public void NoRateNeverWaitsAndTellsTheFrameTime()
    {
        var time = new FakeTime();
        var pacer = time.Pacer(0);
        float dt = 0;
        for (int i = 0; i < 5; i++)
        {
            dt = pacer.BeginFrame();
            time.Now += 7_000;
        }
        Assert.Equal(0, time.Sleeps + time.Spins);
        Assert.InRange(dt, 0.00699f, 0.00701f);

        // Asking for a rate later starts pacing from that frame on.
        pacer.TargetFps = 50;
        var starts = Run(time, pacer, 5, _ => 7_000);
        Assert.InRange(starts[^1] - starts[^2], 19_990, 20_030);
    }
}
