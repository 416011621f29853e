namespace Backroads.World.NPC;

/// <summary>
/// The holder of the templates callers place in the world. A copy of the resource "GameAssets" is placed in
/// the active scene on first use and again after a scene change.
/// </summary>
public sealed class GameAssets : Component
{
    public const string ResourceName = "GameAssets";
    public const string ChatBubble3DResource = "ChatBubble3D";

    static readonly WorldLocal<GameAssets?> Slot = new();

    static GameAssets? _i
    {
        get => Slot.Value;
        set => Slot.Value = value;
    }

    public Transform? pfChatBubble3D;

    /// <summary>The live holder; none (logged) when the resource "GameAssets" is missing.</summary>
    public static GameAssets? i
    {
        get
        {
            if (_i != null && !_i.IsDestroyed && !_i.IsDestroyPending) return _i;
            _i = null;
            var template = Resources.Load<Transform>(ResourceName);
            if (template == null)
            {
                Log.Error($"[GameAssets] Failed to load {ResourceName} from the resources");
                return null;
            }
            var copy = EngineObject.Instantiate(template);
            copy.GameObject.SetActive(true);
            _i = copy.GetComponent<GameAssets>();
            if (_i == null) Log.Error($"[GameAssets] the resource {ResourceName} has no GameAssets component");
            return _i;
        }
    }

    protected override void Awake()
    {
        pfChatBubble3D = Resources.Load<Transform>(ChatBubble3DResource);
        if (pfChatBubble3D == null) Log.Error($"[GameAssets] Failed to load {ChatBubble3DResource} from the resources");
    }
}
