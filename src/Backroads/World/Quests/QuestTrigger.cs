using Backroads.Engine.Physics;
using Backroads.Engine.UI;

namespace Backroads.World.Quests;

/// <summary>
/// The zone where a quest is offered: the player's car driving in shows the offer panel with the quest's name
/// and text (in the selected language where the quest has them); accepting starts the quest and shows its
/// quest object. Offered on every entry.
/// </summary>
public sealed class QuestTrigger : Component
{
    public const string VehicleTag = "Vehicle";

    public Quest? quest;
    public QuestManager? questManager;
    public GameObject? questUI;
    public Label? questTitleText, questDescriptionText;
    public Button? acceptButton;
    InitializerQuestObject? QuestObject;
    Action? _accept;

    protected override void Awake() => QuestObject = EngineObject.FindObjectOfType<InitializerQuestObject>(includeInactive: true);

    protected override void Start()
    {
        if (QuestObject?.questObject != null) QuestObject.questObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsCar(other)) ShowQuestUI();
    }

    internal static bool IsCar(Collider other) =>
        other.CompareTag(VehicleTag) || other.AttachedRigidbody is { } b && b.CompareTag(VehicleTag);

    public void ShowQuestUI()
    {
        if (quest == null) return;
        questUI?.SetActive(true);
        if (questTitleText != null) questTitleText.Text = quest.Title;
        if (questDescriptionText != null) questDescriptionText.Text = quest.Description;
        if (acceptButton == null) return;
        acceptButton.OnClick.RemoveAllListeners();
        _accept ??= OnAcceptQuest;
        acceptButton.OnClick.AddListener(_accept);
    }

    public void OnAcceptQuest()
    {
        if (quest != null) questManager?.StartQuest(quest);
        questUI?.SetActive(false);
        QuestObject?.questObject?.SetActive(true);
    }
}
