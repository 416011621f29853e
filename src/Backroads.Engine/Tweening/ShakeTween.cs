using System.Numerics;

namespace Backroads.Engine.Tweening;

/// <summary>
/// A shake of a vector around where it was when the shake began: it jumps between random points
/// (strength per axis, <c>frequency</c> points per second, each turned at most <c>randomness</c> degrees
/// from the mirror of the last), easing between them, shrinking to nothing with falloff, and ends where it started.
/// </summary>
public sealed class ShakeTween : Tween
{
    readonly Func<Vector3> _getter;
    readonly Action<Vector3, Vector3> _apply;
    readonly Vector3[] _points;
    Vector3 _origin;
    /// <summary>The ease between two shake points (the package default unless set).</summary>
    public Ease PointEase { get; set; } = Easing.Default;

    /// <param name="apply">Receives the origin and the current offset.</param>
    internal ShakeTween(Func<Vector3> getter, Action<Vector3, Vector3> apply, float seconds, Vector3 strength, int frequency, float randomness, bool falloff, Random random)
    {
        _getter = getter;
        _apply = apply;
        duration = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        ease = Ease.Linear;
        var count = Math.Max(2, (int)MathF.Round(Math.Max(1, frequency) * duration));
        _points = new Vector3[count];
        randomness = Math.Clamp(float.IsFinite(randomness) ? randomness : 90f, 0f, 180f);
        // Directions only span the axes that shake, so a one-axis shake swings by its full strength.
        var mask = new Vector3(strength.X != 0 ? 1 : 0, strength.Y != 0 ? 1 : 0, strength.Z != 0 ? 1 : 0);
        var dir = Masked(RandomUnit(random), mask);
        for (int i = 0; i < count - 1; i++)
        {
            if (i > 0) dir = Masked(Turn(-dir, randomness, random), mask);
            var k = falloff ? 1f - (float)i / (count - 1) : 1f;
            _points[i] = dir * strength * k;
        }
        _points[count - 1] = Vector3.Zero;
    }

    protected override void Startup() => _origin = _getter();

    protected override void Apply(float raw, float eased, int increment)
    {
        var n = _points.Length;
        var x = Math.Clamp(eased, 0f, 1f) * n;
        var i = Math.Min(n - 1, (int)x);
        var from = i == 0 ? Vector3.Zero : _points[i - 1];
        var u = Easing.Evaluate(PointEase, x - i);
        if (raw >= 1f) { _apply(_origin, Vector3.Zero); return; }
        _apply(_origin, from + (_points[i] - from) * u);
    }

    protected override void RewindValues() => _apply(_origin, Vector3.Zero);
    protected override void OnStopped() { }

    static Vector3 Masked(Vector3 v, Vector3 mask)
    {
        var m = v * mask;
        if (m.LengthSquared() > 1e-6f) return Vector3.Normalize(m);
        return mask == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(mask);
    }

    static Vector3 RandomUnit(Random r)
    {
        for (int guard = 0; guard < 16; guard++)
        {
            var v = new Vector3((float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f);
            var len = v.Length();
            if (len > 0.05f && len <= 1f) return v / len;
        }
        return Vector3.UnitX;
    }

    static Vector3 Turn(Vector3 dir, float maxDegrees, Random r)
    {
        if (maxDegrees <= 0f) return dir;
        var axis = Vector3.Cross(dir, RandomUnit(r));
        if (axis.LengthSquared() < 1e-6f) return dir;
        var angle = ((float)r.NextDouble() * 2f - 1f) * maxDegrees * MathF.PI / 180f;
        return Vector3.Normalize(Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
    }
}
