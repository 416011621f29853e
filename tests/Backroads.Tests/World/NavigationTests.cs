/*
 * Checks route planning from the bare graph up to the running scenes. RoadGraph turns edges or
 * centre lines into nodes, RoutePlanner fills a list with the shortest way between two of them,
 * Navigator keeps a route from the tracked transform to its target, and Minimap paints the result
 * into pixels the tests read back by map position. The small tests build these pieces by hand with
 * lengths that can be worked out on paper; the scene tests step a host and wait for the next
 * replan. Map points are Vector2 values holding world X and Z.
 */
using System.Numerics;
using Backroads.Content;
using Backroads.Content.Scenes;
using Backroads.Content.World;
using Backroads.Engine.Input;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Rendering;
using Backroads.Platform.Navigation;
using Backroads.World.Navigation;

namespace Backroads.Tests.World;

public sealed class NavigationTests
{
    [Fact]
    public void The_shortest_of_several_roads_is_found_on_a_small_known_graph()
    {
        //   1 --- 2
        //  /       \        0 -> 4: via 1, 2 is 3 + 4 + 3 = 10; via 3 is 6 + 6 = 12; 0 -> 5 has no road.
        // 0         4
        //  \       /
        //   -- 3 --     5
        var nodes = new[] { new Vector2(0, 0), new Vector2(2, 2), new Vector2(6, 2), new Vector2(4, -1), new Vector2(8, 0), new Vector2(20, 0) };
        // Each edge is listed once but can be driven both ways, as the mirrored route from 4 to 0
        // below shows. The lengths are given by hand and need not match the distances between the
        // nodes.
        var g = RoadGraph.FromEdges(nodes, new[] { (0, 1, 3f), (1, 2, 4f), (2, 4, 3f), (0, 3, 6f), (3, 4, 6f) });
        var planner = new RoutePlanner(g);
        var route = new List<int>();
        Assert.Equal(10f, planner.FindRoute(0, 4, route), 0.001f);
        Assert.Equal(new[] { 0, 1, 2, 4 }, route);
        Assert.Equal(new[] { 4, 2, 1, 0 }, Route(planner, 4, 0));
        // The list still holds the earlier route at this point, so the check also shows that a
        // failed search empties it. A route from a node to itself is 0 long and contains that node
        // alone.
        Assert.Equal(float.PositiveInfinity, planner.FindRoute(0, 5, route));
        Assert.Empty(route);
        Assert.Equal(0f, planner.FindRoute(3, 3, route));
        Assert.Equal(new[] { 3 }, route);
    }

    /// <summary>
    /// Gives the nodes of a route in a fresh array, for checks that do not need its length.
    /// </summary>
    static int[] Route(RoutePlanner p, int a, int b)
    {
        var r = new List<int>();
        p.FindRoute(a, b, r);
        return r.ToArray();
    }

    [Fact]
    public void Crossing_and_touching_roads_become_junctions_and_a_route_across_the_map_keeps_to_the_roads()
    {
        // A road west to east, one from the south that ends 4 m short of it (a T-junction), one that shares an end.
        var roads = new List<Vector2[]>
        {
            new[] { new Vector2(-300, 0), new Vector2(300, 0) },
            new[] { new Vector2(0, -400), new Vector2(0, -4) },
            new[] { new Vector2(300, 0), new Vector2(300, 300) },
        };
        var g = RoadGraph.FromCentreLines(roads);
        var planner = new RoutePlanner(g);
        var route = new List<int>();
        var length = planner.FindRoute(g.Nearest(new Vector2(0, -400)), g.Nearest(new Vector2(300, 300)), route);
        // From the south end: 396 m up to (0, -4), 4 m across the gap to the crossing at the
        // origin, 300 m east and 300 m north, 1000 m together.
        Assert.Equal(4 + 300 + 300 + 396, length, 1f);
        // The link across the gap belongs to no road, but it is only 4 m long, so a node on it
        // cannot be further off than that.
        foreach (var n in route) Assert.True(DistanceToRoads(g.Node(n), roads) < 4.01f, $"node {g.Node(n)} is off the roads");

        // The world's own roads: every step of a route from one end of the map to the other lies on a road.
        var world = WorldRoads.CentreLines().Select(l => l.ToArray()).ToList();
        var wg = RoadGraph.FromCentreLines(world);
        var from = world[0][0];
        var to = world[^1][^1];
        var wr = new List<int>();
        var wl = new RoutePlanner(wg).FindRoute(wg.Nearest(from), wg.Nearest(to), wr);
        Assert.False(float.IsPositiveInfinity(wl));
        // No road can be shorter than the straight line between its ends, which gives a lower
        // bound without knowing the world's roads.
        Assert.True(wl >= Vector2.Distance(from, to));
        for (int i = 0; i + 1 < wr.Count; i++)
        {
            // Both ends of a step may lie on roads while the step itself cuts across a field; the
            // midpoint reveals that. JunctionReach is allowed because a link between two roads may
            // be off both.
            var mid = (wg.Node(wr[i]) + wg.Node(wr[i + 1])) / 2;
            Assert.True(DistanceToRoads(mid, world) < RoadGraph.JunctionReach, $"the step through {mid} leaves the roads");
        }
    }

