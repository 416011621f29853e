using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Engine.Physics;

namespace Backroads.Content.Scenes.Yard;

/// <summary>
/// A stand-in for the on-foot player in the interaction yard: W/S or the up/down arrows walk, A/D step aside,
/// Q/E or the left/right arrows turn. Enough to walk up to a door and try it.
/// </summary>
public sealed class StandInWalker : Component
{
    CharacterController? _controller;
    float _fall;

    public float Speed { get; set; } = 2.5f;
    public float TurnSpeed { get; set; } = 90f;
    public float Gravity { get; set; } = 9.81f;

    protected override void Awake() => _controller = GetComponent<CharacterController>();

    protected override void Update()
    {
        if (_controller == null) return;
        float turn = Axis(KeyCode.E, KeyCode.Q) + Axis(KeyCode.RightArrow, KeyCode.LeftArrow);
        if (turn != 0) Transform.Rotation = QuaternionMath.Euler(0f, TurnSpeed * Math.Clamp(turn, -1, 1) * Time.DeltaTime, 0f) * Transform.Rotation;
        float forward = Math.Clamp(Axis(KeyCode.W, KeyCode.S) + Axis(KeyCode.UpArrow, KeyCode.DownArrow), -1, 1);
        float side = Axis(KeyCode.D, KeyCode.A);
        var f = Transform.Forward; f.Y = 0;
        var r = Transform.Right; r.Y = 0;
        var move = f * forward + r * side;
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        _fall = _controller.IsGrounded ? 1f : _fall + Gravity * Time.DeltaTime;
        _controller.Move((move * Speed - Vector3.UnitY * _fall) * Time.DeltaTime);
    }

    static float Axis(KeyCode plus, KeyCode minus) => (Input.GetKey(plus) ? 1f : 0f) - (Input.GetKey(minus) ? 1f : 0f);
}
