/*
 * Plays the first-run hints on headless hosts, in two ways. Two tests start the whole village on a
 * temporary data folder and open it twice, so the second host reads what the first one stored. The
 * other two build a small hint screen from the prefab and set the locale or the stored flag by
 * hand. Hints, preferences and the selected locale are reached through statics, so the tests keep
 * one host open at a time. Frames are stepped after a press or a language change before the label
 * is read.
 */
using Backroads.Content;
using Backroads.Content.Prefabs;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Localization;
using Backroads.Engine.UI;
using Backroads.Shell.Ui;

namespace Backroads.Tests.Shell;

/// <summary>The first-run hints: once per installation, in order, in the selected language.</summary>
public class FirstRunHintsTests
{
    /// <summary>
    /// Two calls with the same folder stand for two launches of one installation. The three frames
    /// run before the caller looks at anything, and the caller disposes the host before opening the
    /// next one on that folder.
    /// </summary>
    static HeadlessHost Village(string dataDir)
    {
        // Stored settings in the data folder, as the game keeps them, so a second host sees the first one's.
        var host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false,
            LogFile = false,
            DataDir = dataDir,
            Setup = w => GameScenes.RegisterAll(w.Scenes),
        });
        host.Start(MainSceneBuilder.SceneName);
        host.StepFrames(3);
        return host;
    }

    static TooltipManager Hints => EngineObject.FindObjectOfType<TooltipManager>()!;

    /// <summary>
    /// Reads the label under the one active tooltip. More than one active tooltip fails the calling
    /// test, and null means that none is up, which is the state after the last hint.
    /// </summary>
    static string? Shown()
    {
        var hints = Hints;
        var on = hints.tooltips.Where(t => t.tooltipObject!.ActiveSelf).ToList();
        Assert.True(on.Count <= 1);
        return on.Count == 0 ? null : on[0].tooltipObject!.GetComponentInChildren<Label>()!.Text;
    }

    /// <summary>
    /// The GUID gives each call a folder of its own, so a test never starts with a flag stored by
    /// another. Only the path is made here; the callers delete the folder in their finally blocks.
    /// </summary>
    static string TempDir() => Path.Combine(Path.GetTempPath(), "backroads-hints-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_hints_show_in_order_once_per_installation()
    {
        var dir = TempDir();
        try
        {
            using (var host = Village(dir))
            {
                LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales.GetLocale("ru")!;
                host.StepFrames(2);
                Assert.Equal("Ходите клавишами WASD и осматривайтесь мышью", Shown());
                var next = Hints.nextButton!;
                Assert.True(next.GameObject.ActiveSelf);
                next.Press();
                host.StepFrames(2);
                Assert.Equal("Shift — бег, пробел — прыжок, Ctrl — присесть, Q и E — выглянуть из-за угла", Shown());
                // The second of three hints is up and the flag must still be absent. It is
                // expected only after the third press, so a game closed before then shows the
                // hints again.
                Assert.False(Prefs.HasKey(TooltipManager.TooltipsShownKey));
                next.Press();
                host.StepFrames(2);
                Assert.Equal("Esc — пауза, Tab — настройки управления", Shown());
                next.Press();
                host.Step();
                Assert.Null(Shown());
                Assert.False(next.GameObject.ActiveSelf);
                Assert.Equal(1, Prefs.GetInt(TooltipManager.TooltipsShownKey));
                // Catches a lookup that logged a warning even though the texts compared above came
                // out right.
                Assert.Equal(0, host.Log.Count(LogLevel.Warning, "[Localization]"));
            }
            // The first host is disposed by now, so what this one knows about the hints comes from
            // the data folder.
            using (var host = Village(dir))
            {
                Assert.Null(Shown());
                Assert.False(Hints.nextButton!.GameObject.ActiveSelf);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_run_that_stops_midway_starts_the_hints_over_next_time()
    {
        var dir = TempDir();
        try
        {
            using (var host = Village(dir))
            {
                // One press of three moves the index from 0 to 1 and leaves the sequence
                // unfinished, so the next host must begin at 0 again.
                Hints.nextButton!.Press();
                host.Step();
                Assert.Equal(1, Hints.currentTooltipIndex);
            }
            using (var host = Village(dir))
            {
                Assert.Equal(0, Hints.currentTooltipIndex);
                Assert.Same(Hints.tooltips[0].tooltipObject, Hints.Current!.tooltipObject);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_language_change_updates_the_shown_hint_and_a_hint_of_its_own_text_keeps_it()
    {
        using var host = new HeadlessHost();
        LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales.GetLocale("ru")!;
        // Each pair is an entry key and a designed text. The key "move" has entries, so its
        // localized text replaces "designed move"; the second hint keeps "designed two".
        var screen = ShellHudPrefabs.CreateHints(new[] { ("move", "designed move"), ("no-such-entry", "designed two") });
        // The second hint shows its own text: no localized entry at all.
        screen.Manager.tooltips[1].localizedText = null;
        host.StepFrames(2);
        var first = screen.Hints[0].GetComponentInChildren<Label>()!;
        Assert.Equal("Ходите клавишами WASD и осматривайтесь мышью", first.Text);

        // The first hint is still on screen here, so its label has to change in place, without a
        // press.
        LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales.GetLocale("en")!;
        host.StepFrames(2);
        Assert.Equal("Walk with WASD and look around with the mouse", first.Text);

        screen.Next.Press();
        host.StepFrames(2);
        var second = screen.Hints[1].GetComponentInChildren<Label>()!;
        Assert.Equal("designed two", second.Text);
        // The first hint's text must not follow the language onto the second.
        LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales.GetLocale("hi")!;
        host.StepFrames(2);
        Assert.Equal("designed two", second.Text);
        LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales.GetLocale("ru")!;
    }

    [Fact]
    public void No_hints_hide_everything_and_store_nothing_and_a_stored_flag_shows_none()
    {
        using var host = new HeadlessHost();
        // An empty list must not count as hints already seen: the button hides, but the flag stays
        // absent.
        var empty = ShellHudPrefabs.CreateHints(Array.Empty<(string, string)>());
        host.Step();
        Assert.False(empty.Next.GameObject.ActiveSelf);
        Assert.False(Prefs.HasKey(TooltipManager.TooltipsShownKey));

        // The flag is stored before the second screen is created, so that screen finds it when it
        // starts and keeps both hints hidden.
        Prefs.SetInt(TooltipManager.TooltipsShownKey, 1);
        var seen = ShellHudPrefabs.CreateHints(new[] { ("move", "a"), ("menus", "b") });
        host.Step();
        Assert.False(seen.Next.GameObject.ActiveSelf);
        Assert.All(seen.Hints, h => Assert.False(h.ActiveSelf));
    }
}
