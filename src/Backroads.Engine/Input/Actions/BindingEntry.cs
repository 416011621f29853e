/*
 * Turns the binding text of an action into controls and reads them. An action holds a list of
 * entries: a SingleBinding passes its calls to one ControlSlot, while a CompositeBinding merges
 * several slots into one value. Resolve must run first, because it fills each slot's control list
 * from the devices and sets whether the slot is active; until then a slot reads as zero. Evaluate
 * then returns the strength of the input, with the value and the control behind it as out
 * parameters, and InputAction keeps the strongest entry.
 */
using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.Input;

/// <summary>One control path of a binding, resolved to the controls of the devices that have it.</summary>
internal sealed class ControlSlot
{
    public readonly InputBinding Binding;
    /// <summary>
    /// For "&lt;Gamepad&gt;/leftStick" the layout is "Gamepad" and the control path "leftStick".
    /// Both stay empty when the path has no usable pair of angle brackets.
    /// </summary>
    public readonly string Layout = "";
    public readonly string ControlPath = "";
    public readonly InputProcessor[] Processors;
    public readonly List<InputControl> Controls = new();
    public readonly bool Valid;
    /// <summary>
    /// Set by Resolve from the binding mask. While it is false, Evaluate reports zero even if
    /// matching controls were found.
    /// </summary>
    public bool Active;

    public ControlSlot(InputBinding binding, string where)
    {
        Binding = binding;
        Processors = InputProcessor.ParseList(binding.Processors, where);
        var path = binding.Path.Trim();
        if (path.StartsWith('<'))
        {
            var close = path.IndexOf('>');
            // Refuses a missing '>' (index -1) and the empty "<>" (index 1), so a valid slot has a
            // layout of at least one character.
            if (close > 1)
            {
                Layout = path[1..close];
                ControlPath = path[(close + 1)..].Trim('/');
                Valid = ControlPath.Length > 0;
            }
        }
        if (!Valid && path.Length > 0) Log.Warning($"[Input] binding path \"{binding.Path}\" of {where} is not \"<Device>/control\": it never acts");
    }

    public void Resolve(InputSystem system, InputBinding? mask, IReadOnlyList<InputDevice>? devices, bool groupActive)
    {
        // Cleared before the validity check and the search, so controls of a device that has gone
        // do not stay in the list.
        Controls.Clear();
        Active = groupActive && Binding.InGroupOf(mask);
        if (!Valid) return;
        foreach (var device in system.AllDevices)
        {
            if (!device.MatchesLayout(Layout)) continue;
            // A null list allows any device; an empty list allows none.
            if (devices != null && !devices.Contains(device)) continue;
            if (device.TryGetControl(ControlPath) is { } c) Controls.Add(c);
        }
    }

    /// <summary>The most actuated of the controls after the processors.</summary>
    public float Evaluate(out Vector2 value, out InputControl? control)
    {
        value = Vector2.Zero;
        control = null;
        if (!Active) return 0;
        float best = 0;
        for (int i = 0; i < Controls.Count; i++)
        {
            var c = Controls[i];
            var scalar = c.IsScalar;
            // Processors run before the comparison, so the winner is chosen by processed strength,
            // not by the raw reading.
            var v = InputProcessor.Apply(Processors, c.ReadVector(), scalar);
            var m = scalar ? Math.Abs(v.X) : v.Length();
            // Strictly greater: on a tie the earlier control stays, and controls at zero leave the
            // control null. The size decides but the sign is kept, so a scalar of -0.8 beats 0.5
            // and is returned as -0.8.
            if (m > best)
            {
                best = m;
                value = v;
                control = c;
            }
        }
        return best;
    }
}

/// <summary>A binding of an action: a single control path, or a composite with its parts.</summary>
internal abstract class BindingEntry
{
    public abstract void Resolve(InputSystem system, InputBinding? mask, IReadOnlyList<InputDevice>? devices);
    public abstract float Evaluate(out Vector2 value, out InputControl? control);
}

internal sealed class SingleBinding(ControlSlot slot) : BindingEntry
{
    public override void Resolve(InputSystem system, InputBinding? mask, IReadOnlyList<InputDevice>? devices) => slot.Resolve(system, mask, devices, true);
    public override float Evaluate(out Vector2 value, out InputControl? control) => slot.Evaluate(out value, out control);
}

internal enum CompositeKind
{
    Vector2D,
    Axis1D,
}

/// <summary>
/// "2DVector" (parts up, down, left, right; mode 0 digital and normalised, 1 digital, 2 analog) and "1DAxis"
/// (parts negative and positive; whichSideWins 0 neither, 1 positive, 2 negative). Several controls may
/// serve the same part (letters and arrows); the part reads the most actuated one.
/// </summary>
internal sealed class CompositeBinding : BindingEntry
{
    readonly CompositeKind _kind;
    readonly int _mode;
    readonly float _min, _max;
    readonly int _whichSideWins;
    readonly InputProcessor[] _processors;
    /// <summary>
    /// The number is an index into the array that Evaluate fills. It may repeat, as when W and the
    /// up arrow both serve part 0.
    /// </summary>
    readonly List<(int part, ControlSlot slot)> _parts = new();

