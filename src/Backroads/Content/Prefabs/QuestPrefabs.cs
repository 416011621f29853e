/*
 * Builds a scene's quest objects in code and joins them by handing each component references to
 * the others. Create comes first for offered quests, because the rig it returns carries the
 * manager, offer panel and accept button that OfferedQuest gives to its triggers. Delivery needs
 * no rig: it makes its own canvas, dialogue and progress object, and returns the giver. Both kinds
 * of quest use Zone for the areas on the ground, and every Create and Delivery label with a
 * localized caption goes through Localize.
 */
using System.Numerics;
using Backroads.Engine.Localization;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.Platform.Quests;
using Backroads.World.Quests;
using static Backroads.Content.Prefabs.Shapes;

namespace Backroads.Content.Prefabs;

/// <summary>What a scene wires of the quests: the manager, the givers, the journal and the offer panel.</summary>
public sealed record QuestRig(QuestManager Manager, QuestSystem Givers, QuestJournalWindow Journal, GameObject OfferPanel, Button AcceptButton,
    QuestLocalizationManager Package);

/// <summary>
/// The quests of a scene: the quest package (its text table in three columns and its language manager, which the
/// settings panel's language switch reaches by name), the offered-quest manager, the givers, the offer panel, the journal window
/// with its button, and the quest money label.
/// </summary>
public static class QuestPrefabs
{
    /// <summary>
    /// The string table that Localize looks its keys up in; the three-column texts of TextTable are
    /// held apart from it, in a QuestTextTable component.
    /// </summary>
    public const string Table = "Quests";
    static readonly Material ZoneMarker = new("Quest Zone", new Color(0.95f, 0.8f, 0.2f, 0.35f));
    static readonly Material Crate = new("Milk Crate", new Color(0.85f, 0.85f, 0.8f));

    /// <summary>The quest package's texts: Russian (default), English, Hindi.</summary>
    public static QuestTextTable TextTable(GameObject on) => on.AddComponent<QuestTextTable>()
        .Add(QuestJournalWindow.TitleKey, "Журнал заданий", "Quest journal", "कार्य पत्रिका")
        .Add(QuestJournalWindow.ActiveKey, "в пути", "in progress", "जारी")
        .Add(QuestJournalWindow.DoneKey, "выполнено", "done", "पूरा")
        .Add("Milk", "Молоко к мосту", "Milk for the bridge", "पुल तक दूध")
        .Add("Delivery", "Посылка к парому", "Parcel for the ferry", "नौका तक पार्सल");

    /// <summary>
    /// Builds one manager and one offer panel for all the quests given. AddRange copies the list's
    /// entries, so adding to the caller's list afterwards does not reach the manager.
    /// </summary>
    public static QuestRig Create(IReadOnlyList<Quest> quests)
    {
        var package = new GameObject("Quest Package");
        // The table has to exist before the language manager, which receives it while being added
        // to the same object.
        var table = TextTable(package);
        var languages = package.AddComponent<QuestLocalizationManager>(m => m.textTable = table);

        var managerGo = new GameObject("Quest Manager");
        var manager = managerGo.AddComponent<QuestManager>(m => m.quests.AddRange(quests));
        var givers = managerGo.AddComponent<QuestSystem>();

        var canvas = UiPrefabs.Canvas("Quest HUD", 5);
        var money = UiPrefabs.Text(canvas.Transform, "Quest Money", "", new Vector2(0, 1), new Vector2(200, -250), new Vector2(360, 50), 32, TextAlign.MiddleLeft);
        manager.TextMoney = money;

        var offer = UiPrefabs.Panel(canvas.Transform, "Quest Offer", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(900, 360), UiPrefabs.PanelColor).GameObject;
        // OfferedQuest finds this label and the description below by their object names under the
        // panel, so renaming either here means renaming it there too.
        var title = UiPrefabs.Text(offer.Transform, "Quest Title", "", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(860, 70), 44, bold: true);
        var description = UiPrefabs.Text(offer.Transform, "Quest Description", "", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(860, 140), 32);
        description.Wrap = true;
        var accept = UiPrefabs.Button(offer.Transform, "Accept Quest", "Принять", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(320, 90), color: UiPrefabs.GoColor);
        Localize(UiPrefabs.CaptionOf(accept)!, "accept");
        offer.SetActive(false);

        var journalPanel = UiPrefabs.Panel(canvas.Transform, "Quest Journal", new Vector2(1, 0.5f), new Vector2(-300, 60), new Vector2(560, 420), UiPrefabs.PanelColor).GameObject;
        var journalText = UiPrefabs.Text(journalPanel.Transform, "Journal Text", "", new Vector2(0.5f), Vector2.Zero, new Vector2(520, 380), 30, TextAlign.UpperLeft);
        journalText.Wrap = true;
        var journal = journalPanel.AddComponent<QuestJournalWindow>(j => { j.source = manager; j.label = journalText; });
        // The button hangs on the canvas, not on the panel it toggles, so it stays on screen while
        // the journal is hidden and can open it again.
        var journalButton = UiPrefabs.Button(canvas.Transform, "Journal Button", "Журнал", new Vector2(0, 1), new Vector2(690, -70), new Vector2(200, 80),
            () => journalPanel.SetActive(!journalPanel.ActiveSelf), fontSize: 30);
        Localize(UiPrefabs.CaptionOf(journalButton)!, "journal");
        // Starting hidden makes the first press of the button open the journal.
        journalPanel.SetActive(false);
        return new QuestRig(manager, givers, journal, offer, accept, languages);
    }

