using System.Numerics;
using Backroads.Engine.Localization;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.World.NPC;
using TextWriter = Backroads.World.NPC.TextWriter;
using static Backroads.Content.Prefabs.Shapes;

namespace Backroads.Content.Prefabs;

/// <summary>
/// The speech-bubble templates loaded by name ("ChatBubble3D" with a mood icon, the plain "ChatBubble", and the
/// "GameAssets" holder) and the scene's text writer.
/// Templates are made on their first load, kept switched off and across scene changes; callers place copies.
/// </summary>
public static class ChatBubblePrefabs
{
    public const string ChatBubble3DName = GameAssets.ChatBubble3DResource;
    public const string ChatBubbleName = TestLoad.ResourceName;

    public static readonly Material Paper = new("Bubble Paper", new Color(0.98f, 0.97f, 0.92f));
    public static readonly Material Rim = new("Bubble Rim", new Color(0.2f, 0.2f, 0.24f));
    public static readonly Material Happy = new("Mood Happy", new Color(0.35f, 0.8f, 0.3f));
    public static readonly Material Neutral = new("Mood Neutral", new Color(0.85f, 0.78f, 0.3f));
    public static readonly Material Angry = new("Mood Angry", new Color(0.85f, 0.2f, 0.15f));

    /// <summary>Registers the three templates with the world's resources (once per world).</summary>
    public static void RegisterTemplates()
    {
        var resources = Engine.Core.World.Current.Resources;
        if (!resources.Contains(ChatBubble3DName)) resources.Register(ChatBubble3DName, () => Template(BuildBubble3D()));
        if (!resources.Contains(ChatBubbleName)) resources.Register(ChatBubbleName, () => Template(BuildPlainBubble()));
        if (!resources.Contains(GameAssets.ResourceName))
            resources.Register(GameAssets.ResourceName, () => Template(new GameObject(GameAssets.ResourceName).AddComponent<GameAssets>().Transform));
    }

    static Transform Template(Transform root)
    {
        root.GameObject.SetActive(false);
        EngineObject.DontDestroyOnLoad(root.GameObject);
        return root;
    }

    /// <summary>The bubble with a rim, a mood icon at its left end and the typed text (its parts named as the bubble looks them up).</summary>
    public static Transform BuildBubble3D()
    {
        var root = new GameObject("ChatBubble3D");
        // Switched off before its parts exist, so nothing of the template wakes.
        root.SetActive(false);
        var t = root.Transform;
        Visual(t, "Background", new Vector3(0, 0, 0), new Vector3(1, 0.3f, 0.01f), Paper);
        Visual(t, "BackgroundCube", new Vector3(0, 0, 0.1f), new Vector3(1, 0.3f, 0.01f), Rim);
        Visual(t, "Icon", new Vector3(-1.5f * ChatBubble3D.Unit, 0, -0.02f), new Vector3(0.08f, 0.08f, 0.01f), Happy, PrimitiveType.Sphere);
        var text = new GameObject("Text", t);
        text.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        text.AddComponent<WorldLabel>(l => { l.FaceCamera = false; l.Color = new Color(0.1f, 0.1f, 0.12f); l.FontSize = 28f; l.Font = GameFonts.Sans; });
        root.AddComponent<ChatBubble3D>(b =>
        {
            b.happyIconSprite = Happy;
            b.neutralIconSprite = Neutral;
            b.angryIconSprite = Angry;
        });
        return t;
    }

    /// <summary>A plain bubble with a fixed short text, facing the camera.</summary>
    public static Transform BuildPlainBubble()
    {
        var root = new GameObject("ChatBubble");
        root.SetActive(false);
        Visual(root.Transform, "Background", new Vector3(0, 0, 0.02f), new Vector3(0.9f, 0.3f, 0.01f), Paper);
        root.AddComponent<WorldLabel>(l => { l.Text = "..."; l.Width = 0.8f; l.Height = 0.25f; l.Color = new Color(0.1f, 0.1f, 0.12f); l.Font = GameFonts.Sans; });
        return root.Transform;
    }

    /// <summary>The scene's typing service (one per scene).</summary>
    public static TextWriter BuildTextWriter() => new GameObject("Text Writer").AddComponent<TextWriter>();
}
