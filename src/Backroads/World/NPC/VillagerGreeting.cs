using System.Numerics;
using Backroads.Engine.Localization;

namespace Backroads.World.NPC;

/// <summary>
/// A villager stand-in that greets the player with a speech bubble over its head when the player comes within
/// <see cref="radius"/>. It greets again only after the player has walked away and the last bubble is gone.
/// </summary>
public sealed class VillagerGreeting : Component
{
    public float radius = 3.5f;
    public Vector3 bubbleOffset = new(-0.3f, 2.2f, 0f);
    public ChatBubble3D.IconType mood = ChatBubble3D.IconType.Happy;
    public LocalizedString? greeting;
    /// <summary>Shown when the table entry cannot be found.</summary>
    public string fallbackGreeting = "Привет!";
    /// <summary>Who is greeted; when unset, the object named "Player" is looked for.</summary>
    public Transform? target;

    bool _near;

    public ChatBubble3D? Bubble { get; private set; }
    public int Greetings { get; private set; }

    protected override void Update()
    {
        if (target == null || target.IsDestroyed)
        {
            target = GameObject.Find("Player")?.Transform;
            if (target == null) return;
        }
        bool near = Vector3.DistanceSquared(target.Position, Transform.Position) <= radius * radius;
        if (near && !_near && (Bubble == null || Bubble.IsDestroyed)) Greet();
        _near = near;
    }

    public void Greet()
    {
        var text = greeting is { IsEmpty: false } g
            ? LocalizationSettings.StringDatabase.GetLocalizedString(g.TableReference, g.TableEntryReference, fallbackGreeting)
            : fallbackGreeting;
        Bubble = ChatBubble3D.Create(Transform, bubbleOffset, mood, text);
        if (Bubble != null) Greetings++;
    }
}
