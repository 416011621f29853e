using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Backroads.Engine.Physics2D;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>
/// Puts an object under the flat physics of the XY plane: dynamic bodies fall and are pushed and write their
/// position and turn about Z back to the transform; kinematic and static ones follow their transform.
/// Its shape is the 2D colliders on its own object.
/// </summary>
[DisallowMultiple]
public sealed class Rigidbody2D : Component
{
    RigidbodyType2D _type;
    Vector2 _velocity;
    float _gravityScale = 1f;
    bool _freezeRotation;
    internal Body? Body;

    public RigidbodyType2D BodyType
    {
        get => _type;
        set { _type = value; if (Body != null) Body.BodyType = ToAether(value); }
    }

    public float GravityScale
    {
        get => _gravityScale;
        set { _gravityScale = value; if (Body != null) Body.IgnoreGravity = value == 0; }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (Body != null) Body.FixedRotation = value; }
    }

    /// <summary>Metres per second in the XY plane; set before the body joins the world, it is kept for then.</summary>
    public Vector2 Velocity
    {
        get => Body == null ? _velocity : new Vector2(Body.LinearVelocity.X, Body.LinearVelocity.Y);
        set
        {
            _velocity = value;
            if (Body == null) return;
            Body.LinearVelocity = new nkast.Aether.Physics2D.Common.Vector2(value.X, value.Y);
            Body.Awake = true;
        }
    }

    internal Vector2 PendingVelocity => _velocity;

    internal static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    protected internal override void OnEnable() => World.GetSubsystem<PhysicsWorld2D>().AddBody(this);

    protected internal override void OnDisable() => PhysicsWorld2D.Existing?.RemoveBody(this);
}
