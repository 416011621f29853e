using System.Numerics;
using Backroads.Engine.Physics;

namespace Backroads.World.Water;

/// <summary>
/// On a trigger volume of water: bodies in it are damped the more the deeper the water under them is (measured
/// as the drop from the body's centre to what lies below it). It damps only; nothing floats. Bodies get their
/// own damping back when they leave.
/// </summary>
public sealed class WaterPhysicsZone : Component
{
    public float minDepth = 0.2f, maxDepth = 1.5f;
    /// <summary>Kept for scenes that set them: bodies still inside when the zone goes get their own damping back.</summary>
    public float baseLinearDrag = 0.1f, baseAngularDrag = 0.05f;
    public float minLinearDrag = 2f, maxLinearDrag = 10f, minAngularDrag = 1f, maxAngularDrag = 6f;
    public bool _visualizeDepth = true;
    public Color _shallowColor = new(0, 1, 0, 0.4f), _deepColor = new(1, 0, 0, 0.4f);

    sealed class Entry
    {
        public float Linear, Angular;
        public int Colliders;
    }

    readonly Dictionary<Rigidbody, Entry> _affectedBodies = new();
    readonly RaycastHit[] _hits = new RaycastHit[16];
    Rigidbody? _probing;

    public bool IsTracking(Rigidbody body) => _affectedBodies.ContainsKey(body);
    public int TrackedCount => _affectedBodies.Count;

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other?.AttachedRigidbody;
        if (body == null) return;
        if (_affectedBodies.TryGetValue(body, out var known)) { known.Colliders++; return; }
        _affectedBodies[body] = new Entry { Linear = body.Drag, Angular = body.AngularDrag, Colliders = 1 };
    }

    protected override void OnTriggerStay(Collider other)
    {
        var body = other?.AttachedRigidbody;
        if (body == null || !_affectedBodies.ContainsKey(body)) return;
        _probing = body;
        float d = CalculateImmersionDepth(body.WorldCenterOfMass);
        _probing = null;
        float t = DepthFactor(d);
        body.Drag = minLinearDrag + (maxLinearDrag - minLinearDrag) * t;
        body.AngularDrag = minAngularDrag + (maxAngularDrag - minAngularDrag) * t;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var body = other?.AttachedRigidbody;
        if (body == null || !_affectedBodies.TryGetValue(body, out var e)) return;
        // A body with several colliders is out only when the last of them is.
        if (--e.Colliders > 0) return;
        _affectedBodies.Remove(body);
        if (!body.IsDestroyed)
        {
            body.Drag = e.Linear;
            body.AngularDrag = e.Angular;
        }
    }

    // Water that is switched off or removed hands every body its own damping back, as leaving it does;
    // a fixed "base" value would leave bodies damped differently from how they came in.
    protected override void OnDisable()
    {
        foreach (var (body, e) in _affectedBodies)
        {
            if (body.IsDestroyed) continue;
            body.Drag = e.Linear;
            body.AngularDrag = e.Angular;
        }
        _affectedBodies.Clear();
    }

    /// <summary>0 at <see cref="minDepth"/> or shallower, 1 at <see cref="maxDepth"/> or deeper.</summary>
    public float DepthFactor(float depth)
    {
        float span = maxDepth - minDepth;
        if (span == 0) return 0;
        return Math.Clamp((depth - minDepth) / span, 0f, 1f);
    }

    /// <summary>
    /// The drop from <paramref name="position"/> to the first solid thing straight below it, up to twice
    /// <see cref="maxDepth"/>; 0 when there is nothing. The water's own volume and the body being measured
    /// are looked through, or every body would read as resting on itself.
    /// </summary>
    public float CalculateImmersionDepth(Vector3 position)
    {
        int n = Physics.RaycastNonAlloc(position, -Vector3.UnitY, _hits, 2 * maxDepth, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        float best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var h = _hits[i];
            if (_probing != null && h.Collider?.AttachedRigidbody == _probing) continue;
            if (h.Distance < best) best = h.Distance;
        }
        Array.Clear(_hits);
        return float.IsPositiveInfinity(best) ? 0 : best;
    }
}
