/*
 * Turns the processor text of a binding into an array of filters and runs a value through them.
 * InputProcessor.ParseList has NameWithArgs split the text into names and arguments and builds one
 * processor per known name; Apply then feeds each result into the next. Values travel as a Vector2
 * even when scalar; the scalar flag says that only x carries the value.
 */
using System.Globalization;
using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.Input;

/// <summary>A value filter on a binding ("ScaleVector2(x=0.05,y=0.05)"), applied in the order written.</summary>
internal abstract class InputProcessor
{
    public abstract Vector2 Process(Vector2 value, bool scalar);

    /// <summary>Reads a processor list; unknown names are logged and skipped, so the rest still apply.</summary>
    public static InputProcessor[] ParseList(string text, string where)
    {
        if (string.IsNullOrWhiteSpace(text)) return Array.Empty<InputProcessor>();
        var list = new List<InputProcessor>();
        foreach (var (name, args) in NameWithArgs.ParseList(text, where))
        {
            // Names are lowercased before the match, so a new arm must be spelled in lower case to
            // be reached. Arguments left out take the fallbacks given here: "ScaleVector2(x=2)"
            // doubles x and keeps y.
            InputProcessor? p = name.ToLowerInvariant() switch
            {
                "invertvector2" => new InvertVector2(args.Bool("invertX", true), args.Bool("invertY", true)),
                "invert" => new ScaleProcessor(-1, -1),
                "scalevector2" => new ScaleProcessor(args.Float("x", 1), args.Float("y", 1)),
                "scale" => new ScaleProcessor(args.Float("factor", 1), args.Float("factor", 1)),
                "stickdeadzone" => new StickDeadzone(args.Float("min", StickDeadzone.DefaultMin), args.Float("max", StickDeadzone.DefaultMax)),
                "axisdeadzone" => new AxisDeadzone(args.Float("min", StickDeadzone.DefaultMin), args.Float("max", StickDeadzone.DefaultMax)),
                "normalizevector2" => new NormalizeVector2(),
                "clamp" => new ClampProcessor(args.Float("min", 0), args.Float("max", 0)),
                _ => null,
            };
            if (p == null) Log.Warning($"[Input] unknown processor \"{name}\" in {where}: ignored");
            else list.Add(p);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Order changes the result: for 0.8, "Scale(factor=2),Clamp(min=0,max=1)" gives 1.6 and then
    /// 1, while the reverse keeps 0.8 and then gives 1.6. An empty array returns the value as it
    /// came.
    /// </summary>
    public static Vector2 Apply(InputProcessor[] processors, Vector2 value, bool scalar)
    {
        for (int i = 0; i < processors.Length; i++) value = processors[i].Process(value, scalar);
        return value;
    }
}

internal sealed class InvertVector2(bool invertX, bool invertY) : InputProcessor
{
    public override Vector2 Process(Vector2 v, bool scalar) => new(invertX ? -v.X : v.X, invertY ? -v.Y : v.Y);
}

internal sealed class ScaleProcessor(float x, float y) : InputProcessor
{
    public override Vector2 Process(Vector2 v, bool scalar) => new(v.X * x, scalar ? 0 : v.Y * y);
}

/// <summary>
/// Radial dead zone: a stick nearer the centre than <c>min</c> reads zero, beyond <c>max</c> reads full; in
/// between the length is rescaled to 0..1 and the direction kept.
/// </summary>
internal sealed class StickDeadzone(float min, float max) : InputProcessor
{
    public const float DefaultMin = 0.125f;
    public const float DefaultMax = 0.925f;

    public override Vector2 Process(Vector2 v, bool scalar)
    {
        var len = v.Length();
        // The zero test protects the division below when min is negative. With the defaults,
        // (0.525, 0) is scaled by (0.525 - 0.125) / 0.8 = 0.5 and returns (0.5, 0). If max is not
        // above min, a stick past min reads full length.
        if (len <= min || len == 0) return Vector2.Zero;
        var scaled = max > min ? (Math.Min(len, max) - min) / (max - min) : 1;
        return v / len * scaled;
    }
}

internal sealed class AxisDeadzone(float min, float max) : InputProcessor
{
    public override Vector2 Process(Vector2 v, bool scalar)
    {
        var a = Math.Abs(v.X);
        if (a <= min) return Vector2.Zero;
        // Works on the size and puts the sign back afterwards: with the defaults, -0.325 becomes
        // (0.325 - 0.125) / 0.8 = 0.25 and returns -0.25.
        var s = max > min ? (Math.Min(a, max) - min) / (max - min) : 1;
        return new Vector2(Math.Sign(v.X) * s, 0);
    }
}

internal sealed class NormalizeVector2 : InputProcessor
{
    /// <summary>
    /// Zero has no direction and would normalize to NaN. A scalar would be flattened to -1 or 1, so
    /// it passes unchanged.
    /// </summary>
    public override Vector2 Process(Vector2 v, bool scalar) => v == Vector2.Zero || scalar ? v : Vector2.Normalize(v);
}

internal sealed class ClampProcessor(float min, float max) : InputProcessor
{
    /// <summary>
    /// Math.Clamp throws when min exceeds max, so the upper bound is raised to min first: with
    /// min=1 and max=0, an x of 0.5 gives 1.
    /// </summary>
    public override Vector2 Process(Vector2 v, bool scalar) => new(Math.Clamp(v.X, min, Math.Max(min, max)), v.Y);
}

/// <summary>"Name(a=1,b=false)" pieces of processor lists and composite paths.</summary>
internal readonly struct NameWithArgs
{
    /// <summary>
    /// Null when the piece had no arguments, and in a default value; the getters then return their
    /// fallbacks.
    /// </summary>
    readonly Dictionary<string, string>? _args;

    NameWithArgs(Dictionary<string, string>? args) => _args = args;

    public static List<(string name, NameWithArgs args)> ParseList(string text, string where)
    {
        var result = new List<(string, NameWithArgs)>();
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('(', i), comma = text.IndexOf(',', i);
            // A comma ahead of the next parenthesis ends a name without arguments; one inside
            // parentheses separates arguments and must not split the piece. In
            // "Invert,Scale(factor=2)" the first pass adds Invert, the second Scale.
            if (comma >= 0 && (open < 0 || comma < open))
            {
                Add(result, text[i..comma], null, where);
                i = comma + 1;
                continue;
            }
            if (open < 0)
            {
                Add(result, text[i..], null, where);
                break;
            }
            int close = text.IndexOf(')', open);
            if (close < 0)
            {
                Log.Warning($"[Input] unclosed parenthesis in \"{text}\" ({where})");
                // The rest of the text counts as arguments, so the piece still takes effect.
                Add(result, text[i..open], text[(open + 1)..], where);
                break;
            }
            Add(result, text[i..open], text[(open + 1)..close], where);
            i = close + 1;
            while (i < text.Length && (text[i] == ',' || char.IsWhiteSpace(text[i]))) i++;
        }
        return result;
    }

    public static (string name, NameWithArgs args) ParseOne(string text, string where)
    {
        var list = ParseList(text, where);
        return list.Count > 0 ? list[0] : ("", default);
    }

    static void Add(List<(string, NameWithArgs)> list, string name, string? args, string where)
    {
        name = name.Trim();
        if (name.Length == 0) return;
        Dictionary<string, string>? map = null;
        if (!string.IsNullOrWhiteSpace(args))
        {
            map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var pair in args.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var eq = pair.IndexOf('=');
                // Zero is rejected along with -1, since "=3" has no key. A repeated key keeps its
                // last value.
                if (eq <= 0) { Log.Warning($"[Input] parameter \"{pair}\" of {name} has no value ({where})"); continue; }
                map[pair[..eq].Trim()] = pair[(eq + 1)..].Trim();
            }
        }
        list.Add((name, new NameWithArgs(map)));
    }

    public float Float(string key, float fallback)
    {
        if (_args == null || !_args.TryGetValue(key, out var s)) return fallback;
        // "NaN" and "Infinity" parse as floats, hence the finite test. The invariant culture makes
        // "0.5" read the same under every locale.
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
        Log.Warning($"[Input] parameter {key}={s} is not a number: {fallback.ToString(CultureInfo.InvariantCulture)} stands");
        return fallback;
    }

    /// <summary>
    /// Goes through float, so whole numbers beyond 16777216 can come back inexact, and halves round
    /// to the even neighbour: 2.5 gives 2.
    /// </summary>
    public int Int(string key, int fallback) => (int)MathF.Round(Float(key, fallback));

    public bool Bool(string key, bool fallback)
    {
        if (_args == null || !_args.TryGetValue(key, out var s)) return fallback;
        if (bool.TryParse(s, out var b)) return b;
        if (s == "1") return true;
        if (s == "0") return false;
        Log.Warning($"[Input] parameter {key}={s} is not true or false: {fallback} stands");
        return fallback;
    }
}
