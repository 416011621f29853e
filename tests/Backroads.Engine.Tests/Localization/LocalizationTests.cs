/*
 * Checks string lookup, locale switching and table loading by running the localization system in a
 * headless host. Each test gets its own host from the constructor, which points the system at the
 * shipped tables before a frame runs. Asynchronous answers and the end of initialisation arrive
 * only when the host is stepped, so the tests ask, step, then check. The static
 * LocalizationSettings and the _loc field are used side by side, and the host's log shows which
 * problems were reported and how often.
 */
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Localization;

namespace Backroads.Engine.Tests.Localization;

public sealed class LocalizationTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LocalizationSystem _loc;

    public LocalizationTests()
    {
        // The folder has to be set before the first Step, since that step completes
        // initialisation; the last test shows that a folder changed before then is the one used.
        _loc = _host.World.GetSubsystem<LocalizationSystem>();
        _loc.ContentFolder = ShippedTablesFolder();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>The tables the game ships, read from the source tree.</summary>
    static string ShippedTablesFolder()
    {
        // Climbs from the test binaries' directory to the one holding the solution file. At the
        // drive root Parent is null and the loop ends, so the assert below fails instead of a null
        // dereference.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Backroads.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Backroads", "Content", "Localization");
    }

    /// <summary>
    /// Meant for codes in the available list; the null-forgiving mark only quiets the compiler, so
    /// an unknown code would show up where the result is used.
    /// </summary>
    static Locale L(string code) => LocalizationSettings.AvailableLocales.GetLocale(code)!;

    [Fact]
    public void Russian_is_selected_first_and_initialisation_finishes_on_a_frame()
    {
        // The order is checked as well as the codes: Russian comes first and is the one selected
        // before a test picks a locale. The shipped-key test also relies on this order.
        Assert.Equal(new[] { "ru", "en", "hi" }, LocalizationSettings.AvailableLocales.Locales.Select(l => l.Identifier.Code));
        Assert.Equal("ru", LocalizationSettings.SelectedLocale.Identifier.Code);
        var init = LocalizationSettings.InitializationOperation;
        Assert.False(init.IsDone);
        _host.Step();
        Assert.True(init.IsDone);
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        var calls = 0;
        init.Completed += _ => calls++; // a listener added late is called at once
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_lookup_answers_in_the_locale_selected_when_it_was_made_and_the_event_fires_once_per_switch()
    {
        var changes = new List<string>();
        LocalizationSettings.SelectedLocaleChanged += l => changes.Add(l.Identifier.Code);
        var play = new LocalizedString("UI", "play");

        // Both lookups are pending when the step runs and English is already selected by then. The
        // first must still answer in Russian, so the locale is fixed by the request and not by the
        // frame that answers it.
        var before = play.GetLocalizedStringAsync();
        LocalizationSettings.SelectedLocale = L("en");
        var after = play.GetLocalizedStringAsync();
        Assert.False(before.IsDone || after.IsDone); // answers come on a later frame
        _host.Step();
        Assert.Equal("Играть", before.Result);
        Assert.Equal("Play", after.Result);
        Assert.Equal("Play", play.GetLocalizedString());

        LocalizationSettings.SelectedLocale = L("en"); // no change, no event
        LocalizationSettings.SelectedLocale = L("hi");
        Assert.Equal("खेलें", play.GetLocalizedString());
        // Three assignments give two events, because selecting "en" again is not a change.
        Assert.Equal(new[] { "en", "hi" }, changes);
    }

    [Fact]
    public void Missing_keys_and_tables_give_the_fallback_and_are_logged_once()
    {
        // The same key is missed through two separate LocalizedString objects, yet one warning is
        // expected below, so repeats are recognised by what was looked up and not by the object
        // asking. Without a Fallback the key itself is returned.
        Assert.Equal("Turn On", new LocalizedString("UI", "no_such_key") { Fallback = "Turn On" }.GetLocalizedString());
        Assert.Equal("no_such_key", new LocalizedString("UI", "no_such_key").GetLocalizedString());
        var op = new LocalizedString("Nowhere", "play") { Fallback = "Play" }.GetLocalizedStringAsync();
        _host.Step();
        Assert.Equal("Play", op.Result);
        Assert.Equal("", new LocalizedString().GetLocalizedString());
        Assert.Equal(1, _host.Log.Count(LogLevel.Warning, "no entry \"no_such_key\""));
        Assert.Equal(1, _host.Log.Count(LogLevel.Warning, "\"Nowhere\""));
    }

    [Fact]
    public void Tables_given_as_text_are_checked_and_a_bad_one_changes_nothing()
    {
        // The number under "Broken" is not text, so that entry is dropped with a warning while the
        // table is still accepted: three entries given, two kept.
        Assert.True(_loc.LoadTableJson("""{ "table": "Test Labels", "locale": "en", "entries": { "ButtonSteer_key": "Buttons", "Price": "{0:0.00} rub", "Broken": 5 } }"""));
        // Has the name and locale of the good table but no entries. Together with the junk text it
        // makes the two errors counted below, and the final count of 2 shows the good table was
        // not emptied.
        Assert.False(_loc.LoadTableJson("""{ "table": "Test Labels", "locale": "en" }""", "menu.json"));
        Assert.False(_loc.LoadTableJson("not json", "junk.json"));
        Assert.Equal(2, _host.Log.Count(LogLevel.Error, "is not a string table"));
        Assert.Equal(1, _host.Log.Count(LogLevel.Warning, "\"Broken\""));

        // The table exists only for "en", and the test starts in Russian.
        LocalizationSettings.SelectedLocale = L("en");
        Assert.Equal("Buttons", _loc.GetLocalizedString("Test Labels", "ButtonSteer_key"));
        Assert.Equal("12.50 rub", new LocalizedString("Test Labels", "Price") { Arguments = new object[] { 12.5 } }.GetLocalizedString());
        var table = _loc.GetTableAsync("Test Labels");
        _host.Step();
        Assert.Equal(2, table.Result!.Entries.Count);
    }

    [Fact]
    public void Every_shipped_key_exists_in_all_three_languages()
    {
        _host.Step();
        // Despite its name this holds whole tables, in locale order, so index 0 is the Russian one
        // that the others are compared with.
        var keys = _loc.AvailableLocales.Locales.Select(l => _loc.GetTable("UI", l)).ToArray();
        Assert.All(keys, Assert.NotNull);
        // Sorted on both sides because the comparison is by position; a key missing from or added
        // to either language fails it. The NotEmpty check keeps three empty tables from passing.
        var ru = keys[0]!.Entries.Keys.Order().ToArray();
        Assert.NotEmpty(ru);
        foreach (var t in keys) Assert.Equal(ru, t!.Entries.Keys.Order().ToArray());
        Assert.Equal(0, _host.Log.Count(LogLevel.Warning) + _host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_localized_text_component_keeps_its_text_until_the_answer_and_follows_locale_changes()
    {
        var texts = new List<string>();
        var go = new GameObject("Label");
        // The reference and the listener are set inside the callback, so the listener is in place
        // before the first answer, which must not come during AddComponent.
        go.AddComponent<LocalizeStringEvent>(c =>
        {
            c.StringReference = new LocalizedString("UI", "turn_on");
            c.UpdateString += texts.Add;
        });
        Assert.Empty(texts);
        _host.Step();
        Assert.Equal(new[] { "Включить" }, texts);
        LocalizationSettings.SelectedLocale = L("en");
        _host.Step();
        Assert.Equal(new[] { "Включить", "Turn On" }, texts);
        go.SetActive(false);
        LocalizationSettings.SelectedLocale = L("hi");
        // Two frames give a late answer time to show up; the inactive object must not receive the
        // Hindi text.
        _host.StepFrames(2);
        Assert.Equal(2, texts.Count);
    }

    /// <summary>
    /// Tables read ahead on a worker must land exactly as reading in place would: the same tables, the same log
    /// lines in the same order, nothing before the system initialises, and a folder changed after the read began
    /// still wins.
    /// </summary>
    [Fact]
    public void Tables_read_ahead_initialise_like_tables_read_in_place()
    {
        var folder = Directory.CreateTempSubdirectory("backroads-loc-").FullName;
        var other = Directory.CreateTempSubdirectory("backroads-loc-").FullName;
        try
        {
            // One good file, one that does not parse and one for an unavailable locale, so a run
            // yields a table, an error and a warning. The second folder gives the same key another
            // value, which tells the folders apart.
            File.WriteAllText(Path.Combine(folder, "a.json"), """{"table":"UI","locale":"en","entries":{"k":"A"}}""");
            File.WriteAllText(Path.Combine(folder, "b.json"), "{ not json");
            File.WriteAllText(Path.Combine(folder, "c.json"), """{"table":"UI","locale":"xx","entries":{"k":"X"}}""");
            File.WriteAllText(Path.Combine(other, "a.json"), """{"table":"UI","locale":"en","entries":{"k":"B"}}""");

            // Runs one fresh host up to its first frame, with a hook before that frame, and
            // returns its localization log lines in order. The locale is passed explicitly because
            // the default selection is Russian.
            List<string> Run(Action<LocalizationSystem> before, string expected)
            {
                using var host = new HeadlessHost();
                var loc = host.World.GetSubsystem<LocalizationSystem>();
                loc.ContentFolder = folder;
                before(loc);
                // Checked after the hook, so a read already begun must hold back its messages
                // until the step.
                Assert.DoesNotContain(host.Log.Entries, e => e.Message.StartsWith("[Localization]", StringComparison.Ordinal));
                host.Step();
                Assert.Equal(expected, loc.GetLocalizedString("UI", "k", locale: L("en")));
                return host.Log.Entries.Where(e => e.Message.StartsWith("[Localization]", StringComparison.Ordinal))
                    .Select(e => $"{e.Level} {e.Message}").ToList();
            }

            var inPlace = Run(_ => { }, "A");
            var ahead = Run(loc => loc.BeginReadingContentTables(), "A");
            Assert.Equal(inPlace, ahead);
            // Two empty logs would also be equal, so the expected error and warning are looked for
            // by name.
            Assert.Contains(inPlace, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("b.json", StringComparison.Ordinal));
            Assert.Contains(inPlace, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("\"xx\"", StringComparison.Ordinal));
            // The read starts on the first folder, then the folder changes; "B" shows the early
            // result was not used.
            Run(loc => { loc.BeginReadingContentTables(); loc.ContentFolder = other; }, "B");
        }
        finally
        {
            Directory.Delete(folder, true);
            Directory.Delete(other, true);
        }
    }
}
