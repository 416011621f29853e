using Backroads.Engine.Core;

namespace Backroads.Engine.Physics;

/// <summary>
/// A set of the 32 object layers, as a bit mask (bit n = layer n). Layers have names: the built-in ones below
/// (0 to 5, the engine's own) and whatever the game registers with <see cref="RegisterLayer"/> at start-up;
/// names are cleared when a host is disposed. -1 (<see cref="Everything"/>) is every layer.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int Value;

    public LayerMask(int value) => Value = value;

    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    // Layer names are the world's: each host starts from the built-in ones. Without a world the built-in
    // names answer, so a name can be looked up in a static initialiser.
    static readonly WorldLocal<string[]> WorldNames = new(NewNames);
    static readonly string[] BuiltIn = NewNames();
    static string[] Names => World.CurrentOrNull is { } w ? WorldNames.Get(w) : BuiltIn;

    static string[] NewNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    /// <summary>Gives layer <paramref name="layer"/> a name; an empty name frees it.</summary>
    public static void RegisterLayer(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layer must be 0..31");
        var names = WorldNames.Value;
        lock (names) names[layer] = name ?? "";
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var names = Names;
        lock (names)
            for (int i = 0; i < 32; i++)
                if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static string LayerToName(int layer)
    {
        if (layer is < 0 or > 31) return "";
        var names = Names;
        lock (names) return names[layer];
    }

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
