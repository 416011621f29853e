using System.Numerics;
using System.Runtime.InteropServices;
using Backroads.Engine.UI;

namespace Backroads.Platform.Navigation;

/// <summary>
/// A square map of the roads in a corner of the screen, north up, with the route and the car drawn over it. The
/// roads are drawn once into a picture of their own; each change copies them back and draws the route and car on top.
/// </summary>
public sealed class Minimap : Component
{
    public const int Size = 256;
    public static readonly Color Background = new(0.16f, 0.2f, 0.14f, 0.85f);
    public static readonly Color RoadColor = new(0.78f, 0.74f, 0.66f, 1f);
    public static readonly Color RouteColor = new(0.2f, 0.55f, 1f, 1f);
    public static readonly Color CarColor = new(0.95f, 0.2f, 0.15f, 1f);
    public static readonly Color TargetColor = new(1f, 0.85f, 0.1f, 1f);

    public Image? image;

    UiTexture? _picture;
    // Which pixels the roads cover, a bit each: the ground under the route is only ever the background or a
    // road, and a full copy of the picture would be a second quarter megabyte on the large-object heap.
    ulong[] _roads = Array.Empty<ulong>();
    readonly List<Vector2> _route = new();
    Vector2? _target, _car;
    (int, int) _carPixel = (-1, -1);
    Vector2 _min;
    float _metresPerPixel = 1;

    public UiTexture? Picture => _picture;

    /// <summary>Draws the roads of <paramref name="graph"/> as the map's ground; the map spans the graph with a margin.</summary>
    public void DrawRoads(RoadGraph graph)
    {
        _picture ??= UiTexture.Writable("Minimap", Size, Size);
        if (image != null) image.Texture = _picture;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < graph.NodeCount; i++) { min = Vector2.Min(min, graph.Node(i)); max = Vector2.Max(max, graph.Node(i)); }
        if (graph.NodeCount == 0) { min = new Vector2(-100); max = new Vector2(100); }
        var span = MathF.Max(max.X - min.X, max.Y - min.Y) * 1.1f + 20f;
        var centre = (min + max) / 2;
        _min = centre - new Vector2(span / 2);
        _metresPerPixel = span / Size;

        var px = _picture.Pixels;
        for (int i = 0; i < Size * Size; i++) Put(px, i, Background);
        for (int n = 0; n < graph.NodeCount; n++)
            for (int e = graph.EdgeStart[n]; e < graph.EdgeStart[n + 1]; e++)
                if (graph.EdgeTo[e] > n) Line(px, graph.Node(n), graph.Node(graph.EdgeTo[e]), 4, RoadColor);
        uint road = 0;
        Put(MemoryMarshal.AsBytes(new Span<uint>(ref road)), 0, RoadColor);
        var pixels = MemoryMarshal.Cast<byte, uint>(px);
        _roads = new ulong[Size * Size / 64];
        for (int i = 0; i < pixels.Length; i++)
            if (pixels[i] == road) _roads[i >> 6] |= 1UL << (i & 63);
        Redraw();
    }

    public void ShowRoute(IReadOnlyList<Vector2> route, Vector2? target)
    {
        _route.Clear();
        for (int i = 0; i < route.Count; i++) _route.Add(route[i]);
        _target = target;
        Redraw();
    }

    public void ShowCar(Vector2 car)
    {
        _car = car;
        var p = ToPixel(car);
        var at = ((int)p.X, (int)p.Y);
        if (at == _carPixel) return;
        Redraw();
    }

    /// <summary>Where a ground point (x, z) falls on the map: x to the right, north (+z) up.</summary>
    public Vector2 ToPixel(Vector2 ground) => new((ground.X - _min.X) / _metresPerPixel, Size - 1 - (ground.Y - _min.Y) / _metresPerPixel);

    /// <summary>The map's colour at a ground point, for checking what it shows.</summary>
    public Color ColourAt(Vector2 ground)
    {
        var p = ToPixel(ground);
        var x = Math.Clamp((int)p.X, 0, Size - 1);
        var y = Math.Clamp((int)p.Y, 0, Size - 1);
        var px = _picture == null ? default : _picture.Pixels;
        if (px.IsEmpty) return default;
        var i = (y * Size + x) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    void Redraw()
    {
        if (_picture == null || _roads.Length == 0) return;
        var px = _picture.Pixels;
        PaintGround(MemoryMarshal.Cast<byte, uint>(px));
        for (int i = 0; i + 1 < _route.Count; i++) Line(px, _route[i], _route[i + 1], 5, RouteColor);
        if (_target is { } t) Dot(px, ToPixel(t), 4, TargetColor);
        if (_car is { } c)
        {
            var p = ToPixel(c);
            _carPixel = ((int)p.X, (int)p.Y);
            Dot(px, p, 4, CarColor);
        }
        _picture.Apply();
    }

    void PaintGround(Span<uint> pixels)
    {
        uint ground = 0, road = 0;
        Put(MemoryMarshal.AsBytes(new Span<uint>(ref ground)), 0, Background);
        Put(MemoryMarshal.AsBytes(new Span<uint>(ref road)), 0, RoadColor);
        // Most runs of 64 pixels are all ground or all road: filled at once, like the copy this replaces.
        for (int w = 0; w < _roads.Length; w++)
        {
            var bits = _roads[w];
            var run = pixels.Slice(w * 64, 64);
            if (bits == 0) run.Fill(ground);
            else if (bits == ulong.MaxValue) run.Fill(road);
            else
                for (int i = 0; i < 64; i++) run[i] = (bits & (1UL << i)) != 0 ? road : ground;
        }
    }

    void Line(Span<byte> px, Vector2 a, Vector2 b, int width, Color c)
    {
        var pa = ToPixel(a);
        var pb = ToPixel(b);
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(pa, pb)));
        for (int s = 0; s <= steps; s++) Dot(px, Vector2.Lerp(pa, pb, s / (float)steps), width / 2f, c);
    }

    static void Dot(Span<byte> px, Vector2 centre, float radius, Color c)
    {
        var r = (int)MathF.Ceiling(radius);
        for (int y = (int)centre.Y - r; y <= (int)centre.Y + r; y++)
            for (int x = (int)centre.X - r; x <= (int)centre.X + r; x++)
            {
                if ((uint)x >= Size || (uint)y >= Size) continue;
                var dx = x + 0.5f - centre.X;
                var dy = y + 0.5f - centre.Y;
                if (dx * dx + dy * dy <= radius * radius + 0.5f) Put(px, y * Size + x, c);
            }
    }

    static void Put(Span<byte> px, int pixel, Color c)
    {
        var i = pixel * 4;
        px[i] = Byte(c.R); px[i + 1] = Byte(c.G); px[i + 2] = Byte(c.B); px[i + 3] = Byte(c.A);
    }

    static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
