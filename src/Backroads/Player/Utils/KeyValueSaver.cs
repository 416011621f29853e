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
        if (typeof(T) == typeof(int)) value = ReadInt(k);
        else if (typeof(T) == typeof(float)) value = ReadFloat(k);
        else if (typeof(T) == typeof(string)) value = ReadString(k);
        else if (typeof(T) == typeof(bool)) value = ReadInt(k) != 0;
        else if (typeof(T) == typeof(Vector2)) value = ParseVector(ReadString(k));
        else if (DeclaresSerializable(typeof(T)))
            value = JsonSerializer.Deserialize<T>(ReadString(k), Json);
        else throw new InvalidOperationException("Unsupported data type for loading: " + typeof(T).FullName);
        onLoaded((T)value!);
        return this;
    }

    // The store answers a value of another type with the fallback; two different fallbacks both coming back
    // means the stored value is not of the asked type, which must fail rather than read as 0.
    static int ReadInt(string k)
    {
        var v = Prefs.GetInt(k, 0);
        if (v == 0 && Prefs.GetInt(k, 1) == 1) throw new FormatException($"the value stored under '{k}' is not a whole number");
        return v;
    }

    static float ReadFloat(string k)
    {
        var v = Prefs.GetFloat(k, 0f);
        if (v == 0f && Prefs.GetFloat(k, 1f) == 1f) throw new FormatException($"the value stored under '{k}' is not a number");
        return v;
    }

    static string ReadString(string k)
    {
        var v = Prefs.GetString(k, "");
        if (v.Length == 0 && Prefs.GetString(k, "x") == "x") throw new FormatException($"the value stored under '{k}' is not text");
        return v;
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
