using System.Numerics;
using Backroads.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Backroads.Engine.Physics;

/// <summary>
/// A walking capsule moved by code: <see cref="Move"/> slides along what it meets, climbs steps up to
/// <see cref="StepOffset"/>, walks slopes up to <see cref="SlopeLimit"/> and reports where it touched. Bodies
/// bump into it but never push it; it raises triggers. Switched off, it neither collides nor moves.
/// Setting its transform moves it at once, even out of a wall.
/// </summary>
[DisallowMultiple]
public sealed class CharacterController : Collider
{
    const int MaxSlides = 4;
    const float MinMove = 1e-5f;

    float _height = 2f, _radius = 0.5f;
    Vector3 _center;
    readonly ControllerColliderHit _hitInfo = new();
    readonly HitRecord[] _hits = new HitRecord[MaxSlides * 3 + 2];
    int _hitCount;
    float _stepTopLimit;

    struct HitRecord
    {
        public Collider Collider;
        public Vector3 Point, Normal;
        public float MoveLength;
    }

    public float Height { get => _height; set { _height = Math.Max(0, value); ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = Math.Max(1e-3f, value); ShapeChanged(); } }
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    /// <summary>Steepest slope, in degrees, it walks up.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Highest step it climbs, in metres.</summary>
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>The gap it keeps from what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;
    public float MinMoveDistance { get; set; }

    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>The speed of the last move: the distance actually moved over the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>When switched on (the default) Move may climb steps and keeps the rules above.</summary>
    public bool EnableOverlapRecovery { get; set; } = true;

    float ScaledRadius => _radius * Math.Max(Math.Abs(Transform.LossyScale.X), Math.Abs(Transform.LossyScale.Z));
    float ScaledHeight => Math.Max(_height * Math.Abs(Transform.LossyScale.Y), 2 * ScaledRadius);
    float HalfLength => ScaledHeight * 0.5f - ScaledRadius;
    Vector3 WorldCenter => Transform.Position + Vector3.Transform(_center * Transform.LossyScale, Transform.Rotation);

