/*
 * Runs the language chooser in the menu and in the village, gathers the labels on screen after
 * each switch and checks the script they are written in. ShownTexts walks the settings tabs to
 * collect the labels, and NoRussian reports leftovers by object name. The same in-memory
 * preferences are then given to a second host, which must come up in the language chosen last.
 */
using Backroads.Content;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Localization;
using Backroads.Engine.UI;
using Backroads.Shell.Settings;
using Backroads.Tests.State;

namespace Backroads.Tests.Shell;

/// <summary>The language chooser: every text a player sees follows it, and the choice is kept.</summary>
public sealed class LanguageTests
{
    static HeadlessHost Host(MemoryPrefs prefs, string scene) => GameHosts.Start(prefs, scene);

    /// <summary>
    /// One character from the Cyrillic block, U+0400 to U+04FF, is enough, so a mixed text with a
    /// single Russian word still counts as Russian.
    /// </summary>
    static bool HasCyrillic(string s) => s.Any(c => c is >= '\u0400' and <= '\u04FF');
    static bool HasDevanagari(string s) => s.Any(c => c is >= '\u0900' and <= '\u097F');

    /// <summary>Every label shown on screen, the settings panel's included (its three tabs in turn).</summary>
    static List<(string Path, string Text)> ShownTexts(SettingsPanelTabsSingle panel, HeadlessHost host)
    {
        // Labels that are inactive or blank are skipped, which is why the tabs have to be opened
        // in turn. A label visible on several tabs is listed once for each pass.
        var texts = new List<(string, string)>();
        void Collect()
        {
            foreach (var l in EngineObject.FindObjectsOfType<Label>())
                if (l.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(l.Text)) texts.Add((l.GameObject.Name, l.Text));
        }
        Collect();
        foreach (var tab in new Action[] { panel.OnClickGraphics, panel.OnClickAudio, panel.OnClickGame })
        {
            tab();
            host.Step();
            Collect();
        }
        return texts;
    }

    static void NoRussian(List<(string Path, string Text)> texts)
    {
        // Distinct folds the repeats from the tab passes, so the failure message names each
        // leftover once.
        var russian = texts.Where(t => HasCyrillic(t.Text)).Select(t => $"{t.Path}: {t.Text}").Distinct().ToList();
        Assert.True(russian.Count == 0, "still in Russian:\n" + string.Join("\n", russian));
    }

    [Theory]
    [InlineData(MenuSceneBuilder.SceneName)]
    [InlineData(MainSceneBuilder.SceneName)]
    public void Switching_to_English_then_Hindi_changes_every_shown_text_by_the_next_frame_and_the_choice_is_kept(string scene)
    {
        var prefs = new MemoryPrefs();
        using (var host = Host(prefs, scene))
        {
            // The menu scene goes into the garage before the panel opens, so the labels shown
            // there are checked too.
            if (scene == MenuSceneBuilder.SceneName) EconomyFixture.EnterGarage(host);
            var panel = EngineObject.FindObjectOfType<SettingsPanelTabsSingle>()!;
            panel.OpenPanel();
            host.StepSeconds(0.5);
            // Proves that the run begins with Russian on screen; without it the later checks could
            // pass on texts that never changed.
            Assert.Contains(ShownTexts(panel, host), t => HasCyrillic(t.Text));

            panel.OnClick_LanguageNext();
            Assert.Equal("en", LocalizationSettings.SelectedLocale.Identifier.Code);
            host.StepFrames(3); // lookups answer on the next frame; the steering list is rebuilt once its table has answered
            var english = ShownTexts(panel, host);
            NoRussian(english);
            Assert.Contains(english, t => t.Text == "English");
            Assert.Equal("en", prefs.GetString(SettingsPanelTabsSingle.LANGUAGE_PREF_KEY));

            panel.OnClick_LanguageNext();
            host.StepFrames(3);
            var hindi = ShownTexts(panel, host);
            NoRussian(hindi);
            // Only a majority must be in Devanagari: of 20 texts, at least 11. The message lists
            // the ones that are not.
            Assert.True(hindi.Count(t => HasDevanagari(t.Text)) > hindi.Count / 2, string.Join("\n", hindi.Where(t => !HasDevanagari(t.Text))));
            Assert.Equal(0, host.Log.Count(LogLevel.Warning) + host.Log.Count(LogLevel.Error));
        }
        // The preferences object outlives the first host, so this start stands for the next launch
        // of the game.
        using (var host = Host(prefs, scene))
        {
            host.StepFrames(3);
            Assert.Equal("hi", LocalizationSettings.SelectedLocale.Identifier.Code);
        }
    }
}
