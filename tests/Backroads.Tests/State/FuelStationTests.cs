using System.Numerics;
using Backroads.State;
using Backroads.Tests.State;

namespace Backroads.Tests.StateTests;

public sealed class FuelStationTests
{
    [Fact]
    public void Debug_offer()
    {
        using var f = new FuelFixture(100);
        f.Tank.amount = 10;
        f.Drive(handbrake: 1);
        f.Steps(10);
        Assert.True(f.Offer.IsShown);
    }
}
public sealed class FuelSceneDebug
{
    [Fact]
    public void Debug_scene()
    {
        using var host = new Backroads.Engine.Hosting.HeadlessHost(new Backroads.Engine.Hosting.HostOptions { Setup = w => Backroads.Content.GameScenes.RegisterAll(w.Scenes) });
        host.Start("VillageFuel");
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            var car = Backroads.Engine.Core.GameObject.Find("Station Car")!;
            var st = Backroads.Engine.Core.EngineObject.FindObjectOfType<FuelStation>()!;
            if (i % 10 == 0) Console.WriteLine($"{i} car {car.Transform.Position} lane {Backroads.Content.World.FuelStationSite.Lane} offering {st.IsOffering} served {st.ServedVehicle?.Name} active {st.ServedVehicle?.IsActive} money {SaveManager.instance?.money}");
        }
    }
}
