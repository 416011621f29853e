using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Trekon;
using Physics = Backroads.Engine.Physics.Physics;

namespace Backroads.Character;

/// <summary>
/// Follows the on-foot player from behind and above, late in the frame: pitches with the vertical look input
/// within its limits, pulls in when something blocks the view line, smooths its move and looks at the player.
/// </summary>
#pragma warning disable IDE1006 // the scene and car entry know these fields by these names
public sealed class ThirdPersonCamera : Component
{
    public float SmoothTime = 0.1f;
    public bool InCar;

    // Set in the scene.
    public Player? _player;
    public Vector3 _cameraOffset = new(0, 2f, -3.2f);
    public Vector3 _desiredOffset;
    public LayerMask _collisionLayer = LayerMask.Everything;
    public float _checkRadius = 0.3f;
    public float _minDistance = 1f;
    public float _rotationSpeed = 1f;
    public float _minVerticalAngle = -30f, _maxVerticalAngle = 30f;
    public Vector3 _cameraLookOffest = new(0, 1.5f, 0);
    /// <summary>
    /// Where the view line starts, over the player's position: our player stands on its feet, so the line starts
    /// at the chest rather than in the ground.
    /// </summary>
    public Vector3 _castOriginOffset = new(0, 1.2f, 0);

    public Vector3 desiredPosition, smoothedPosition, velocity;
    public float currentVerticalAngle;

    /// <summary>Whether the view line was blocked in the last frame.</summary>
    public bool Blocked { get; private set; }

    protected override void LateUpdate()
    {
        if (InCar || _player == null) return;
        var look = _player.IsInitialized ? _player.Input.CalculatedVerticalLookDirection : 0f;
        currentVerticalAngle = Math.Clamp(currentVerticalAngle - look * _rotationSpeed, _minVerticalAngle, _maxVerticalAngle);

        var player = _player.Transform;
        var offset = Vector3.Transform(_cameraOffset, QuaternionMath.AngleAxis(-currentVerticalAngle, Vector3.UnitX));
        desiredPosition = player.TransformPoint(offset);

        var origin = player.Position + _castOriginOffset;
        var line = desiredPosition - origin;
        var distance = line.Length();
        var direction = distance <= 0.00001f ? Vector3.Zero : line / distance;
        RaycastHit hit = default;
        Blocked = direction != Vector3.Zero
            && Physics.SphereCast(origin, _checkRadius, direction, out hit, distance, _collisionLayer, QueryTriggerInteraction.Ignore);
        if (Blocked) desiredPosition = origin + _desiredOffset + direction * Math.Max(hit.Distance, _minDistance);

        smoothedPosition = VectorMath.SmoothDamp(Transform.Position, desiredPosition, ref velocity, SmoothTime, float.PositiveInfinity, Time.DeltaTime);
        Transform.Position = smoothedPosition;
        Transform.LookAt(player.Position + _cameraLookOffest, Vector3.UnitY);
    }

    /// <summary>Puts the camera where it wants to be at once (when the view switches to it), with no smoothing.</summary>
    public void Snap()
    {
        if (_player == null) return;
        velocity = Vector3.Zero;
        var wasSmooth = SmoothTime;
        SmoothTime = 0.0001f;
        LateUpdate();
        SmoothTime = wasSmooth;
        Transform.Position = desiredPosition;
        Transform.LookAt(_player.Transform.Position + _cameraLookOffest, Vector3.UnitY);
    }
}
#pragma warning restore IDE1006
