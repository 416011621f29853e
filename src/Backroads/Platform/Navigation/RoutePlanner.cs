using System.Numerics;

namespace Backroads.Platform.Navigation;

/// <summary>
/// Shortest routes on a <see cref="RoadGraph"/> by A* with the straight-line distance as its guess (never more than
/// the road distance, so the route found is the shortest). Keeps its work arrays between searches: one planner
/// per caller, and a search allocates nothing once the route list has grown to size.
/// </summary>
public sealed class RoutePlanner
{
    readonly RoadGraph _graph;
    readonly float[] _cost;
    readonly int[] _from;
    readonly int[] _seen; // search stamp per node: no clearing between searches
    readonly int[] _closed;
    readonly NodeHeap _open;
    int _stamp;

    public RoutePlanner(RoadGraph graph)
    {
        _graph = graph;
        var n = graph.NodeCount;
        _cost = new float[n];
        _from = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _open = new NodeHeap(n);
    }

    /// <summary>Nodes searched by the last call, for comparing with other searches.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Fills <paramref name="route"/> with the nodes from <paramref name="start"/> to <paramref name="goal"/> and
    /// returns the road length, or returns +infinity (and leaves the list empty) when no road leads there.
    /// </summary>
    public float FindRoute(int start, int goal, List<int> route)
    {
        route.Clear();
        LastExpanded = 0;
        var n = _graph.NodeCount;
        if ((uint)start >= (uint)n || (uint)goal >= (uint)n) return float.PositiveInfinity;
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _stamp = 1; }
        var target = _graph.Node(goal);
        _open.Clear();
        Visit(start, 0, -1);
        _open.Push(start, Vector2.Distance(_graph.Node(start), target));
        var edgeStart = _graph.EdgeStart;
        var edgeTo = _graph.EdgeTo;
        var edgeLength = _graph.EdgeLength;
        while (_open.Count > 0)
        {
            var node = _open.Pop();
            if (_closed[node] == _stamp) continue;
            _closed[node] = _stamp;
            LastExpanded++;
            if (node == goal) break;
            var cost = _cost[node];
            for (int e = edgeStart[node]; e < edgeStart[node + 1]; e++)
            {
                var next = edgeTo[e];
                if (_closed[next] == _stamp) continue;
                var c = cost + edgeLength[e];
                if (_seen[next] == _stamp && c >= _cost[next]) continue;
                Visit(next, c, node);
                _open.Push(next, c + Vector2.Distance(_graph.Node(next), target));
            }
        }
        if (_closed[goal] != _stamp) return float.PositiveInfinity;
        for (int at = goal; at >= 0; at = _from[at]) route.Add(at);
        route.Reverse();
        return _cost[goal];
    }

    void Visit(int node, float cost, int from)
    {
        _seen[node] = _stamp;
        _cost[node] = cost;
        _from[node] = from;
    }

    /// <summary>A binary min-heap of (node, key) with stale entries allowed (skipped when popped closed).</summary>
    sealed class NodeHeap(int capacity)
    {
        (int Node, float Key)[] _items = new (int, float)[Math.Max(16, capacity)];
        public int Count { get; private set; }

        public void Clear() => Count = 0;

        public void Push(int node, float key)
        {
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            var i = Count++;
            while (i > 0)
            {
                var parent = (i - 1) / 2;
                if (_items[parent].Key <= key) break;
                _items[i] = _items[parent];
                i = parent;
            }
            _items[i] = (node, key);
        }

        public int Pop()
        {
            var top = _items[0].Node;
            var last = _items[--Count];
            var i = 0;
            while (true)
            {
                var child = 2 * i + 1;
                if (child >= Count) break;
                if (child + 1 < Count && _items[child + 1].Key < _items[child].Key) child++;
                if (_items[child].Key >= last.Key) break;
                _items[i] = _items[child];
                i = child;
            }
            if (Count > 0) _items[i] = last;
            return top;
        }
    }
}