    public InputBinding Binding { get; }

    CompositeBinding(InputBinding binding, CompositeKind kind, NameWithArgs args, string where)
    {
        Binding = binding;
        _kind = kind;
        _mode = args.Int("mode", 0);
        _min = args.Float("minValue", -1);
        _max = args.Float("maxValue", 1);
        _whichSideWins = args.Int("whichSideWins", 0);
        _processors = InputProcessor.ParseList(binding.Processors, where);
    }

    public static CompositeBinding? Create(InputBinding binding, string where)
    {
        var (name, args) = NameWithArgs.ParseOne(binding.Path, where);
        CompositeKind? kind = name.ToLowerInvariant() switch
        {
            "2dvector" or "dpad" => CompositeKind.Vector2D,
            "1daxis" or "axis" => CompositeKind.Axis1D,
            _ => null,
        };
        if (kind == null)
        {
            Log.Warning($"[Input] unknown composite \"{binding.Path}\" in {where}: it and its parts are ignored");
            return null;
        }
        return new CompositeBinding(binding, kind.Value, args, where);
    }

    /// <summary>Adds a part binding; false (and a log line) for a part name the composite does not have.</summary>
    public bool AddPart(InputBinding part, string where)
    {
        // These indexes are a contract with Evaluate, which reads up, down, left, right as 0 to 3
        // and negative, positive as 0 and 1. Change both together.
        var index = (_kind, part.Name.Trim().ToLowerInvariant()) switch
        {
            (CompositeKind.Vector2D, "up") => 0,
            (CompositeKind.Vector2D, "down") => 1,
            (CompositeKind.Vector2D, "left") => 2,
            (CompositeKind.Vector2D, "right") => 3,
            (CompositeKind.Axis1D, "negative") => 0,
            (CompositeKind.Axis1D, "positive") => 1,
            _ => -1,
        };
        if (index < 0)
        {
            Log.Warning($"[Input] composite {Binding.Path} in {where} has no part \"{part.Name}\": ignored");
            return false;
        }
        _parts.Add((index, new ControlSlot(part, where)));
        return true;
    }

    public override void Resolve(InputSystem system, InputBinding? mask, IReadOnlyList<InputDevice>? devices)
    {
        // The mask is tested against each part's own groups, not those of the composite row, so
        // one composite can have some parts active and others not.
        foreach (var (_, slot) in _parts) slot.Resolve(system, mask, devices, true);
    }

    public override float Evaluate(out Vector2 value, out InputControl? control)
    {
        Span<float> parts = stackalloc float[4];
        // The language does not promise that stackalloc memory is zeroed, and parts without a slot
        // must read as zero.
        parts.Clear();
        control = null;
        float strongest = 0;
        foreach (var (part, slot) in _parts)
        {
            var m = slot.Evaluate(out var v, out var c);
            // A part is a one-sided amount, so it takes the size of X and drops the sign; the
            // direction comes from which part it is.
            var scalar = Math.Abs(v.X);
            if (scalar > parts[part]) parts[part] = scalar;
            if (m > strongest)
            {
                strongest = m;
                control = c;
            }
        }
        if (_kind == CompositeKind.Vector2D)
        {
            // The digital modes turn each part into 0 or 1 at the default press point, whatever
            // press point the action itself has.
            if (_mode != 2)
                for (int i = 0; i < 4; i++) parts[i] = parts[i] >= InputAction.DefaultPressPoint ? 1 : 0;
            // Opposite parts cancel out: left and right together give x = 0. Up and right give (1,
            // 1), which mode 0 scales to about (0.71, 0.71) so that diagonals are no stronger than
            // straight directions.
            var v = new Vector2(parts[3] - parts[2], parts[0] - parts[1]);
            // Normalizing a zero vector would divide by zero and yield NaN, hence the test.
            if (_mode == 0 && v != Vector2.Zero) v = Vector2.Normalize(v);
            v = InputProcessor.Apply(_processors, v, false);
            value = v;
            return v.Length();
        }
        float neg = parts[0], pos = parts[1];
        // Each side moves from the middle towards its own limit. With limits 0 and 1 the middle is
        // 0.5, so a full positive gives 1 and a full negative gives 0.
        float mid = (_min + _max) * 0.5f;
        float result;
        // Any reading above zero on both sides counts as a conflict here; no press point is
        // applied to axis parts.
        if (neg > 0 && pos > 0)
            result = _whichSideWins switch
            {
                1 => mid + (_max - mid) * pos,
                2 => mid + (_min - mid) * neg,
                _ => mid,
            };
        else if (neg > 0) result = mid + (_min - mid) * neg;
        else result = mid + (_max - mid) * pos;
        var r = InputProcessor.Apply(_processors, new Vector2(result, 0), true);
        value = r;
        return Math.Abs(r.X);
    }
}
