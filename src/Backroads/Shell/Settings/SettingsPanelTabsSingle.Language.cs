/*
 * Picks an index into languages, puts that option's name and flag on the chooser, and passes its
 * code on to the game and the quest package. LanguageStartRoutine, started by the first OnEnable,
 * and the arrow handlers both go through SetLanguageByIndex, which hands over to ApplyLanguage
 * when the choice is to take effect. ApplyLanguage sets SelectedLocale, while OnLocaleChanged,
 * subscribed in Awake, answers locale changes. Both start QuestColumnRoutine, which waits some
 * frames for the quest manager to appear, and both rebuild the steering dropdown. languageIndex is
 * the shared position that the arrows step from and the Game tab redraws.
 */
using System.Collections;
using System.Reflection;
using Backroads.Engine.Localization;

namespace Backroads.Shell.Settings;

/// <summary>
/// The panel's language chooser: the stored language restored at creation (without storing it), the arrows that
/// step through the options, apply the language to every localized text and the quest package's text column
/// ("Default", "EN", "HI") and store the code. The quest package is reached by member name only, and every call
/// into it is guarded, so a missing or different package only gives log lines.
/// </summary>
public sealed partial class SettingsPanelTabsSingle
{
    /// <summary>The quest package's journal-window type, looked up by name in the loaded assemblies.</summary>
    public string questJournalTypeName = "Quests.UI.QuestJournalWindow";
    /// <summary>The quest package's interface-localisation manager type.</summary>
    public string questLocalizationManagerTypeName = "Quests.UI.QuestLocalizationManager";

    /// <summary>
    /// Built anew from languages at each read and in the same order, so a position found in it is
    /// an index into languages.
    /// </summary>
    IReadOnlyList<string> OptionCodes => languages.Select(l => l.code).ToArray();

    IEnumerator LanguageStartRoutine()
    {
        Info("[Localization] waiting for the localisation package to start");
        yield return LocalizationSettings.InitializationOperation;
        if (languages.Count > 0)
        {
            // Tries the stored code, then the selected locale's code, then its two-letter
            // language, then the first option. A selected hi-IN that matches no option by its full
            // code is thus tried again as "hi".
            var index = LanguageMatching.IndexOfCode(OptionCodes, Prefs.GetString(LANGUAGE_PREF_KEY, ""));
            var selected = LocalizationSettings.SelectedLocale;
            if (index < 0) index = LanguageMatching.IndexOfCode(OptionCodes, selected?.Identifier.Code);
            if (index < 0) index = LanguageMatching.IndexOfCode(OptionCodes, selected?.Identifier.CultureInfo?.TwoLetterISOLanguageName);
            if (index < 0) index = 0;
            // With store false the outcome of this search is not written as the player's choice,
            // so while nothing is stored the next start searches afresh.
            SetLanguageByIndex(index, apply: true, store: false);
        }
        SetLanguageByIndex(languageIndex, apply: false, store: false);
        // Applying the language above may have started a build of its own. It is stopped and the
        // build is run inside this routine instead, so that RefreshGameTab below finds the options
        // already filled.
        if (steeringBuildRoutine != null) StopCoroutine(steeringBuildRoutine);
        steeringBuildRoutine = null;
        yield return BuildSteeringDropdown();
        RefreshGameTab();
        // The stored code comes first here too; on a first run there is none, and the selected
        // locale or finally "en" decides the quest column.
        var code = Prefs.GetString(LANGUAGE_PREF_KEY, "");
        if (string.IsNullOrEmpty(code)) code = LocalizationSettings.SelectedLocale?.Identifier.Code ?? "en";
        StartCoroutine(QuestColumnRoutine(LanguageMatching.QuestColumn(code)));
        RefreshQuestJournals();
    }

    public void OnClick_LanguagePrev() => StepLanguage(-1);
    public void OnClick_LanguageNext() => StepLanguage(1);

