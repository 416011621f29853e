using System.Numerics;
using Backroads.Engine.Animation;
using Backroads.Engine.Physics;

namespace Backroads.World.NPC;

/// <summary>
/// Swaps a character for its ragdoll when the player or a car hits it at <see cref="minCollisionForce"/> m/s
/// or more: the ragdoll takes the character's pose, the bone nearest the impact gets the blow, the character
/// goes (and stops talking), and after <see cref="destroyDelay"/> s both are removed. Happens once.
/// </summary>
public sealed class RagdollActivator : Component
{
    public const string PlayerTag = "Player", VehicleTag = "Vehicle";

    /// <summary>A copy of the character's bone hierarchy with bodies and joints; kept switched off.</summary>
    public Transform? ragdollTemplate;
    /// <summary>From the impact's relative velocity to the impulse given.</summary>
    public float collisionForce = 10f;
    /// <summary>Seconds of game time until the ragdoll and the character are removed; 0 or less keeps both.</summary>
    public float destroyDelay = 5f;
    /// <summary>The relative speed, m/s, an impact must reach.</summary>
    public float minCollisionForce = 2f;

    bool isActivated;
    Animator? animator;
    Collider? mainCollider;
    NPCInteractable? npcInteractable;
    readonly List<Rigidbody> _bodies = new();

    public bool IsActivated => isActivated;
    /// <summary>The ragdoll placed in the character's stead.</summary>
    public Transform? Ragdoll { get; private set; }
    /// <summary>The bone that took the blow and the impulse it took.</summary>
    public Rigidbody? PushedBone { get; private set; }
    public Vector3 PushImpulse { get; private set; }

    protected override void Awake()
    {
        animator = GetComponentInChildren<Animator>(true);
        mainCollider = GetComponent<Collider>();
        npcInteractable = GetComponent<NPCInteractable>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (isActivated) return;
        var other = collision.GameObject;
        var body = collision.Rigidbody;
        bool hitter = other.CompareTag(PlayerTag) || other.CompareTag(VehicleTag)
            || body != null && (body.CompareTag(PlayerTag) || body.CompareTag(VehicleTag));
        if (!hitter) return;
        var velocity = collision.RelativeVelocity;
        if (!(velocity.Length() >= minCollisionForce)) return;
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        ActivateRagdoll(point, velocity);
    }

    /// <summary>The same as a hit, with <paramref name="push"/> in place of the impact velocity.</summary>
    public void ActivateFromOtherScript(Vector3 point, Vector3 push) => ActivateRagdoll(point, push);

    public void ActivateRagdoll(Vector3 point, Vector3 velocity)
    {
        if (isActivated) return;
        isActivated = true;
        npcInteractable?.DisableInteraction();
        if (ragdollTemplate == null || ragdollTemplate.IsDestroyed)
        {
            Log.Error($"[RagdollActivator] '{Name}' has no ragdoll template: the character only stops talking");
            return;
        }
        var ragdoll = EngineObject.Instantiate(ragdollTemplate, Transform.Position, Transform.Rotation);
        CopyPose(Transform, ragdoll);
        ragdoll.GameObject.SetActive(true);
        Ragdoll = ragdoll;
        Push(ragdoll, point, velocity * collisionForce);
        if (animator != null) animator.Enabled = false;
        if (mainCollider != null) mainCollider.Enabled = false;
        GameObject.SetActive(false);
        if (destroyDelay > 0f)
        {
            EngineObject.Destroy(ragdoll.GameObject, destroyDelay);
            EngineObject.Destroy(GameObject, destroyDelay);
        }
    }

    /// <summary>Each bone takes the world pose of its namesake in the character; bones without one keep the ragdoll's own.</summary>
    static void CopyPose(Transform source, Transform destination)
    {
        destination.SetPositionAndRotation(source.Position, source.Rotation);
        for (int i = 0; i < source.ChildCount; i++)
        {
            var child = source.GetChild(i);
            for (int j = 0; j < destination.ChildCount; j++)
            {
                var d = destination.GetChild(j);
                if (d.Name != child.Name) continue;
                CopyPose(child, d);
                break;
            }
        }
    }

    void Push(Transform ragdoll, Vector3 point, Vector3 impulse)
    {
        _bodies.Clear();
        ragdoll.GameObject.GetComponentsInChildren(_bodies);
        Rigidbody? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var b in _bodies)
        {
            if (!b.IsActiveAndEnabled) continue;
            var d = Vector3.DistanceSquared(b.Transform.Position, point);
            if (d < best) { best = d; nearest = b; }
        }
        _bodies.Clear();
        if (nearest == null) return;
        nearest.AddForce(impulse, ForceMode.Impulse);
        PushedBone = nearest;
        PushImpulse = impulse;
    }
}
