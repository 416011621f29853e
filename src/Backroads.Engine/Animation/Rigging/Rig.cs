namespace Backroads.Engine.Animation.Rigging;

/// <summary>
/// A group of constraints with one weight 0..1 (a hand reaching for its target, the lean): its constraints are
/// the ones on its object and below it. A <see cref="RigBuilder"/> solves it after the animator each frame.
/// </summary>
public sealed class Rig : Component
{
    float _weight = 1f;
    RigConstraint[]? _constraints;

    public float Weight
    {
        get => _weight;
        set => _weight = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Finds the constraints again (after some were added).</summary>
    public void Refresh() => _constraints = null;

    internal void Solve()
    {
        if (_weight <= 0f || !IsActiveAndEnabled) return;
        _constraints ??= GetComponentsInChildren<RigConstraint>();
        for (int i = 0; i < _constraints.Length; i++)
        {
            var c = _constraints[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            var w = Math.Clamp(c.Weight, 0f, 1f) * _weight;
            if (w > 0f) c.Solve(w);
        }
    }
}