    /// <summary>
    /// With three options, stepping on from index 2 gives 3, which becomes 0 when wrapLanguages is
    /// set and stays 2 when it is not.
    /// </summary>
    void StepLanguage(int step)
    {
        if (languages.Count == 0) return;
        var last = languages.Count - 1;
        var next = languageIndex + step;
        if (next < 0) next = wrapLanguages ? last : 0;
        else if (next > last) next = wrapLanguages ? 0 : last;
        // Reached at an end without wrapping, or with a single option: nothing is applied or
        // stored again.
        if (next == languageIndex) return;
        SetLanguageByIndex(next, apply: true, store: true);
    }

    /// <summary>
    /// An index out of range is held to the list, so 7 of three options selects 2. The name is
    /// redrawn even when apply is false; store has an effect only together with apply.
    /// </summary>
    public void SetLanguageByIndex(int index, bool apply, bool store)
    {
        if (languages.Count == 0) return;
        index = Math.Clamp(index, 0, languages.Count - 1);
        languageIndex = index;
        var option = languages[index];
        if (languageText != null) languageText.Text = option.displayName;
        if (languageFlag != null && option.flag != null) languageFlag.Texture = option.flag;
        if (apply) ApplyLanguage(option.code, store);
    }

    /// <summary>
    /// An empty code, or one without a matching locale, leaves SelectedLocale as it was, but the
    /// steps after that still run with the code given.
    /// </summary>
    public void ApplyLanguage(string code, bool store)
    {
        if (!string.IsNullOrEmpty(code))
        {
            var locale = LanguageMatching.FindLocale(code);
            if (locale != null)
            {
                Info("[Localization] ApplyLanguage: set SelectedLocale = " + locale.Identifier.Code);
                LocalizationSettings.SelectedLocale = locale;
            }
            else if (debugLogs) Log.Warning("[Localization] ApplyLanguage: Locale not found for '" + code + "'");
        }
        var column = LanguageMatching.QuestColumn(code);
        Info($"[Localization] code '{code}' gives the quest column '{column}'");
        // A coroutine needs a live object, so an inactive panel skips the quest column here.
        if (IsActiveAndEnabled) StartCoroutine(QuestColumnRoutine(column));
        RefreshQuestJournals();
        if (store)
        {
            // Keeps the option's own code, not that of the locale found for it, because the next
            // start looks the stored text up among the option codes.
            Prefs.SetString(LANGUAGE_PREF_KEY, code);
            Prefs.Save();
        }
        LanguageMatching.RefreshAllLocalizedStrings();
        // The dropdown's options are plain texts copied from the string table, so they have to be
        // fetched again for the new language.
        RestartSteeringBuild();
    }

    void OnLocaleChanged(Locale? locale)
    {
        // A null locale falls back to the stored code and an empty one to "en". The stored code
        // and languageIndex are read or left alone here, not changed.
        var code = locale?.Identifier.Code ?? Prefs.GetString(LANGUAGE_PREF_KEY, "en");
        if (string.IsNullOrEmpty(code)) code = "en";
        Info("[Localization] Locale changed = " + (locale?.Identifier.Code ?? "") + " (ISO='" + code + "')");
        RestartSteeringBuild();
        var column = LanguageMatching.QuestColumn(code);
        Info($"[Localization] quest column '{column}'");
        if (IsActiveAndEnabled) StartCoroutine(QuestColumnRoutine(column));
        RefreshQuestJournals();
    }

    /// <summary>The quest column the last quest-column routine set, or null while none has found the manager.</summary>
    public string? LastQuestColumnSet { get; private set; }

