using Backroads.Engine.Core;
using Trekon.Utils.SaveLoad;

namespace Trekon.ControlSettings;

/// <summary>Shared by the settings sections: log lines, and stored values that may be damaged.</summary>
internal static class SettingsLog
{
    public static void Warning(string message)
    {
        if (World.HasCurrent) World.Current.Log.Warning("[Settings] " + message);
    }

    public static void Error(string message)
    {
        if (World.HasCurrent) World.Current.Log.Error("[Settings] " + message);
    }

    /// <summary>
    /// Loads one stored value; an unreadable one, or one <paramref name="accept"/> refuses, is logged and the
    /// current (scene) value stands, so one damaged entry never costs the rest of the section.
    /// </summary>
    public static void TryLoad<T>(ISaver saver, string key, Func<T, bool> accept, Action<T> apply, string section)
    {
        try
        {
            saver.Load<T>(key, value =>
            {
                if (accept(value)) apply(value);
                else Warning($"{section}: the stored {key} ({value}) is out of range; the default stands");
            });
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or System.Text.Json.JsonException)
        {
            Warning($"{section}: the stored {key} cannot be read ({ex.Message}); the default stands");
        }
    }
}
