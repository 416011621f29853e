using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Shell.Settings;
using Backroads.Tests.State;

namespace Backroads.Tests.Shell
{
    /// <summary>The language reaches a quest package the game knows only by member names.</summary>
    public sealed class QuestColumnTests
    {
        [Theory]
        [InlineData(1, "EN")]
        [InlineData(2, "HI")]
        public void Choosing_a_language_sets_the_quest_column_and_refreshes_the_journals(int option, string column)
        {
            using var host = GameHosts.Start(new MemoryPrefs(), MenuSceneBuilder.SceneName);
            var manager = new GameObject("Quest Localization").AddComponent<Quests.UI.QuestLocalizationManager>();
            var journal = new GameObject("Journal").AddComponent<Quests.UI.QuestJournalWindow>();
            var panel = EngineObject.FindObjectOfType<SettingsPanelTabsSingle>()!;
            // The panel's start-up sets the column of the restored language first; routines are not stopped, the last one wins.
            host.StepFrames(10);
            Assert.Equal("Default", manager.currentLanguage);
            panel.SetLanguageByIndex(option, apply: true, store: true);
            host.StepFrames(3);
            Assert.Equal(column, manager.currentLanguage);
            Assert.Equal(column, panel.LastQuestColumnSet);
            Assert.True(journal.Refreshes > 0);
        }

        [Theory]
        [InlineData("", "Default")]
        [InlineData("ru_RU", "Default")]
        [InlineData("en-US", "EN")]
        [InlineData("EN", "EN")]
        [InlineData("hi_IN", "HI")]
        [InlineData("pt-BR", "Default")]
        public void Codes_map_to_quest_columns(string code, string column) => Assert.Equal(column, LanguageMatching.QuestColumn(code));

        [Theory]
        [InlineData("HI", 2)]
        [InlineData("en", 1)]
        [InlineData("en-GB", -1)]
        [InlineData("", -1)]
        public void Stored_codes_find_their_option(string code, int index) =>
            Assert.Equal(index, LanguageMatching.IndexOfCode(new[] { "ru", "en", "hi" }, code));
    }
}

namespace Quests.UI
{
    /// <summary>Stands in for the quest package's language manager: a property to set and an update to call.</summary>
    public sealed class QuestLocalizationManager : Component
    {
        public string currentLanguage { get; set; } = "Default";
        public int Updates;
        public void UpdateUIs() => Updates++;
    }

    /// <summary>Stands in for the quest package's journal window.</summary>
    public sealed class QuestJournalWindow : Component
    {
        public int Refreshes;
        public void RefreshUI() => Refreshes++;
    }
}
