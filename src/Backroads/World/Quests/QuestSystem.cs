namespace Backroads.World.Quests;

/// <summary>
/// The quest givers of a scene: a completed giver is hidden and stays hidden in later runs (its stored mark
/// "quest_" + its id is 1) until <see cref="ResetAllQuests"/>.
/// </summary>
public sealed class QuestSystem : Component
{
    public const string KeyPrefix = "quest_";

    public List<GameObject?> questGivers = new();

    protected override void Start() => LoadQuestStates();

    public void LoadQuestStates()
    {
        foreach (var giver in questGivers)
            if (giver != null && !giver.IsDestroyed && Prefs.GetInt(GetQuestKey(giver)) == 1) giver.SetActive(false);
    }

    public void CompleteQuest(GameObject? giver)
    {
        if (giver == null || giver.IsDestroyed) return;
        Prefs.SetInt(GetQuestKey(giver), 1);
        Prefs.Save();
        giver.SetActive(false);
    }

    public void ResetAllQuests()
    {
        foreach (var giver in questGivers)
        {
            if (giver == null || giver.IsDestroyed) continue;
            Prefs.DeleteKey(GetQuestKey(giver));
            giver.SetActive(true);
        }
        Prefs.Save();
    }

    /// <summary>
    /// "quest_" + the giver's id: its <see cref="QuestGiverId"/>, or, without one, a number made from its place in
    /// the scene (scene name and object path), which stays the same from run to run as long as the scene does.
    /// </summary>
    public static string GetQuestKey(GameObject giver)
    {
        var id = giver.GetComponent<QuestGiverId>() is { id: not 0 } g ? g.id : PathId(giver);
        return KeyPrefix + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    static int PathId(GameObject giver)
    {
        var path = giver.Name;
        for (var p = giver.Transform.Parent; p != null; p = p.Parent) path = p.Name + "/" + path;
        // FNV-1a, kept positive: the same path gives the same number on every machine and run.
        uint h = 2166136261;
        foreach (var ch in giver.Scene.Name + ":" + path) { h ^= ch; h *= 16777619; }
        return (int)(h & 0x7fffffff);
    }
}
