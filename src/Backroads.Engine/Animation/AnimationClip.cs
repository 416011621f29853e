using System.Numerics;

namespace Backroads.Engine.Animation;

/// <summary>A timed call into the object's components by method name, raised when a clip passes its time (seconds).</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName);

public readonly record struct PositionKey(float Time, Vector3 Value);
public readonly record struct RotationKey(float Time, Quaternion Value);

/// <summary>
/// The keys of one bone in a clip: local position and local rotation, each optional. The bone is named by its
/// path below the animator's object ("Hips/Spine/Chest"), so one clip plays on every body of the same shape.
/// </summary>
public sealed class BoneCurve
{
    readonly List<PositionKey> _positions = new();
    readonly List<RotationKey> _rotations = new();

    public BoneCurve(string path) => Path = path;

    public string Path { get; }
    public bool HasPosition => _positions.Count > 0;
    public bool HasRotation => _rotations.Count > 0;
    public IReadOnlyList<PositionKey> PositionKeys => _positions;
    public IReadOnlyList<RotationKey> RotationKeys => _rotations;

    public BoneCurve AddPosition(float time, Vector3 value)
    {
        Insert(_positions, new PositionKey(time, value), static k => k.Time);
        return this;
    }

    public BoneCurve AddRotation(float time, Quaternion value)
    {
        Insert(_rotations, new RotationKey(time, Quaternion.Normalize(value)), static k => k.Time);
        return this;
    }

    static void Insert<T>(List<T> keys, T key, Func<T, float> time)
    {
        // Keys stay sorted by time; a key at an existing time replaces it.
        var t = time(key);
        int i = 0;
        while (i < keys.Count && time(keys[i]) < t) i++;
        if (i < keys.Count && time(keys[i]) == t) keys[i] = key;
        else keys.Insert(i, key);
    }

    public Vector3 SamplePosition(float time)
    {
        var keys = _positions;
        if (keys.Count == 1 || time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time > b.Time) continue;
            var a = keys[i - 1];
            return Vector3.Lerp(a.Value, b.Value, (time - a.Time) / (b.Time - a.Time));
        }
        return keys[^1].Value;
    }

    public Quaternion SampleRotation(float time)
    {
        var keys = _rotations;
        if (keys.Count == 1 || time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time > b.Time) continue;
            var a = keys[i - 1];
            return QuaternionMath.Slerp(a.Value, b.Value, (time - a.Time) / (b.Time - a.Time));
        }
        return keys[^1].Value;
    }
}

/// <summary>What a state plays: a clip, or a blend of clips by a parameter.</summary>
public abstract class Motion
{
    protected Motion(string name) => Name = name;

    public string Name { get; }
}

/// <summary>
/// A keyframed clip: curves per bone path, events at times, a length and a loop flag. Clips are content data:
/// shared by every animator that plays them, never changed while playing.
/// </summary>
public sealed class AnimationClip : Motion
{
    readonly List<BoneCurve> _curves = new();

    public AnimationClip(string name, float length, bool loop = false) : base(name)
    {
        Length = Math.Max(0.0001f, length);
        Loop = loop;
    }

    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<BoneCurve> Curves => _curves;
    public List<AnimationEvent> Events { get; } = new();

    /// <summary>The curve of the bone at <paramref name="path"/>, made on first use.</summary>
    public BoneCurve Curve(string path)
    {
        foreach (var c in _curves)
            if (c.Path == path) return c;
        var curve = new BoneCurve(path);
        _curves.Add(curve);
        return curve;
    }

    public AnimationClip Rotate(string path, float time, Quaternion localRotation)
    {
        Curve(path).AddRotation(time, localRotation);
        return this;
    }

    /// <summary>A rotation key given as Euler angles in degrees.</summary>
    public AnimationClip Rotate(string path, float time, float x, float y, float z) => Rotate(path, time, QuaternionMath.Euler(x, y, z));

    public AnimationClip Move(string path, float time, Vector3 localPosition)
    {
        Curve(path).AddPosition(time, localPosition);
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName)
    {
        Events.Add(new AnimationEvent(time, functionName));
        return this;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}

/// <summary>
/// Clips blended by one float parameter (a walk-run blend by speed): each clip sits at a threshold, the two
/// around the parameter's value are mixed, all at the same normalized time so their steps stay in phase.
/// </summary>
public sealed class BlendTree1D : Motion
{
    readonly List<(float Threshold, AnimationClip Clip)> _children = new();

    public BlendTree1D(string name, string parameter) : base(name)
    {
        Parameter = parameter;
        ParameterHash = Animator.StringToHash(parameter);
    }

    public string Parameter { get; }
    public int ParameterHash { get; }
    public IReadOnlyList<(float Threshold, AnimationClip Clip)> Children => _children;

    public BlendTree1D Add(float threshold, AnimationClip clip)
    {
        int i = 0;
        while (i < _children.Count && _children[i].Threshold < threshold) i++;
        _children.Insert(i, (threshold, clip));
        return this;
    }

    /// <summary>The two children around <paramref name="value"/> and the share of the second.</summary>
    public void Pick(float value, out int first, out int second, out float t)
    {
        var n = _children.Count;
        first = second = 0;
        t = 0;
        if (n == 0) return;
        if (value <= _children[0].Threshold || n == 1) return;
        if (value >= _children[n - 1].Threshold) { first = second = n - 1; return; }
        for (int i = 1; i < n; i++)
        {
            if (value > _children[i].Threshold) continue;
            first = i - 1;
            second = i;
            var a = _children[i - 1].Threshold;
            var b = _children[i].Threshold;
            t = b > a ? (value - a) / (b - a) : 0;
            return;
        }
    }
}
