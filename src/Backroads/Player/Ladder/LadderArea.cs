using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;

namespace Trekon;

/// <summary>
/// A ladder: its renderer's bounds give the climb's lower and upper ends, and its trigger volume hands a player
/// that walks in over to the ladder state. The model is a unit box whose local +x face is the climbing face.
/// </summary>
public sealed class LadderArea : Component
{
    /// <summary>Clear of the climbing face, so the climbing line and the ground probe stay outside the ladder.</summary>
    const float FaceOffset = 0.1f;

    public Transform LadderTransform { get; private set; } = null!;
    /// <summary>The ground point at the foot of the climbing line; zero until found.</summary>
    public Vector3 BottomLadderPosition { get; private set; }
    public Vector3 StartLadderPosition;
    public Vector3 EndLadderPosition;
    public Vector3 EndCenterCornerPosition;

    bool _groundFound;

    protected override void Awake() => Setup();

    // The ground may have come into the physics scene after this ladder; look once more before the first frame.
    protected override void Start()
    {
        if (!_groundFound) Setup();
        if (!_groundFound) World.Log.Warning($"[LadderArea] no ground below ladder '{Name}'; its foot stays at the world origin");
    }

    void Setup()
    {
        LadderTransform = Transform;
        if (!TryGetRendererBounds(out var min, out var max))
        {
            World.Log.Warning($"[LadderArea] ladder '{Name}' has no mesh renderer; it cannot be climbed");
            min = max = Transform.Position;
        }
        StartLadderPosition = min;
        EndLadderPosition = max;
        EndCenterCornerPosition = Transform.TransformPoint(new Vector3(0.5f, 0.5f, 0)) + Vector3.Normalize(Transform.Right) * FaceOffset;

        Physics.SyncTransforms();
        var origin = new Vector3(EndCenterCornerPosition.X, EndLadderPosition.Y, EndCenterCornerPosition.Z);
        var down = -Transform.Up;
        // Its own trigger volume (and any other) is not ground.
        if (down.LengthSquared() > 1e-12f
            && Physics.Raycast(origin, Vector3.Normalize(down), out var hit, float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.Ignore))
        {
            BottomLadderPosition = hit.Point;
            _groundFound = true;
        }
    }

    bool TryGetRendererBounds(out Vector3 min, out Vector3 max)
    {
        min = max = default;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer?.Mesh == null) return false;
        var mesh = renderer.Mesh;
        var m = Transform.LocalToWorldMatrix;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X,
                (i & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
                (i & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return true;
    }

    public bool IsBottomPosition(Vector3 playerPosition) => MathF.Abs(playerPosition.Y - BottomLadderPosition.Y) <= 0.05f;

    public bool IsStartLadderPosition(Vector3 playerPosition) => playerPosition.Y <= StartLadderPosition.Y;

    public bool IsEndLadderPosition(Vector3 playerPosition) => playerPosition.Y >= EndLadderPosition.Y;

    protected override void OnTriggerEnter(Collider other)
    {
        var player = other.GameObject.GetComponent<Player>();
        if (player?.StateMachine == null) return;
        var sm = player.StateMachine;
        if (!sm.ChangeState(sm.LadderMovementState)) return;
        sm.LadderMovementState!.ClimbUp(this);
    }
}
