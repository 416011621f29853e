using System.Numerics;
using Backroads.Engine.Physics;

namespace Backroads.World.Props;

/// <summary>
/// A prop that smashes on a hard enough knock: it hides itself and puts a pooled copy of its broken version in
/// its place, each piece thrown outward from the prop's centre.
/// </summary>
public sealed class BreakableObject : Component
{
    /// <summary>The broken prop (pieces with rigid bodies); none: the prop just vanishes.</summary>
    public GameObject? brokenVersion;
    /// <summary>The relative impact speed (m/s) that must be exceeded.</summary>
    public float breakForce = 2f;
    public float impulseMultiplier = 0.6f;
    public bool isBroken;

    public static float minImpulse = 0.5f;
    public static float maxImpulse = 4f;

    readonly List<Rigidbody> _pieces = new();

    /// <summary>Raised once, with the broken copy (or none), when the prop breaks.</summary>
    public event Action<GameObject?>? Broken;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (isBroken) return;
        float speed = collision.RelativeVelocity.Length();
        if (speed > breakForce) BreakObject(speed);
    }

    /// <summary>The push given to each piece for an impact of <paramref name="strength"/>.</summary>
    public float PieceImpulse(float strength) => Math.Clamp(impulseMultiplier * strength, minImpulse, maxImpulse);

    public void BreakObject(float impactStrength)
    {
        if (isBroken) return;
        isBroken = true;
        GameObject? copy = null;
        if (brokenVersion != null)
        {
            var pool = BrokenObjectPool.Instance;
            if (!pool) Log.Warning($"[BreakableObject] '{Name}' broke with no BrokenObjectPool in the scene: no pieces");
            else copy = pool!.GetPooledObject(brokenVersion);
        }
        if (copy != null)
        {
            var origin = Transform.Position;
            copy.Transform.Position = origin;
            copy.Transform.Rotation = Transform.Rotation;
            copy.SetActive(true);
            float impulse = PieceImpulse(impactStrength);
            _pieces.Clear();
            copy.GetComponentsInChildren(_pieces);
            foreach (var piece in _pieces)
            {
                if (!piece.IsActiveAndEnabled) continue;
                piece.Velocity = Vector3.Zero;
                piece.AngularVelocity = Vector3.Zero;
                var d = SafeNormal(piece.Transform.Position - origin);
                var dir = SafeNormal(d + Rand.InsideUnitSphere * 0.3f);
                piece.AddForce(dir * impulse, ForceMode.Impulse);
            }
            _pieces.Clear();
        }
        GameObject.SetActive(false);
        Broken?.Invoke(copy);
    }

    static Vector3 SafeNormal(Vector3 v)
    {
        float len = v.Length();
        return len <= 0.00001f ? Vector3.Zero : v / len;
    }
}
