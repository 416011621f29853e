using System.Runtime;
using Backroads.Engine.Hosting;
using Xunit;

namespace Backroads.Engine.Tests.Core;

public class StartCollectionHoldTests
{
    [Fact]
    public void The_hold_ends_cleanly_whether_or_not_the_start_outgrew_it()
    {
        // Ended within its allowance, and ended after the start allocated past it (the collector has closed the
        // region by then): neither throws, and the collector is back to collecting.
        foreach (var outgrow in new[] { false, true })
        {
            DesktopHost.HoldCollectionsForStart();
            DesktopHost.HoldCollectionsForStart(); // a second call changes nothing
            if (outgrow)
            {
                var kept = new List<byte[]>();
                for (int i = 0; i < 128; i++) kept.Add(new byte[1 << 20]);
                GC.KeepAlive(kept);
            }
            DesktopHost.EndStartCollectionHold();
            DesktopHost.EndStartCollectionHold();
            Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        }
    }
}
