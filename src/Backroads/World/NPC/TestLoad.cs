namespace Backroads.World.NPC;

/// <summary>Checks that the plain bubble template can be loaded by name: places one copy and says so.</summary>
public sealed class TestLoad : Component
{
    public const string ResourceName = "ChatBubble";

    public Transform? Placed { get; private set; }

    protected override void Start()
    {
        var template = Resources.Load<Transform>(ResourceName);
        if (template == null)
        {
            Log.Error($"[TestLoad] Failed to load {ResourceName} from the resources");
            return;
        }
        Placed = EngineObject.Instantiate(template);
        Placed.GameObject.SetActive(true);
        Log.Info("ChatBubble instantiated successfully.");
    }
}