    /// <summary>
    /// Makes up to ten attempts, one frame apart, to find the manager. Once it is found the routine
    /// ends, even if setting the language failed: the catch logs and the yield break follows.
    /// </summary>
    IEnumerator QuestColumnRoutine(string column)
    {
        for (int attempt = 1; attempt <= 10; attempt++)
        {
            var manager = FindQuestLocalizationManager();
            if (manager == null)
            {
                Info($"[Localization] quest localisation manager not found, attempt {attempt}/10");
                yield return null;
                continue;
            }
            Info($"[Localization] quest localisation manager found (attempt {attempt}): column '{column}'");
            try
            {
                var type = manager.GetType();
                // Naming the parameter types picks the one-string overload and avoids the
                // ambiguity exception GetMethod throws when several overloads share a name.
                // Without such a method the language property is written and the package's
                // interface refreshed by a separate call.
                var setLanguage = type.GetMethod("SetLanguage", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(string) });
                if (setLanguage != null) setLanguage.Invoke(manager, new object[] { column });
                else
                {
                    var prop = StringProperty(type, "currentLanguage") ?? StringProperty(type, "language");
                    prop?.SetValue(manager, column);
                    var update = type.GetMethod("UpdateUIs", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
                        ?? type.GetMethod("UpdateUI", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
                    update?.Invoke(manager, null);
                }
                // The value read back serves the log line; LastQuestColumnSet takes the column
                // that was asked for.
                var read = StringProperty(type, "currentLanguage")?.GetValue(manager) as string;
                if (string.IsNullOrEmpty(read)) read = StringProperty(type, "language")?.GetValue(manager) as string;
                Info($"[Localization] quest language now '{read}'");
                LastQuestColumnSet = column;
                RefreshQuestJournals();
            }
            catch (Exception ex)
            {
                // Reflection wraps an exception thrown by the invoked method, so the inner one
                // carries the useful message.
                if (debugLogs) Log.Warning("[Localization] setting the quest language failed: " + (ex.InnerException ?? ex).Message);
            }
            yield break;
        }
        yield return null;
        if (debugLogs) Log.Warning("[Localization] quest localisation manager not found after 10 attempts");
    }

    /// <summary>
    /// Gives null unless the property is public, of type string and writable, which lets callers
    /// chain names with ??.
    /// </summary>
    static PropertyInfo? StringProperty(Type type, string name)
    {
        var p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        return p != null && p.PropertyType == typeof(string) && p.CanWrite ? p : null;
    }

    /// <summary>
    /// Type.GetType with a bare name looks only in the calling assembly and the core library, hence
    /// the walk through the loaded assemblies. The first match wins, and a missing name gives null.
    /// </summary>
    static Type? FindType(string fullName)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = asm.GetType(fullName, throwOnError: false);
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>
    /// Prefers the static Instance property, then instance, then a search of the scene, inactive
    /// objects included, if the type is a Component. Null makes QuestColumnRoutine try again a
    /// frame later.
    /// </summary>
    object? FindQuestLocalizationManager()
    {
        var type = FindType(questLocalizationManagerTypeName);
        if (type == null) return null;
        var single = type.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)?.GetValue(null)
            ?? type.GetProperty("instance", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        if (single != null) return single;
        if (!typeof(Component).IsAssignableFrom(type)) return null;
        return FindObjectsOfType<Component>(includeInactive: true).FirstOrDefault(c => type.IsInstanceOfType(c));
    }

    void RefreshQuestJournals()
    {
        try
        {
            var type = FindType(questJournalTypeName);
            if (type == null)
            {
                Info("[Localization] no quest journal window type: fine while the game has no journal");
                return;
            }
            // RefreshUI is preferred to Refresh. With neither present the windows are still
            // counted, but nothing is called on them.
            var refresh = type.GetMethod("RefreshUI", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
                ?? type.GetMethod("Refresh", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            int n = 0;
            foreach (var c in FindObjectsOfType<Component>(includeInactive: true))
            {
                if (!type.IsInstanceOfType(c)) continue;
                refresh?.Invoke(c, null);
                n++;
            }
            Info($"[Localization] refreshed {n} quest journal windows");
        }
        catch (Exception ex)
        {
            if (debugLogs) Log.Warning("[Localization] refreshing the quest journals failed: " + (ex.InnerException ?? ex).Message);
        }
    }
}