    /// <summary>
    /// Ties a label to a key of the table. The label's present text is read here as the fallback,
    /// so the caption must be set before this call: the accept button, for example, keeps "Принять"
    /// as its fallback.
    /// </summary>
    static void Localize(Label label, string key)
    {
        var l = label.GameObject.AddComponent<LocalizeStringEvent>(e => e.StringReference = new LocalizedString(Table, key) { Fallback = label.Text });
        l.UpdateString += t => label.Text = t;
    }

    /// <summary>A box zone on the ground at <paramref name="at"/> that the car drives into, marked by a faint plate.</summary>
    public static GameObject Zone(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        // The given point is on the ground, so the box is lifted by half its height: a size of 3
        // in Y at ground level 0 puts the centre at 1.5 and the box from 0 to 3.
        go.Transform.Position = at + new Vector3(0, size.Y / 2, 0);
        // As a trigger the box reports the car without blocking it.
        go.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = true; });
        // The offset is from the raised centre: with a height of 3 it is -1.47, which brings the
        // plate back to 0.03 above the ground, just clear of the surface.
        Visual(go.Transform, "Marker", new Vector3(0, -size.Y / 2 + 0.03f, 0), new Vector3(size.X, 0.02f, size.Z), ZoneMarker);
        return go;
    }

    /// <summary>The offer zone, the completion zone and the object to bring, for one offered quest.</summary>
    public static (QuestTrigger Offer, QuestCompletionTrigger Completion, GameObject Cargo) OfferedQuest(QuestRig rig, Quest quest, Vector3 offerAt, Vector3 completeAt)
    {
        var cargoHolder = new GameObject($"{quest.questName} Quest Object");
        // The crate stands beyond the completion zone: the zone is 4 deep and so reaches 2 from
        // its centre, while the crate's centre is 4.5 away in Z. The 0.3 lift is half its 0.6
        // height, which rests it on the ground.
        var cargo = Solid(cargoHolder.Transform, "Milk Crate", completeAt + new Vector3(0, 0.3f, 4.5f), new Vector3(0.6f, 0.6f, 0.4f), Crate).GameObject;
        cargoHolder.AddComponent<InitializerQuestObject>(i => i.questObject = cargo);
        var offer = Zone($"{quest.questName} Offer", offerAt, new Vector3(5, 3, 4)).AddComponent<QuestTrigger>(t =>
        {
            t.quest = quest;
            t.questManager = rig.Manager;
            // Every offered quest built from the same rig shares this panel, its two labels and
            // the accept button.
            t.questUI = rig.OfferPanel;
            t.questTitleText = rig.OfferPanel.Transform.Find("Quest Title")!.GetComponent<Label>();
            t.questDescriptionText = rig.OfferPanel.Transform.Find("Quest Description")!.GetComponent<Label>();
            t.acceptButton = rig.AcceptButton;
        });
        var completion = Zone($"{quest.questName} Completion", completeAt, new Vector3(5, 3, 4)).AddComponent<QuestCompletionTrigger>(t =>
        {
            t.quest = quest;
            t.questManager = rig.Manager;
            t.QuestObject = cargo;
        });
        return (offer, completion, cargo);
    }

    /// <summary>
    /// The delivery: the giver's zone at <paramref name="giverZone"/> opens a two-page dialogue (a tap turns the
    /// page, "Закрыть" ends it and lets the car go), the objective shows until the car reaches the destination
    /// zone at <paramref name="destinationZone"/>.
    /// </summary>
    public static Questik Delivery(Vector3 giverZone, Vector3 destinationZone)
    {
        // One above the quest HUD's order of 5, so the delivery's panels draw over the journal and
        // the offer.
        var canvas = UiPrefabs.Canvas("Delivery HUD", 6);
        // The single progress object of the delivery, held by both the giver and the destination
        // so that they work on the same state.
        var progress = new GameObject("Delivery").AddComponent<QuestEvent>();
        var goal = UiPrefabs.Text(canvas.Transform, "Delivery Goal", "Отвезите посылку к парому на юге", new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(1100, 60), 36, bold: true, color: UiPrefabs.AccentColor);
        Localize(goal, "delivery_goal");
        goal.GameObject.SetActive(false);
        progress.Text1 = goal.GameObject;

        var dialogue = UiPrefabs.Panel(canvas.Transform, "Delivery Dialogue", new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(1200, 300), UiPrefabs.PanelColor).GameObject;
        // Both pages are laid out at the same spot, so only one may be active at a time; the
        // second is switched off below and the first is left on.
        Label Page(string name, string key, string fallback)
        {
            var l = UiPrefabs.Text(dialogue.Transform, name, fallback, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1140, 160), 36);
            l.Wrap = true;
            Localize(l, key);
            return l;
        }
        var page1 = Page("Page 1", "delivery_1", "Здравствуй! Отвезёшь посылку к парому?");
        var page2 = Page("Page 2", "delivery_2", "Езжай на юг по дороге, к реке. Паромщик ждёт.");
        page2.GameObject.SetActive(false);
        // No click action is passed here because the giver that handles it does not exist yet; the
        // listener is added at the end.
        var close = UiPrefabs.Button(dialogue.Transform, "Close Dialogue", "Закрыть", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(300, 80), fontSize: 32);
        Localize(UiPrefabs.CaptionOf(close)!, "close");
        dialogue.SetActive(false);

        var done = UiPrefabs.Panel(canvas.Transform, "Delivery Done", new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(1000, 200), UiPrefabs.PanelColor).GameObject;
        Localize(UiPrefabs.Text(done.Transform, "Done Text", "Спасибо, посылку получили!", new Vector2(0.5f), new Vector2(0, 30), new Vector2(960, 80), 36), "delivery_done");
        // This button only hides its own panel, so it needs nothing from the giver and can be
        // wired at once.
        var doneClose = UiPrefabs.Button(done.Transform, "Close Done", "Закрыть", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(300, 70), () => done.SetActive(false), fontSize: 30);
        Localize(UiPrefabs.CaptionOf(doneClose)!, "close");
        done.SetActive(false);

        // Built before the giver, which takes it as a reference.
        var destination = Zone("Delivery Destination", destinationZone, new Vector3(6, 3, 3)).AddComponent<ObjectQuest>(o => o._qE = progress);
        var questik = Zone("Delivery Giver Zone", giverZone, new Vector3(6, 3, 4)).AddComponent<Questik>(q =>
        {
            q.dialogue1 = dialogue;
            q._dialogue2 = done;
            q._event = progress;
            q.destination = destination;
        });
        // The page turner and the close button both need the finished giver, so they are joined to
        // it last.
        dialogue.AddComponent<DialogueNext>(n => { n.text1 = page1.GameObject; n.text2 = page2.GameObject; n.npc_taskScript = questik; });
        close.OnClick.AddPersistentListener(questik._endD);
        return questik;
    }
}
