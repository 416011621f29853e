using System.Numerics;
using Backroads.Engine.Physics;

namespace Backroads.World.Interaction;

/// <summary>
/// The search both finders share: every collider reaching into a sphere, the contract's component on the
/// collider's own object, and the one whose reference point is nearest. Runs afresh on every call; the
/// buffers are reused so the per-frame prompt query allocates nothing.
/// </summary>
internal sealed class NearestInteractable<T> where T : class
{
    readonly List<Collider> _hits = new();
    readonly List<T> _candidates = new();
    readonly Func<T, Backroads.Engine.Core.Transform?> _referenceOf;

    public NearestInteractable(Func<T, Backroads.Engine.Core.Transform?> referenceOf) => _referenceOf = referenceOf;

    public T? Find(Vector3 center, float radius, Func<T, bool>? accept = null)
    {
        var physics = PhysicsWorld.Current;
        if (physics == null) return null;
        physics.OverlapSphere(center, radius, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, _hits);
        _candidates.Clear();
        // One entry per collider: an object with several colliders in reach is listed once for each.
        for (int i = 0; i < _hits.Count; i++)
        {
            var c = _hits[i];
            if (c.IsDestroyed) continue;
            var found = c.GameObject.GetComponent<T>();
            if (found != null && (accept == null || accept(found))) _candidates.Add(found);
        }
        _hits.Clear();

        T? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var t = _referenceOf(_candidates[i]);
            if (t == null || t.IsDestroyed) continue;
            var d = Vector3.Distance(center, t.Position);
            // Strictly less: of equal distances the earlier stays, and NaN never wins.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = _candidates[i];
            }
        }
        _candidates.Clear();
        return best;
    }
}
