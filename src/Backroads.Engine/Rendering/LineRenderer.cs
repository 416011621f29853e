using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

/// <summary>
/// A line through a few world points (a rope, a cable), drawn after the meshes of each camera as a flat ribbon of
/// <see cref="Width"/> metres that turns to face that camera. Holds its points itself; the points are world space.
/// </summary>
public sealed class LineRenderer : Component
{
    static readonly WorldLocal<List<LineRenderer>> ActiveLists = new(static () => new List<LineRenderer>());

    /// <summary>The switched-on lines of the current world.</summary>
    public static IReadOnlyList<LineRenderer> Active => ActiveLists.Value;

    Vector3[] _points = new Vector3[2];

    public float Width { get; set; } = 0.05f;
    public Color Color { get; set; } = new(0.25f, 0.2f, 0.15f);

    public int PositionCount
    {
        get => _points.Length;
        set => Array.Resize(ref _points, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)_points.Length) _points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_points.Length ? _points[index] : Vector3.Zero;

    protected internal override void OnEnable()
    {
        World.GetSubsystem<LineDrawer>();
        ActiveLists.Get(World).Add(this);
    }

    protected internal override void OnDisable() => ActiveLists.Get(World).Remove(this);

    /// <summary>Draws every line into each camera's view as camera-facing quads.</summary>
    sealed class LineDrawer : EngineSubsystem, IWorldOverlayDrawer
    {
        public override int Order => 1001;

        public void DrawInWorld(Camera camera)
        {
            var lines = ActiveLists.Get(World);
            if (lines.Count == 0) return;
            var eye = camera.Transform.Position;
            Raylib_cs.Rlgl.DisableBackfaceCulling();
            foreach (var line in lines)
            {
                var c = line.Color.ToRaylib();
                Raylib_cs.Rlgl.Begin(Raylib_cs.DrawMode.Quads);
                Raylib_cs.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                for (int i = 0; i + 1 < line._points.Length; i++)
                {
                    Vector3 a = line._points[i], b = line._points[i + 1];
                    var side = Vector3.Cross(b - a, eye - a);
                    if (side.LengthSquared() < 1e-12f) continue;
                    side = Vector3.Normalize(side) * (line.Width * 0.5f);
                    Corner(a - side); Corner(a + side); Corner(b + side); Corner(b - side);
                }
                Raylib_cs.Rlgl.End();
            }
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Rlgl.EnableBackfaceCulling();
        }

        static void Corner(Vector3 p) => Raylib_cs.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
