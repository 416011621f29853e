using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;

namespace Backroads.Content.Scenes.Playground;

/// <summary>
/// A trigger volume that changes colour while any body or walker is inside; counts each body once, however
/// many colliders it has in the zone.
/// </summary>
public sealed class TintZone : Component
{
    readonly Dictionary<object, int> _inside = new();

    public Vector4 IdleColor { get; set; } = new(0.2f, 0.6f, 1f, 0.35f);
    public Vector4 OccupiedColor { get; set; } = new(1f, 0.45f, 0.1f, 0.6f);

    /// <summary>The colour the zone's mesh should show now.</summary>
    public Vector4 CurrentColor => _inside.Count > 0 ? OccupiedColor : IdleColor;
    public int Occupants => _inside.Count;
    public int Entries { get; private set; }

    /// <summary>The material that shows the zone; it takes <see cref="CurrentColor"/> every frame.</summary>
    public Material? Look;

    protected override void Update()
    {
        if (Look == null) return;
        var c = CurrentColor;
        Look.Color = new Color(c.X, c.Y, c.Z);
    }

    public event Action<bool>? OccupiedChanged;

    protected override void OnTriggerEnter(Collider other)
    {
        var key = (object?)other.AttachedRigidbody ?? other;
        _inside.TryGetValue(key, out var n);
        _inside[key] = n + 1;
        if (n > 0) return;
        Entries++;
        if (_inside.Count == 1) OccupiedChanged?.Invoke(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var key = (object?)other.AttachedRigidbody ?? other;
        if (!_inside.TryGetValue(key, out var n)) return;
        if (n > 1) { _inside[key] = n - 1; return; }
        _inside.Remove(key);
        if (_inside.Count == 0) OccupiedChanged?.Invoke(false);
    }
}
