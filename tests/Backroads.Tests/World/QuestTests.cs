/*
 * Exercises quests at two levels: in the whole main scene, where a car box is moved through zones
 * and UI buttons are pressed, and on a bare headless host, where QuestManager and QuestSystem are
 * called directly. DriveTo places the car and steps the host, so that zone entry, and not a direct
 * call, offers and completes the quest. A restart is played by disposing one host and making
 * another over the same MemoryPrefs. What the second host still knows therefore came through
 * stored marks, while scene objects and money start afresh.
 */
using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Content.World;
using Backroads.Engine.Core;
using Backroads.Engine.Localization;
using Backroads.Engine.Physics;
using Backroads.Platform.Quests;
using Backroads.Tests.Content;
using Backroads.World.Quests;

namespace Backroads.Tests.WorldTests;

public class QuestTests
{
    /// <summary>A stand-in for the player's car: a kinematic box tagged as the car is, put where the test says.</summary>
    static Rigidbody Car()
    {
        var car = new GameObject("Stand-in Car") { Tag = "Vehicle" };
        // Waits 50 units under the origin, away from the village's zones until DriveTo moves it.
        car.Transform.Position = new Vector3(0, -50, 0);
        car.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.6f, 1.2f, 3.8f));
        // Kinematic and without gravity, the box stays exactly where it is put; otherwise the
        // steps in DriveTo would let it fall.
        return car.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
    }

    /// <summary>
    /// A jump, not a drive: nothing between the old place and the new one is touched. The 0.2 s of
    /// steps gives the physics time to report the zone entry, so the caller can check the result
    /// straight after.
    /// </summary>
    static void DriveTo(MainSceneFixture f, Rigidbody car, Vector3 at)
    {
        // The box is 1.2 high, so its underside is 0.6 below its centre; a lift of 0.8 leaves it
        // 0.2 above the given point.
        car.Transform.Position = at + new Vector3(0, 0.8f, 0);
        f.Host.StepSeconds(0.2);
    }

    /// <summary>
    /// Inactive objects are searched too, so the window is found whether the journal is open or
    /// closed.
    /// </summary>
    static QuestJournalWindow Journal() => EngineObject.FindObjectOfType<QuestJournalWindow>(includeInactive: true)!;

    [Fact]
    public void The_milk_quest_is_offered_started_and_completed_from_the_car_its_marks_survive_a_restart_and_the_journal_follows_the_language()
    {
        // Lives outside both fixtures: it is the one object handed from the first run to the
        // second.
        var prefs = new MemoryPrefs();
        using (var f = new MainSceneFixture(prefs: prefs))
        {
            var manager = EngineObject.FindObjectOfType<QuestManager>()!;
            // Single also pins the scene to one quest, which the second run relies on when it
            // reads quests[0].
            var milk = Assert.Single(manager.quests);
            // The reference is taken while the giver is still shown, so its switched-off state can
            // be checked after completion without finding it again.
            var giver = GameObject.Find("Villager Milk")!;
            var offer = EngineObject.FindObjectOfType<QuestTrigger>()!.questUI!;
            var car = Car();

            DriveTo(f, car, Village.MilkOfferZone);
            Assert.True(offer.ActiveSelf);
            Assert.Equal("Молоко к мосту", offer.Transform.Find("Quest Title")!.GetComponent<Engine.UI.Label>()!.Text);
            // Entering the zone merely shows the offer. It is this press that starts the quest and
            // closes the panel.
            offer.GetComponentInChildren<Engine.UI.Button>()!.Press();
            Assert.False(offer.ActiveSelf);
            Assert.True(milk.isStarted);
            // The key begins with "Milk" and not with the Russian title, so a mark doesn't depend
            // on the language shown.
            Assert.Equal(1, Prefs.GetInt("Milk_isStarted"));
            Assert.Equal(0, Prefs.GetInt("Milk_isCompleted"));
            Assert.True(EngineObject.FindObjectOfType<InitializerQuestObject>(includeInactive: true)!.questObject!.ActiveSelf);
            GameObject.Find("Journal Button")!.GetComponent<Engine.UI.Button>()!.Press();
            Assert.True(Journal().GameObject.ActiveSelf);
            Assert.Equal(new[] { "Молоко к мосту — в пути" }, Journal().Lines);

            DriveTo(f, car, Village.MilkDoneZone);
            Assert.True(milk.isCompleted);
            Assert.Equal(1, Prefs.GetInt("Milk_isCompleted"));
            // A second mark, apart from the quest's own: it is keyed by the giver's id and is what
            // hides the giver in later runs.
            Assert.Equal(1, Prefs.GetInt("quest_" + Village.MilkGiverId));
            Assert.False(giver.ActiveSelf);
            // The leading space belongs to the expected label text.
            Assert.Equal(" денег: 500", manager.TextMoney!.Text);
            // The journal was left open during the drive, so its line has to change from under way
            // to done without another press.
            Assert.Equal(new[] { "Молоко к мосту — выполнено" }, Journal().Lines);

            // The settings panel's language switch reaches the quest package by name: the journal reads the English column.
            var panel = EngineObject.FindObjectOfType<Backroads.Shell.Settings.SettingsPanelTabsSingle>(includeInactive: true)!;
            panel.GameObject.SetActive(true);
            // The index is looked up by code, so the order of the languages may change. store:
            // true is what lets the second run open in English.
            panel.SetLanguageByIndex(panel.languages.FindIndex(l => l.code == "en"), apply: true, store: true);
            f.Host.StepFrames(3);
            Assert.Equal("EN", QuestLocalizationManager.Instance!.currentLanguage);
            Assert.Equal("Quest journal", Journal().Heading);
            Assert.Equal(new[] { "Milk for the bridge — done" }, Journal().Lines);
            prefs.Save();
        }

        // The next run: the quest is still done and its giver stays away; the money was for that run only.
        using (var again = new MainSceneFixture(prefs: prefs))
        {
            var manager = EngineObject.FindObjectOfType<QuestManager>()!;
            Assert.True(manager.quests[0].isCompleted);
            // Passes both when the lookup finds no giver and when it finds one that is switched
            // off.
            Assert.False(GameObject.Find("Villager Milk")?.ActiveSelf ?? false);
            Assert.Equal(0, manager.Money);
            GameObject.Find("Journal Button")!.GetComponent<Engine.UI.Button>()!.Press();
            // The language chosen last run is English still.
            Assert.Equal(new[] { "Milk for the bridge — done" }, Journal().Lines);
        }
    }

    /// <summary>
    /// Walks one quest through its states by direct calls: complete before start is refused and
    /// stores nothing, start then complete sets both flags, and a late start takes neither back.
    /// </summary>
    [Fact]
    public void Offered_quest_flags_only_move_forward_and_a_reward_is_paid_on_every_entry()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var manager = new GameObject("Quests").AddComponent<QuestManager>();
        var milk = new Quest { questName = "Milk", Reward = 50 };
        manager.quests.Add(milk);
        // The quest is in the list before this first step, so the manager starts with it already
        // known.
        host.Step();

        manager.CompleteQuest(milk); // never started: nothing changes
        Assert.False(milk.isCompleted);
        Assert.False(Prefs.HasKey("Milk_isCompleted"));
        manager.StartQuest(milk);
        manager.CompleteQuest(milk);
        manager.StartQuest(milk); // completed stays completed, started stays started
        Assert.True(milk.isStarted && milk.isCompleted);
        Assert.Equal((1, 1), (Prefs.GetInt("Milk_isStarted"), Prefs.GetInt("Milk_isCompleted")));
        manager.AddMoney(50);
        manager.AddMoney(50);
        // 50 + 50 from the two AddMoney calls and nothing more: completing the quest, whose Reward
        // is 50, added no money by itself.
        Assert.Equal(100, manager.Money);
    }

    /// <summary>
    /// Hides two givers in one host, rebuilds them in a second over the same prefs, and resets them
    /// there. One giver has an id of its own; the other has none and must still get the same key in
    /// both runs.
    /// </summary>
    [Fact]
    public void Givers_hidden_by_their_stable_mark_come_back_after_a_reset()
    {
        var prefs = new MemoryPrefs();
        // An id of 0 means that no QuestGiverId is added, which leaves the key to be made without
        // one.
        GameObject Giver(string name, int id)
        {
            var g = new GameObject(name);
            if (id != 0) g.AddComponent<QuestGiverId>(q => q.id = id);
            return g;
        }
        string keyWithoutId;
        using (var host = new Engine.Hosting.HeadlessHost(new Engine.Hosting.HostOptions { Prefs = prefs }))
        {
            var system = new GameObject("Givers").AddComponent<QuestSystem>();
            var a = Giver("Giver A", 7);
            var b = Giver("Giver B", 0);
            // The null entry checks that a hole in the list doesn't stop the system, as
            // CompleteQuest(null) below does for a direct call.
            system.questGivers.AddRange(new[] { a, b, null });
            host.Step();
            Assert.Equal("quest_7", QuestSystem.GetQuestKey(a));
            keyWithoutId = QuestSystem.GetQuestKey(b);
            system.CompleteQuest(a);
            system.CompleteQuest(b);
            system.CompleteQuest(null);
            Assert.False(a.ActiveSelf || b.ActiveSelf);
        }
        using (var host = new Engine.Hosting.HeadlessHost(new Engine.Hosting.HostOptions { Prefs = prefs }))
        {
            // Other objects made first shift the engine's object numbers; the marks still find their givers.
            for (int i = 0; i < 5; i++) new GameObject("Clutter");
            var system = new GameObject("Givers").AddComponent<QuestSystem>();
            var a = Giver("Giver A", 7);
            var b = Giver("Giver B", 0);
            system.questGivers.AddRange(new[] { a, b });
            // The rebuilt givers begin active; it is this step that lets the system read the marks
            // and hide them.
            host.Step();
            Assert.Equal(keyWithoutId, QuestSystem.GetQuestKey(b));
            Assert.False(a.ActiveSelf || b.ActiveSelf);
            // Undoes both halves of a completion: the givers are shown again and the stored key is
            // removed, not set to 0.
            system.ResetAllQuests();
            Assert.True(a.ActiveSelf && b.ActiveSelf);
            Assert.False(Prefs.HasKey("quest_7"));
        }
    }
}