    static float DistanceToRoads(Vector2 p, IEnumerable<Vector2[]> roads)
    {
        // Stays infinite when there are no segments, so an empty road list counts as infinitely
        // far away.
        var best = float.PositiveInfinity;
        foreach (var line in roads)
            for (int i = 0; i + 1 < line.Length; i++)
            {
                var a = line[i];
                var ab = line[i + 1] - a;
                // The place along the segment nearest to p, held between its ends. From (0, 0) to
                // (10, 0), the point (3, 4) gives t = 0.3 and distance 4; the point (-3, 4) gives
                // -0.3, held at 0, and distance 5 to the end itself.
                var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            }
        return best;
    }

    [Fact]
    public void The_village_shows_the_route_to_the_start_destination_follows_the_car_and_clearing_it_empties_the_minimap()
    {
        using var f = new Backroads.Tests.Content.MainSceneFixture();
        f.Host.StepFrames(5);
        var nav = EngineObject.FindObjectOfType<Navigator>()!;
        var map = EngineObject.FindObjectOfType<Minimap>()!;
        var helper = EngineObject.FindObjectOfType<DemoHelper>()!;
        Assert.True(nav.HasTarget);
        Assert.True(nav.Route.Count > 2);
        // Samples the middle of the route, away from both ends, where other marks could cover the
        // line.
        Assert.Equal(Minimap.RouteColor, map.ColourAt(nav.Route[nav.Route.Count / 2]), ColourEq);
        var routeCells = Count(map, Minimap.RouteColor);
        Assert.True(routeCells > 30);

        // Walking down the road shortens the route at the next replan.
        var length = nav.RouteLength;
        f.Place(new Vector3(0, f.Feet.Y, 15), 0);
        f.Host.StepSeconds(0.6);
        Assert.True(nav.RouteLength < length - 10f);

        // The route existed before this call; guidance is a separate state, and only now does its
        // text have to be filled.
        helper.EnableNavigation();
        Assert.False(string.IsNullOrEmpty(nav.Guidance));

        // Ends more than the spoken guidance: the target, the route and its pixels on the map all
        // have to go too.
        helper.StopGuidance();
        Assert.False(nav.HasTarget);
        Assert.Empty(nav.Route);
        Assert.Equal(0, Count(map, Minimap.RouteColor));
        Assert.Equal("", nav.Guidance);
        Assert.Equal(0, f.Host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Driving_the_route_plans_from_the_car_and_switching_its_player_off_plans_from_the_player_again()
    {
        using var host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs(),
            Setup = w => GameScenes.RegisterAll(w.Scenes),
        });
        host.Start(MainSceneBuilder.DrivingSceneName);
        host.StepSeconds(1);
        var car = EngineObject.FindObjectOfType<StartInCar>()!.Car!;
        var nav = EngineObject.FindObjectOfType<Navigator>()!;
        var map = EngineObject.FindObjectOfType<Minimap>()!;
        Assert.Same(car.Transform, nav.Tracked);
        Assert.Equal(Minimap.CarColor, map.ColourAt(new Vector2(car.Transform.Position.X, car.Transform.Position.Z)), ColourEq);
        var length = nav.RouteLength;

        host.Keyboard.Press(KeyCode.W);
        host.StepSeconds(4);
        host.Keyboard.Release(KeyCode.W);
        // Waits past the next replan after the key is released, so that the route length reflects
        // the distance driven.
        host.StepSeconds(0.6);
        Assert.True(nav.RouteLength < length - 10f, $"route {nav.RouteLength} m after driving, {length} m before");
        Assert.Equal(Minimap.CarColor, map.ColourAt(new Vector2(car.Transform.Position.X, car.Transform.Position.Z)), ColourEq);

        // The car's own NavigationPlayer made it the tracked transform; switching it off has to
        // hand tracking back.
        car.GetComponent<NavigationPlayer>()!.SwitchOff();
        Assert.NotSame(car.Transform, nav.Tracked);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(100f, "Через 100 м поверните направо")] // north, then east: +X lies right of +Z
    [InlineData(-100f, "Через 100 м поверните налево")]
    [InlineData(0f, "Прямо 200 м")]
    public void Guidance_tells_the_next_turn_and_its_side(float eastward, string expected)
    {
        using var host = new HeadlessHost();
        // The road runs 100 m north and then sideways to (100, 100) or (-100, 100). For 0 it goes
        // on to (0, 200), so there is no turn and the whole 200 m are announced.
        var end = eastward == 0 ? new Vector2(0, 200) : new Vector2(eastward, 100);
        var g = RoadGraph.FromCentreLines(new[] { new[] { Vector2.Zero, new Vector2(0, 100), end } });
        var go = new GameObject("Navigator");
        // The navigator's own transform is the fallback, so the route starts at the origin and can
        // be moved later by moving this object.
        var nav = go.AddComponent<Navigator>(n => { n.Graph = g; n.fallback = go.Transform; });
        host.Step();
        nav.SetTargetPoint(new Vector3(end.X, 0, end.Y));
        Assert.Equal("", nav.Guidance); // a route, but no guidance until it is started
        nav.StartGuidance();
        Assert.Equal(expected, nav.Guidance);
        // Stands 5 m from the end, which already counts as arrived. Replan is called directly, so
        // no frames need to pass.
        go.Transform.Position = new Vector3(end.X, 0, end.Y - 5);
        nav.Replan();
        Assert.Equal(Navigator.ArrivedText, nav.Guidance);
    }

