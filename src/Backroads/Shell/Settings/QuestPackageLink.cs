using System.Collections;
using System.Reflection;

namespace Backroads.Shell.Settings;

/// <summary>
/// How the settings reach the quest package: only by member name, never by a compile-time reference, so the game
/// runs the same with another quest package or none. The names are fixed here; outside input never picks them.
/// The journal-window type and the localisation manager type are looked up by name in the loaded assemblies;
/// on them only "RefreshUI"/"Refresh", "Instance", "SetLanguage", "currentLanguage"/"language" and
/// "UpdateUIs"/"UpdateUI" are used. Nothing that goes wrong in there reaches the caller.
/// </summary>
public static class QuestPackageLink
{
    public const string JournalTypeName = "Backroads.Platform.Quests.QuestJournalWindow";
    public const string ManagerTypeName = "Backroads.Platform.Quests.QuestLocalizationManager";
    public const int ManagerAttempts = 10;
    const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;

    /// <summary>The quest text column for a language code: "EN" for English, "HI" for Hindi, "Default" otherwise.</summary>
    public static string ColumnFor(string? code)
    {
        if (string.IsNullOrEmpty(code)) return "Default";
        return code.Replace('_', '-').ToLowerInvariant() switch
        {
            "en" or "en-gb" or "en-us" => "EN",
            "hi" or "hi-in" => "HI",
            _ => "Default",
        };
    }

    /// <summary>The first loaded type of that full name, in load order.</summary>
    static Type? FindType(string fullName)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? t;
            try { t = asm.GetType(fullName, throwOnError: false); }
            catch (Exception) { continue; }
            if (t != null) return t;
        }
        return null;
    }

    static IEnumerable<Component> LoadedInstances(Type type)
    {
        foreach (var c in EngineObject.FindObjectsOfType<Component>(includeInactive: true))
            if (type.IsInstanceOfType(c)) yield return c;
    }

    /// <summary>Calls "RefreshUI" (else "Refresh") on every journal window; how many were refreshed (0 without the package).</summary>
    public static int RefreshJournals(bool debugLogs = false)
    {
        try
        {
            var type = FindType(JournalTypeName);
            if (type == null)
            {
                if (debugLogs) Log.Info("[Localization] no quest journal window type: fine when the game has no journal");
                return 0;
            }
            var method = type.GetMethod("RefreshUI", Public, Type.EmptyTypes) ?? type.GetMethod("Refresh", Public, Type.EmptyTypes);
            if (method == null) return 0;
            int n = 0;
            foreach (var w in LoadedInstances(type))
            {
                method.Invoke(w, null);
                n++;
            }
            if (debugLogs) Log.Info($"[Localization] quest journals refreshed: {n}");
            return n;
        }
        catch (Exception ex)
        {
            if (debugLogs) Log.Warning($"[Localization] quest journal refresh failed: {(ex as TargetInvocationException)?.InnerException?.Message ?? ex.Message}");
            return 0;
        }
    }

    /// <summary>The quest package's localisation manager: its "Instance", else the first one loaded (inactive ones too).</summary>
    public static object? FindManager()
    {
        var type = FindType(ManagerTypeName);
        if (type == null) return null;
        var instance = type.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        return instance ?? LoadedInstances(type).FirstOrDefault();
    }

    /// <summary>Sets the column on the manager: "SetLanguage", else the "currentLanguage" (or "language") property and "UpdateUIs" (or "UpdateUI").</summary>
    public static void SetColumn(object manager, string column)
    {
        var type = manager.GetType();
        if (type.GetMethod("SetLanguage", Public, new[] { typeof(string) }) is { } set)
        {
            set.Invoke(manager, new object[] { column });
            return;
        }
        var property = LanguageProperty(type);
        if (property != null && property.CanWrite) property.SetValue(manager, column);
        (type.GetMethod("UpdateUIs", Public, Type.EmptyTypes) ?? type.GetMethod("UpdateUI", Public, Type.EmptyTypes))?.Invoke(manager, null);
    }

    /// <summary>The manager's column now ("currentLanguage", else "language"), or null.</summary>
    public static string? ReadColumn(object manager)
    {
        var type = manager.GetType();
        var current = type.GetProperty("currentLanguage", Public, null, typeof(string), Type.EmptyTypes, null)?.GetValue(manager) as string;
        if (!string.IsNullOrEmpty(current)) return current;
        return type.GetProperty("language", Public, null, typeof(string), Type.EmptyTypes, null)?.GetValue(manager) as string;
    }

    static PropertyInfo? LanguageProperty(Type type) =>
        type.GetProperty("currentLanguage", Public, null, typeof(string), Type.EmptyTypes, null)
        ?? type.GetProperty("language", Public, null, typeof(string), Type.EmptyTypes, null);

    /// <summary>
    /// Puts <paramref name="column"/> into effect: looks for the manager up to ten times, a frame apart (it may
    /// not exist yet in the first frames), sets the column and refreshes the journals.
    /// </summary>
    public static IEnumerator SetColumnRoutine(string column, bool debugLogs = false)
    {
        for (int attempt = 1; attempt <= ManagerAttempts; attempt++)
        {
            object? manager = null;
            try { manager = FindManager(); }
            catch (Exception ex) { if (debugLogs) Log.Warning($"[Localization] quest manager lookup failed: {ex.Message}"); }
            if (manager != null)
            {
                try
                {
                    if (debugLogs) Log.Info($"[Localization] quest manager found (attempt {attempt}/{ManagerAttempts}): column {column}");
                    SetColumn(manager, column);
                    if (debugLogs) Log.Info($"[Localization] quest column now {ReadColumn(manager)}");
                    RefreshJournals(debugLogs);
                }
                catch (Exception ex)
                {
                    if (debugLogs) Log.Warning($"[Localization] setting the quest column failed: {(ex as TargetInvocationException)?.InnerException?.Message ?? ex.Message}");
                }
                yield break;
            }
            if (debugLogs) Log.Info($"[Localization] quest manager not found yet ({attempt}/{ManagerAttempts})");
            yield return null;
        }
        if (debugLogs) Log.Warning($"[Localization] quest manager not found after {ManagerAttempts} attempts");
    }
}
