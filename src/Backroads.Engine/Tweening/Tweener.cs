/*
 * Moves a value from a start to an end over time by calling a setter. Startup fixes both ends, and
 * must come before Apply, which turns eased progress into a value and hands it on. The generic
 * base holds that flow, while each sealed subclass supplies only the arithmetic for its type; for
 * rotations, adding means composing. DelayTween stands apart: it carries a duration but writes
 * nothing.
 */
using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.Tweening;

/// <summary>
/// A tween of one value through a getter and a setter. The start value is read when the tween begins (after its
/// delay, or when its turn comes in a sequence), unless <see cref="From"/> gave one.
/// </summary>
public abstract class Tweener<T> : Tween where T : struct
{
    /// <summary>
    /// May be null; the start is then what From gave, or the type's default value.
    /// </summary>
    readonly Func<T>? _getter;
    readonly Action<T> _setter;
    /// <summary>
    /// _endGiven keeps the caller's argument untouched, so Startup can run again without piling up
    /// offsets. With a relative 5, a start of 10 ends at 15, and a new start at 15 ends at 20, not
    /// 30.
    /// </summary>
    T _start, _end, _endGiven;
    bool _hasFrom, _relative;

    protected Tweener(Func<T>? getter, Action<T> setter, T end, float duration)
    {
        _getter = getter;
        _setter = setter;
        _endGiven = end;
        _end = end;
        // Negative, NaN and infinite durations become 0.
        this.duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    public T StartValue => _start;
    /// <summary>
    /// Before Startup this is the argument as given, which for a relative tween is still the
    /// offset.
    /// </summary>
    public T EndValue => _end;

    /// <summary>Starts from this value instead of the current one.</summary>
    public Tweener<T> From(T from)
    {
        // A relative end is worked out in Startup, so From has to be called before then to count
        // towards it.
        _start = from;
        _hasFrom = true;
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        // Read only in Startup; a change after that does not move the current end.
        _relative = relative;
        return this;
    }

    protected override void Startup()
    {
        if (!_hasFrom && _getter != null) _start = _getter();
        _end = _relative ? Add(_start, _endGiven) : _endGiven;
    }

    protected override void Apply(float raw, float eased, int increment)
    {
        var v = Lerp(_start, _end, eased);
        // Shifts the value by whole start-to-end steps for incremental loops. From 10 to 15 with
        // eased 0.5 and increment 2, it gives 12.5 + 10 = 22.5.
        if (increment > 0) v = Add(v, Times(Sub(_end, _start), increment));
        _setter(v);
    }

    /// <summary>
    /// Implementations must accept t outside 0..1, since eases can overshoot. The second argument
    /// of Add is the change, and Add(b, Sub(a, b)) must lead back to a; the order matters for
    /// rotations.
    /// </summary>
    protected abstract T Lerp(T a, T b, float t);
    protected abstract T Add(T a, T b);
    protected abstract T Sub(T a, T b);
    protected abstract T Times(T change, int times);
}

public sealed class FloatTweener : Tweener<float>
{
    public FloatTweener(Func<float>? getter, Action<float> setter, float end, float duration) : base(getter, setter, end, duration) { }
    /// <summary>
    /// Not clamped: from 0 to 10, t = 1.2 gives 12.
    /// </summary>
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
    protected override float Add(float a, float b) => a + b;
    protected override float Sub(float a, float b) => a - b;
    protected override float Times(float c, int n) => c * n;
}

public sealed class Vector2Tweener : Tweener<Vector2>
{
    public Vector2Tweener(Func<Vector2>? getter, Action<Vector2> setter, Vector2 end, float duration) : base(getter, setter, end, duration) { }
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    protected override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    protected override Vector2 Times(Vector2 c, int n) => c * n;
}

public sealed class Vector3Tweener : Tweener<Vector3>
{
    public Vector3Tweener(Func<Vector3>? getter, Action<Vector3> setter, Vector3 end, float duration) : base(getter, setter, end, duration) { }
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    protected override Vector3 Times(Vector3 c, int n) => c * n;
}

public sealed class Vector4Tweener : Tweener<Vector4>
{
    public Vector4Tweener(Func<Vector4>? getter, Action<Vector4> setter, Vector4 end, float duration) : base(getter, setter, end, duration) { }
    protected override Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    protected override Vector4 Add(Vector4 a, Vector4 b) => a + b;
    protected override Vector4 Sub(Vector4 a, Vector4 b) => a - b;
    protected override Vector4 Times(Vector4 c, int n) => c * n;
}

public sealed class ColorTweener : Tweener<Color>
{
    public ColorTweener(Func<Color>? getter, Action<Color> setter, Color end, float duration) : base(getter, setter, end, duration) { }
    protected override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    /// <summary>
    /// Channels are not clamped here, so incremental loops can pass the setter values outside 0..1.
    /// </summary>
    protected override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    protected override Color Sub(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    protected override Color Times(Color c, int n) => new(c.R * n, c.G * n, c.B * n, c.A * n);
}

/// <summary>Rotations by the shortest arc; incremental cycles keep turning by the same rotation.</summary>
public sealed class QuaternionTweener : Tweener<Quaternion>
{
    public QuaternionTweener(Func<Quaternion>? getter, Action<Quaternion> setter, Quaternion end, float duration) : base(getter, setter, end, duration) { }
    protected override Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        // A quaternion and its negation are the same rotation; flipping one when the dot product
        // is negative selects the shorter arc.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        if (t >= 0f && t <= 1f) return Quaternion.Slerp(a, b, t);
        // Overshooting eases: keep turning past the end along the same arc.
        var delta = Quaternion.Normalize(b * Quaternion.Inverse(a));
        // Meets the Slerp range at both ends: t = 0 gives a and t = 1 gives b. For a 90 degree
        // turn, t = 1.1 reaches 99 degrees and t = -0.1 goes back 9.
        return Quaternion.Normalize(Power(delta, t) * a);
    }
    /// <summary>
    /// Applies a first, then b.
    /// </summary>
    protected override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(b * a);
    protected override Quaternion Sub(Quaternion a, Quaternion b) => Quaternion.Normalize(a * Quaternion.Inverse(b));
    protected override Quaternion Times(Quaternion c, int n) => Power(c, n);

    /// <summary>
    /// Scales a rotation's angle by n about its own axis; n may be fractional or negative.
    /// </summary>
    static Quaternion Power(Quaternion q, float n)
    {
        q = Quaternion.Normalize(q);
        // Keeps the half angle within 90 degrees, so the shorter turn is the one scaled.
        if (q.W < 0f) q = -q;
        // Rounding can push W just past 1, where Acos would return NaN.
        var w = Math.Clamp(q.W, -1f, 1f);
        var half = MathF.Acos(w);
        var s = MathF.Sin(half);
        // With almost no turn there is no usable axis, and the division below would blow up.
        if (s < 1e-6f) return Quaternion.Identity;
        var axis = new Vector3(q.X, q.Y, q.Z) / s;
        // The half angle is doubled because this call takes the full one: a 90 degree turn with n
        // = 3 gives 270.
        return Quaternion.CreateFromAxisAngle(axis, 2f * half * n);
    }
}

/// <summary>A tween with no value: a wait, usually with a completion callback.</summary>
public sealed class DelayTween : Tween
{
    public DelayTween(float seconds)
    {
        duration = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        ease = Ease.Linear;
    }
    /// <summary>
    /// Nothing to write or rewind; only the passing of time matters.
    /// </summary>
    protected override void Apply(float raw, float eased, int increment) { }
    protected override void RewindValues() { }
}
