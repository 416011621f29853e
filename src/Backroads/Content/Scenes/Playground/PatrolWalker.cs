/*
 * Steers a CharacterController toward one waypoint at a time, measuring distance on the ground
 * plane only, and wraps to the first point after the last.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;

namespace Backroads.Content.Scenes.Playground;

/// <summary>Walks the playground's character controller around a loop of points, with gravity.</summary>
public sealed class PatrolWalker : Component
{
    CharacterController? _controller;
    float _fall;
    int _next;

    public Vector3[] Points { get; set; } = Array.Empty<Vector3>();
    public float Speed { get; set; } = 2.5f;
    public float Gravity { get; set; } = 9.81f;
    public int Laps { get; private set; }

    protected override void Awake() => _controller = GetComponent<CharacterController>();

    protected override void Update()
    {
        if (_controller == null || Points.Length == 0) return;
        var to = Points[_next] - Transform.Position;
        to.Y = 0;
        // Arrival within 0.3 m also keeps a zero vector away from Normalize below. Laps rises on
        // reaching the last point, not the first.
        if (to.Length() < 0.3f)
        {
            _next = (_next + 1) % Points.Length;
            if (_next == 0) Laps++;
            return;
        }
        var dir = Vector3.Normalize(to);
        Transform.Rotation = QuaternionMath.LookRotation(dir);
        // On the ground a steady 1 m/s downward keeps the walker pressed to slopes and steps; in
        // the air the speed grows with Gravity.
        _fall = _controller.IsGrounded ? 1f : _fall + Gravity * Time.DeltaTime;
        _controller.Move((dir * Speed - Vector3.UnitY * _fall) * Time.DeltaTime);
    }
}
