using System.Numerics;
using Backroads.Engine.Physics;

namespace Backroads.World.Ferry;

/// <summary>
/// Carries what stands on a moving deck: every physics step the bodies inside its trigger are moved by as much
/// as the deck moved since the step before. A car's tyres grip the world, not the deck under them, so without
/// this the deck would slide away beneath a parked car.
/// </summary>
public sealed class FerryDeck : Component
{
    /// <summary>The deck that moves; its own transform when unset.</summary>
    public Transform? deck;

    readonly List<Rigidbody> _riders = new();
    readonly Dictionary<Rigidbody, int> _contacts = new();
    Vector3 _last;

    public IReadOnlyList<Rigidbody> Riders => _riders;

    protected override void Start()
    {
        deck ??= Transform;
        _last = deck.Position;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.AttachedRigidbody is not { IsKinematic: false } body) return;
        _contacts[body] = _contacts.GetValueOrDefault(body) + 1;
        if (!_riders.Contains(body)) _riders.Add(body);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.AttachedRigidbody is not { } body || !_contacts.TryGetValue(body, out var n)) return;
        if (n > 1) { _contacts[body] = n - 1; return; }
        _contacts.Remove(body);
        _riders.Remove(body);
    }

    protected override void FixedUpdate()
    {
        if (deck == null) return;
        var now = deck.Position;
        var delta = now - _last;
        _last = now;
        if (delta.LengthSquared() < 1e-10f) return;
        for (int i = _riders.Count - 1; i >= 0; i--)
        {
            var r = _riders[i];
            if (r.IsDestroyed) { _riders.RemoveAt(i); continue; }
            r.Position += delta;
            r.WakeUp();
        }
    }
}
