using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;

namespace Trekon;

/// <summary>Lets the walking player shove loose rigid bodies it bumps into, once per body per frame.</summary>
public sealed class TrekonPushObject : Component
{
    /// <summary>Impulse per push (0.1 to 10).</summary>
    public float ForcePush = 1f;

    readonly HashSet<Rigidbody> _pushedThisFrame = new();
    /// <summary>Heavier bodies are pushed only along the ground.</summary>
    static readonly float _bodyMassLimit = 100;

    protected override void Update() => _pushedThisFrame.Clear();

    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        var body = hit.Collider.AttachedRigidbody;
        if (body == null || body.IsKinematic || !_pushedThisFrame.Add(body)) return;
        var origin = Transform.Position;
        var direction = hit.Point - origin;
        if (body.Mass > _bodyMassLimit) direction.Y = 0;
        direction = direction.Length() > 0.00001f ? Vector3.Normalize(direction) : Vector3.Zero;
        body.AddForceAtPosition(direction * Math.Clamp(ForcePush, 0.1f, 10f), origin, ForceMode.Impulse);
    }
}