    internal override void BuildShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 offset, Vector3 scale)
    {
        // Stands upright whatever the object's rotation, as a walking body does.
        var (shape, _) = CapsuleCollider.Make(ScaledRadius, ScaledHeight, 1);
        var up = Quaternion.Inverse(Transform.Rotation);
        into.Add(Place(shape, up, offset + Vector3.Transform(_center * scale, rotation)));
    }

    /// <summary>The bottom centre of the capsule in world space: the feet.</summary>
    public Vector3 Bottom => WorldCenter - new Vector3(0, ScaledHeight * 0.5f, 0);

    /// <summary>Moves by <paramref name="motion"/> (world space, metres), sliding along what it meets.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || !PhysicsMath.IsFinite(motion)) return CollisionFlags.None;
        var physics = PhysicsWorld.Existing;
        if (physics == null || Link == null) return CollisionFlags.None;
        if (Link.SyncedVersion != Transform.Version) Link.PushPose();

        var start = WorldCenter;
        var pos = start;
        _hitCount = 0;
        var flags = CollisionFlags.None;
        float r = ScaledRadius, half = HalfLength, skin = Math.Max(1e-4f, SkinWidth);
        float cosSlope = MathF.Cos(Math.Clamp(SlopeLimit, 0, 90) * MathF.PI / 180f);

        if (EnableOverlapRecovery) pos += physics.Depenetrate(this, r, half, pos);
        _stepTopLimit = pos.Y - half - r + StepOffset + skin;

        if (motion.LengthSquared() >= MinMoveDistance * MinMoveDistance)
        {
            var horizontal = new Vector3(motion.X, 0, motion.Z);
            float vertical = motion.Y;
            bool wasGrounded = IsGrounded;

            // Step up first, so a low obstacle is passed over; what is not climbed is taken back below.
            float lifted = 0;
            if (horizontal.LengthSquared() > MinMove * MinMove && StepOffset > 0 && (wasGrounded || vertical <= 0))
            {
                float want = StepOffset + skin;
                lifted = physics.SweepCapsule(this, r, half, pos, Vector3.UnitY, want + skin, out _, out _, out var up, out _)
                    ? Math.Max(0, up - skin) : want;
                pos.Y += lifted;
            }

            var beforeSide = pos;
            pos = Slide(physics, pos, horizontal, r, half, skin, cosSlope, ref flags, sideways: true);

            // Down: undo the lift, then the vertical part of the move; a walkable landing counts as ground.
            float down = lifted + Math.Max(0, -vertical);
            if (vertical > 0) pos = Slide(physics, pos, new Vector3(0, vertical, 0), r, half, skin, cosSlope, ref flags, sideways: false);
            var landFlags = CollisionFlags.None;
            var afterDown = Slide(physics, pos, new Vector3(0, -down, 0), r, half, skin, cosSlope, ref landFlags, sideways: false, probe: skin * 2);
            if (lifted > 0 && afterDown.Y > start.Y + 1e-4f && (landFlags & CollisionFlags.Below) == 0)
            {
                // The lift carried it onto nothing walkable: redo the move without it.
                _hitCount = 0;
                flags = CollisionFlags.None;
                landFlags = CollisionFlags.None;
                pos = Slide(physics, start, horizontal, r, half, skin, cosSlope, ref flags, sideways: true);
                afterDown = Slide(physics, pos, new Vector3(0, Math.Min(0, vertical), 0), r, half, skin, cosSlope, ref landFlags, sideways: false, probe: skin * 2);
            }
            _ = beforeSide;
            pos = afterDown;
            flags |= landFlags;
        }

        IsGrounded = (flags & CollisionFlags.Below) != 0;
        CollisionFlags = flags;
        var dt = Time.DeltaTime;
        var moved = pos - start;
        Velocity = dt > 0 ? moved / dt : Vector3.Zero;
        Transform.Position += moved;
        Link.PushPose();
        RaiseHits(motion);
        return flags;
    }

    /// <summary>Moves horizontally at <paramref name="speed"/> m/s for this frame with gravity; grounded or not.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var dt = Time.DeltaTime;
        var g = PhysicsWorld.Existing?.Gravity ?? new Vector3(0, -9.81f, 0);
        Move(new Vector3(speed.X, 0, speed.Z) * dt + g * dt * dt);
        return IsGrounded;
    }

    Vector3 Slide(PhysicsWorld physics, Vector3 pos, Vector3 move, float r, float half, float skin, float cosSlope,
        ref CollisionFlags flags, bool sideways, float probe = 0)
    {
        var remaining = move;
        float travelled = 0;
        for (int i = 0; i < MaxSlides; i++)
        {
            float dist = remaining.Length();
            if (dist < MinMove && probe <= 0) break;
            var dir = dist < MinMove ? -Vector3.UnitY : remaining / dist;
            float reach = dist + skin + probe;
            if (!physics.SweepCapsule(this, r, half, pos, dir, reach, out var point, out var normal, out var lambda, out var other))
            {
                pos += dir * dist;
                break;
            }
            probe = 0;
            float go = Math.Clamp(lambda - skin, 0, dist);
            pos += dir * go;
            travelled += go;
            if (Vector3.Dot(normal, dir) > 0) normal = -normal; // a normal from an initial touch may face either way
            bool walkable = normal.Y >= cosSlope || dir.Y < 0 && IsStepEdge(physics, point, normal, pos, half, r, cosSlope);
            if (walkable) flags |= CollisionFlags.Below;
            else if (normal.Y < -0.3f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            Record(other!, point, normal, travelled);

            remaining = dir * (dist - go);
            if (!sideways)
            {
                // Going up or down: a walkable floor stops it; a steep face lets it slide down along it.
                if (walkable || dir.Y > 0) break;
                remaining -= normal * Vector3.Dot(remaining, normal);
                continue;
            }
            // Sideways: a face too steep to walk is treated as a wall, so sliding never climbs it.
            var n = normal;
            if (n.Y < cosSlope)
            {
                n.Y = 0;
                if (n.LengthSquared() < 1e-8f) break;
                n = Vector3.Normalize(n);
            }
            remaining -= n * Vector3.Dot(remaining, n);
            if (n.Y >= cosSlope) remaining.Y = 0; // along a walkable floor stay level; the down pass follows the ground
        }
        return pos;
    }

    /// <summary>
    /// Touching the edge of a step gives a steep normal though the top is flat: look straight down just past
    /// the edge, and count the touch as ground when a walkable top is there, low enough under the capsule.
    /// </summary>
    bool IsStepEdge(PhysicsWorld physics, Vector3 point, Vector3 normal, Vector3 center, float half, float r, float cosSlope)
    {
        if (point.Y > center.Y - half || point.Y > _stepTopLimit) return false; // not under the bottom cap, or too high to step on
        var inward = new Vector3(-normal.X, 0, -normal.Z);
        if (inward.LengthSquared() < 1e-8f) return false;
        inward = Vector3.Normalize(inward);
        var probe = point + inward * 0.02f + new Vector3(0, 0.05f, 0);
        return physics.ControllerRay(this, probe, -Vector3.UnitY, 0.1f, out var n) && n.Y >= cosSlope;
    }

    void Record(Collider other, Vector3 point, Vector3 normal, float moveLength)
    {
        if (_hitCount >= _hits.Length) return;
        _hits[_hitCount++] = new HitRecord { Collider = other, Point = point, Normal = normal, MoveLength = moveLength };
    }

    void RaiseHits(Vector3 motion)
    {
        var dir = motion.LengthSquared() > 1e-12f ? Vector3.Normalize(motion) : Vector3.Zero;
        int count = _hitCount;
        _hitCount = 0;
        var list = GameObject.ComponentList;
        for (int h = 0; h < count; h++)
        {
            ref var rec = ref _hits[h];
            if (rec.Collider == null || rec.Collider.Link == null) continue;
            _hitInfo.Collider = rec.Collider;
            _hitInfo.Controller = this;
            _hitInfo.Point = rec.Point;
            _hitInfo.Normal = rec.Normal;
            _hitInfo.MoveDirection = dir;
            _hitInfo.MoveLength = rec.MoveLength;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.EnableRaised || c is Transform) continue;
                try { c.OnControllerColliderHit(_hitInfo); }
                catch (Exception ex) { c.World.Log.Error($"[{c.GetType().Name}] {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
            }
        }
    }
}
