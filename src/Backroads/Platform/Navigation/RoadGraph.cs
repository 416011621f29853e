using System.Numerics;

namespace Backroads.Platform.Navigation;

/// <summary>
/// The road network as a graph on the ground plane (x, z): nodes along every road's centre line no farther apart
/// than <see cref="NodeSpacing"/>, edges along the roads. Roads that meet share a node: points closer than
/// <see cref="WeldDistance"/> are one node, and a road end that stops short of another road (a T-junction) is joined
/// to that road's nearest node within <see cref="JunctionReach"/>. Built once from whatever roads the world has.
/// </summary>
public sealed class RoadGraph
{
    public const float NodeSpacing = 10f;
    public const float WeldDistance = 1f;
    public const float JunctionReach = 8f;
    const float CellSize = 25f;

    readonly List<Vector2> _nodes = new();
    readonly List<List<(int To, float Length)>> _links = new();
    readonly Dictionary<(int, int), List<int>> _grid = new();

    // Flattened adjacency, made once the graph is complete, so searches walk arrays.
    internal int[] EdgeStart = Array.Empty<int>();
    internal int[] EdgeTo = Array.Empty<int>();
    internal float[] EdgeLength = Array.Empty<float>();

    public int NodeCount => _nodes.Count;
    public int EdgeCount => EdgeTo.Length / 2;
    public Vector2 Node(int i) => _nodes[i];

    /// <summary>Which road each edge came from is not kept: a route is a chain of nodes.</summary>
    public static RoadGraph FromCentreLines(IEnumerable<IReadOnlyList<Vector2>> roads)
    {
        var g = new RoadGraph();
        var ends = new List<(int Node, int Road)>();
        var roadOf = new List<int>();
        int road = 0;
        foreach (var line in roads)
        {
            if (line.Count < 2) { road++; continue; }
            int prev = g.Weld(line[0], roadOf, road);
            ends.Add((prev, road));
            for (int s = 0; s + 1 < line.Count; s++)
            {
                var a = line[s];
                var b = line[s + 1];
                var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / NodeSpacing));
                for (int k = 1; k <= steps; k++)
                {
                    var n = g.Weld(Vector2.Lerp(a, b, k / (float)steps), roadOf, road);
                    g.Link(prev, n);
                    prev = n;
                }
            }
            ends.Add((prev, road));
            road++;
        }
        // A road that ends beside another (not on it) joins it at that road's nearest node.
        foreach (var (node, r) in ends)
        {
            var best = -1;
            var bestD = JunctionReach;
            foreach (var other in g.Near(g._nodes[node], JunctionReach))
            {
                if (roadOf[other] == r || other == node) continue;
                var d = Vector2.Distance(g._nodes[node], g._nodes[other]);
                if (d < bestD) { bestD = d; best = other; }
            }
            if (best >= 0) g.Link(node, best);
        }
        g.Flatten();
        return g;
    }

    int Weld(Vector2 p, List<int> roadOf, int road)
    {
        foreach (var n in Near(p, WeldDistance))
            if (Vector2.DistanceSquared(_nodes[n], p) <= WeldDistance * WeldDistance) return n;
        _nodes.Add(p);
        _links.Add(new List<(int, float)>(2));
        roadOf.Add(road);
        var i = _nodes.Count - 1;
        var key = Cell(p);
        if (!_grid.TryGetValue(key, out var list)) _grid[key] = list = new List<int>();
        list.Add(i);
        return i;
    }

    void Link(int a, int b)
    {
        if (a == b) return;
        foreach (var (to, _) in _links[a]) if (to == b) return;
        var d = Vector2.Distance(_nodes[a], _nodes[b]);
        _links[a].Add((b, d));
        _links[b].Add((a, d));
    }

    void Flatten()
    {
        EdgeStart = new int[_nodes.Count + 1];
        var to = new List<int>();
        var len = new List<float>();
        for (int i = 0; i < _nodes.Count; i++)
        {
            EdgeStart[i] = to.Count;
            foreach (var (t, l) in _links[i]) { to.Add(t); len.Add(l); }
        }
        EdgeStart[_nodes.Count] = to.Count;
        EdgeTo = to.ToArray();
        EdgeLength = len.ToArray();
    }

    static (int, int) Cell(Vector2 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize));

    IEnumerable<int> Near(Vector2 p, float radius)
    {
        var (x0, y0) = Cell(p - new Vector2(radius));
        var (x1, y1) = Cell(p + new Vector2(radius));
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                if (_grid.TryGetValue((x, y), out var list))
                    foreach (var n in list) yield return n;
    }

    /// <summary>The node nearest <paramref name="p"/>, or -1 for an empty graph. Looks in growing rings of cells.</summary>
    public int Nearest(Vector2 p)
    {
        if (_nodes.Count == 0) return -1;
        var (cx, cy) = Cell(p);
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int ring = 0; ring < 4096; ring++)
        {
            for (int x = cx - ring; x <= cx + ring; x++)
                for (int y = cy - ring; y <= cy + ring; y++)
                {
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(y - cy)) != ring) continue;
                    if (!_grid.TryGetValue((x, y), out var list)) continue;
                    foreach (var n in list)
                    {
                        var d = Vector2.DistanceSquared(_nodes[n], p);
                        if (d < bestD) { bestD = d; best = n; }
                    }
                }
            // Nothing beyond this ring can be nearer than what it found.
            if (best >= 0 && MathF.Sqrt(bestD) <= ring * CellSize) break;
        }
        return best;
    }

    /// <summary>Links two nodes by hand: for graphs built in code (tests, hand-made networks).</summary>
    public static RoadGraph FromEdges(IReadOnlyList<Vector2> nodes, IEnumerable<(int A, int B, float Length)> edges)
    {
        var g = new RoadGraph();
        foreach (var p in nodes) { g._nodes.Add(p); g._links.Add(new List<(int, float)>()); }
        foreach (var (a, b, l) in edges) { g._links[a].Add((b, l)); g._links[b].Add((a, l)); }
        for (int i = 0; i < g._nodes.Count; i++)
        {
            var key = Cell(g._nodes[i]);
            if (!g._grid.TryGetValue(key, out var list)) g._grid[key] = list = new List<int>();
            list.Add(i);
        }
        g.Flatten();
        return g;
    }
}
