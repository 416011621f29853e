using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Backroads.Engine.Core;

namespace Trekon.Utils.SaveLoad;

/// <summary>
/// Stores typed values in the stored settings under the local key followed directly by this saver's global key,
/// flushing after every save. Supported: int, float, string, bool (as 1 or 0), Vector2 (as "x:y") and any
/// [Serializable] type (as JSON text).
/// </summary>
public sealed class KeyValueSaver : ISaver
{
    readonly string _globalSaveKey;

    static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public KeyValueSaver(string globalSaveKey) => _globalSaveKey = globalSaveKey ?? "";

    public string GetKey(string localKey) => localKey + _globalSaveKey;

    public ISaver Save<T>(string key, T value)
    {
        var k = GetKey(key);
        switch (value)
        {
            case int i when typeof(T) == typeof(int): Prefs.SetInt(k, i); break;
            case float f when typeof(T) == typeof(float): Prefs.SetFloat(k, f); break;
            case string s when typeof(T) == typeof(string): Prefs.SetString(k, s); break;
            case bool b when typeof(T) == typeof(bool): Prefs.SetInt(k, b ? 1 : 0); break;
            case Vector2 v when typeof(T) == typeof(Vector2):
                // Written in the current culture's number format, as earlier versions wrote it.
                Prefs.SetString(k, v.X.ToString(CultureInfo.CurrentCulture) + ":" + v.Y.ToString(CultureInfo.CurrentCulture));
                break;
            default:
                if (typeof(T) == typeof(string) && value is null) { Prefs.SetString(k, ""); break; }
                if (!DeclaresSerializable(typeof(T)))
                    throw new InvalidOperationException("Unsupported data type for saving: " + typeof(T).FullName);
                Prefs.SetString(k, JsonSerializer.Serialize(value, Json));
                break;
        }
        Prefs.Save();
        return this;
    }

    public ISaver Load<T>(string key, Action<T> onLoaded)
    {
        var k = GetKey(key);
        if (!Prefs.HasKey(k)) return this;
        object? value;
        if (typeof(T) == typeof(int)) value = Prefs.GetInt(k);
        else if (typeof(T) == typeof(float)) value = Prefs.GetFloat(k);
        else if (typeof(T) == typeof(string)) value = Prefs.GetString(k);
        else if (typeof(T) == typeof(bool)) value = Prefs.GetInt(k) != 0;
        else if (typeof(T) == typeof(Vector2)) value = ParseVector(Prefs.GetString(k));
        else if (DeclaresSerializable(typeof(T)))
            value = JsonSerializer.Deserialize<T>(Prefs.GetString(k), Json);
        else throw new InvalidOperationException("Unsupported data type for loading: " + typeof(T).FullName);
        onLoaded((T)value!);
        return this;
    }

    // Only types that say so themselves are kept as JSON; enums and primitives never declare it.
    static bool DeclaresSerializable(Type t)
        => !t.IsEnum && !t.IsPrimitive && Attribute.IsDefined(t, typeof(SerializableAttribute), inherit: false);

    // A vector written in a decimal-comma culture must read back the same in a decimal-point one (and the other
    // way): the numbers never carry group separators, so a comma can only be the decimal mark.
    internal static Vector2 ParseVector(string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 2) throw new FormatException($"'{text}' is not a stored vector (x:y)");
        return new Vector2(ParseNumber(parts[0]), ParseNumber(parts[1]));
    }

    static float ParseNumber(string s)
    {
        var normal = s.Trim().Replace(',', '.');
        return float.Parse(normal, NumberStyles.Float, CultureInfo.InvariantCulture);
    }
}