    /// <summary>
    /// The three channel differences are added up and alpha is ignored. A map pixel holds bytes,
    /// where one step is about 0.004, so even a full step in each channel, 0.012, stays under 0.02.
    /// The constant hash keeps nearly equal colours from getting different codes.
    /// </summary>
    static readonly IEqualityComparer<Color> ColourEq = EqualityComparer<Color>.Create((a, b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 0.02f, c => 0);

    static int Count(Minimap map, Color c)
    {
        var px = map.Picture!.Pixels;
        int n = 0;
        // Pixels are four bytes each, and the fourth is skipped. Dividing by 255 brings a byte to
        // the 0 to 1 range of Color; 0.01 then allows a difference of two byte steps.
        for (int i = 0; i < px.Length; i += 4)
            if (Math.Abs(px[i] / 255f - c.R) < 0.01f && Math.Abs(px[i + 1] / 255f - c.G) < 0.01f && Math.Abs(px[i + 2] / 255f - c.B) < 0.01f) n++;
        return n;
    }

    [Fact]
    public void Destinations_show_one_marker_and_bad_choices_warn_without_moving_the_route()
    {
        using var host = new HeadlessHost();
        var nodes = new[] { new Vector2(0, 0), new Vector2(100, 0) };
        var navGo = new GameObject("Navigator");
        var nav = navGo.AddComponent<Navigator>(n => { n.Graph = RoadGraph.FromEdges(nodes, new[] { (0, 1, 100f) }); n.fallback = navGo.Transform; });
        var targets = new Transform?[4];
        for (int i = 0; i < 4; i++)
        {
            var t = new GameObject($"Target {i}");
            // Targets stand at x = 0, 25, 50 and 75, so TargetPoint alone tells which one was
            // chosen. Their renderers start switched off, so a visible marker has been switched on
            // by the helper.
            t.Transform.Position = new Vector3(25 * i, 0, 0);
            t.AddComponent<MeshRenderer>(r => { r.Mesh = MeshPrimitives.Get(PrimitiveType.Box); r.Material = new Material($"M{i}"); r.Enabled = false; });
            targets[i] = t.Transform;
        }
        navGo.AddComponent<StartGpsTarget>(s => s.StartTargetIndex = 2);
        var helper = navGo.AddComponent<DemoHelper>(d => d.targets = targets);
        host.StepFrames(2);
        // Reads the renderers anew on each call, so it shows the markers as they are at that
        // moment.
        bool[] Shown() => targets.Select(t => t!.GetComponent<MeshRenderer>()!.Enabled).ToArray();

        Assert.Equal(new[] { false, false, true, false }, Shown());
        Assert.Equal(new Vector3(50, 0, 0), nav.TargetPoint);

        targets[3]!.GameObject.SetActive(false);
        // One target that is switched off, and one index on either side of the valid range 0 to 3.
        foreach (var bad in new[] { 3, -1, 4 })
        {
            // Starts each round from a valid choice. The bad one then hides marker 1 and is stored
            // in enabledTarget, yet the route still leads to x = 25.
            helper.SetNewDestination(1);
            helper.SetNewDestination(bad);
            Assert.Equal(new[] { false, false, false, false }, Shown());
            Assert.Equal(new Vector3(25, 0, 0), nav.TargetPoint);
            Assert.Equal(bad, helper.enabledTarget);
        }
        Assert.Equal(3, host.Log.Count(LogLevel.Warning, DemoHelper.TargetMissingWarning));

        helper.SetNewDestination(0);
        helper.DisableNavigation();
        // Switching navigation off drops the target but leaves its marker's material in the grayed
        // colour.
        Assert.Equal(DemoHelper.GrayedMarker, targets[0]!.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.False(nav.HasTarget);

        helper.SetNewDestination(1);
        foreach (var t in targets) t!.GameObject.SetActive(false);
        // With no active target left, the call stops earlier than for a bad index: index 2 is not
        // stored, and marker 1 stays on.
        helper.SetNewDestination(2);
        Assert.Equal(1, host.Log.Count(LogLevel.Warning, DemoHelper.NoActiveTargetsWarning));
        Assert.Equal(1, helper.enabledTarget);
        Assert.True(targets[1]!.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void The_minimap_puts_the_roads_back_where_a_route_and_the_car_were_drawn()
    {
        using var host = new HeadlessHost();
        // An L of two roads, 100 m each.
        var g = RoadGraph.FromEdges(new[] { new Vector2(0, 0), new Vector2(100, 0), new Vector2(100, 100) }, new[] { (0, 1, 100f), (1, 2, 100f) });
        var map = new GameObject("Map").AddComponent<Minimap>();
        // Draws straight into the map without stepping the host, so no navigator repaints it
        // between the checks.
        map.DrawRoads(g);
        var onRoad = new Vector2(50, 0);
        var offRoad = new Vector2(30, 70);
        Assert.Equal(Minimap.RoadColor, map.ColourAt(onRoad), ColourEq);
        Assert.Equal(Minimap.Background, map.ColourAt(offRoad), ColourEq);

        // The route covers onRoad and the car covers offRoad, so each sample point now hides a
        // different base colour.
        map.ShowRoute(new[] { new Vector2(0, 0), new Vector2(100, 0) }, null);
        map.ShowCar(offRoad);
        Assert.Equal(Minimap.RouteColor, map.ColourAt(onRoad), ColourEq);
        Assert.Equal(Minimap.CarColor, map.ColourAt(offRoad), ColourEq);

        // An empty route and a moved car have to uncover both points. One must turn back into road
        // and the other into background, which wiping with a single colour could not achieve.
        map.ShowRoute(Array.Empty<Vector2>(), null);
        map.ShowCar(new Vector2(100, 50));
        Assert.Equal(Minimap.RoadColor, map.ColourAt(onRoad), ColourEq);
        Assert.Equal(Minimap.Background, map.ColourAt(offRoad), ColourEq);
    }
}
