/*
 * Starts the menu scene in a headless host and checks that its car selection is wired up, framed
 * by the camera and filled with cars that differ. The economy fixture creates the host, and the
 * scene runs for some frames before anything is read. The cars are then reached as children of the
 * selection object, by index and by part name.
 */
using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Rendering;
using Backroads.State;
using Backroads.Tests.State;

namespace Backroads.Tests.Content;

public sealed class MenuSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so the fixture is never shared
    /// between tests.
    /// </summary>
    readonly EconomyFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_menu_camera_looks_at_a_stand_of_five_distinct_cars_under_the_stepping_buy_and_play_buttons()
    {
        using var host = _fx.Host(MenuSceneBuilder.SceneName);
        host.StepFrames(30);
        // Warnings fail the test as well as errors.
        Assert.Equal(0, host.Log.Count(LogLevel.Error) + host.Log.Count(LogLevel.Warning));

        var selection = EngineObject.FindObjectOfType<CarSelection>()!;
        Assert.Equal(CarBodies.Count, selection.CarCount);
        Assert.NotNull(selection.previousButton);
        Assert.NotNull(selection.nextButton);
        Assert.NotNull(selection.play);
        Assert.NotNull(selection.buy);
        Assert.NotNull(selection.priceText);
        Assert.NotNull(EngineObject.FindObjectOfType<MoneyCounter>());
        Assert.NotNull(SaveManager.instance);

        var cam = Camera.Main!;
        var target = selection.Transform.Position + new Vector3(0, 0.8f, 0);
        // This comes before the projection because a point behind a camera can still project to
        // coordinates inside the screen.
        Assert.True(Vector3.Dot(target - cam.Transform.Position, cam.Transform.Forward) > 0); // in front, not behind
        var p = cam.WorldToScreenPoint(target);
        // The target must fall in the middle 40 % of the screen: at a width of 1000 that is 300 to
        // 700.
        Assert.InRange(p.X, Screen.Width * 0.3f, Screen.Width * 0.7f);
        Assert.InRange(p.Y, Screen.Height * 0.3f, Screen.Height * 0.7f);

        // Distinct cars: each its own paint and its own size of body.
        var bodies = Enumerable.Range(0, selection.CarCount).Select(i => selection.Transform.GetChild(i).GameObject).ToArray();
        var paints = bodies.Select(b => b.Transform.Children.First(c => c.GameObject.Name == "Body").GameObject.GetComponent<MeshRenderer>()!.Material!.Color).ToArray();
        var sizes = bodies.Select(b => b.Transform.Children.First(c => c.GameObject.Name == "Body").LocalScale).ToArray();
        // Two cars sharing a colour would leave fewer distinct values than cars, and the same goes
        // for the sizes below.
        Assert.Equal(CarBodies.Count, paints.Distinct().Count());
        Assert.Equal(CarBodies.Count, sizes.Distinct().Count());
        Assert.All(bodies, b => Assert.Equal(4, b.Transform.Children.Count(c => c.GameObject.Name.StartsWith("Wheel", StringComparison.Ordinal))));
    }
}
