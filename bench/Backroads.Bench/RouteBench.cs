using System.Numerics;
using BenchmarkDotNet.Attributes;
using Backroads.Content.World;
using Backroads.Platform.Navigation;

namespace Backroads.Bench;

/// <summary>
/// A route from one corner of the map to the other: the navigator's A* against a plain Dijkstra (the library
/// priority queue, fresh arrays per search) on the same graph. "World" is the roads the world has today; "Lattice"
/// is a 2 km square of lanes every 100 m (about 8,400 nodes), the size of network a countryside grows into, corner
/// to corner; "LatticeAcross" the same from the middle of its west edge to the middle of its east edge.
/// </summary>
[MemoryDiagnoser]
public class RouteBench
{
    [Params("World", "Lattice", "LatticeAcross")]
    public string Network = "World";

    RoadGraph _graph = null!;
    RoutePlanner _planner = null!;
    readonly List<int> _route = new();
    int _from, _to;

    [GlobalSetup]
    public void Setup()
    {
        _graph = RoadGraph.FromCentreLines(Network == "World" ? WorldRoads.CentreLines() : Lattice());
        _planner = new RoutePlanner(_graph);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < _graph.NodeCount; i++) { min = Vector2.Min(min, _graph.Node(i)); max = Vector2.Max(max, _graph.Node(i)); }
        var across = Network == "LatticeAcross";
        _from = _graph.Nearest(across ? new Vector2(min.X, 0) : min);
        _to = _graph.Nearest(across ? new Vector2(max.X, 0) : max);
        var a = _planner.FindRoute(_from, _to, _route);
        var d = PlainDijkstra(_graph, _from, _to);
        if (MathF.Abs(a - d) > 0.01f) throw new InvalidOperationException($"A* {a} and Dijkstra {d} disagree");
    }

    static IEnumerable<IReadOnlyList<Vector2>> Lattice()
    {
        for (int k = -10; k <= 10; k++)
        {
            yield return new[] { new Vector2(-1000, k * 100), new Vector2(1000, k * 100) };
            yield return new[] { new Vector2(k * 100, -1000), new Vector2(k * 100, 1000) };
        }
    }

    [Benchmark(Baseline = true)]
    public float Dijkstra() => PlainDijkstra(_graph, _from, _to);

    [Benchmark]
    public float AStar() => _planner.FindRoute(_from, _to, _route);

    static float PlainDijkstra(RoadGraph g, int from, int to)
    {
        var dist = new float[g.NodeCount];
        Array.Fill(dist, float.PositiveInfinity);
        dist[from] = 0;
        var open = new PriorityQueue<int, float>();
        open.Enqueue(from, 0);
        while (open.TryDequeue(out var n, out var d))
        {
            if (d > dist[n]) continue;
            if (n == to) return d;
            for (int e = g.EdgeStart[n]; e < g.EdgeStart[n + 1]; e++)
            {
                var c = d + g.EdgeLength[e];
                if (c < dist[g.EdgeTo[e]]) { dist[g.EdgeTo[e]] = c; open.Enqueue(g.EdgeTo[e], c); }
            }
        }
        return float.PositiveInfinity;
    }
}
