using System.Numerics;
using Backroads.Content.Animation;
using Backroads.Content.Sounds;
using Backroads.Engine.Audio;
using Backroads.Engine.Localization;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.World.NPC;
using static Backroads.Content.Prefabs.Shapes;

namespace Backroads.Content.Prefabs;

/// <summary>What a scene places and wires of a built villager.</summary>
public sealed record Villager(GameObject Root, NPCInteractable Talk, RagdollActivator Ragdoll, HumanoidBody Body, NPCChairAnimationController? Chair);

/// <summary>
/// The village's people: a humanoid on the villager controller who talks when spoken to from the car (voice,
/// gesture, bubble), falls as a ragdoll when a car hits it, and, seated on a bench, stands up and waves while
/// the player on foot is near. Texts come from the "Interaction" table.
/// </summary>
public static class CharacterPrefabs
{
    public const string Table = "Interaction";
    public const string TalkPromptKey = "npc_talk";
    /// <summary>How near the player on foot must come for a seated villager to stand up.</summary>
    public const float ChairReach = 2.5f;

    public static readonly Material[] Shirts =
    {
        new("Villager Shirt Red", new Color(0.62f, 0.2f, 0.18f)),
        new("Villager Shirt Green", new Color(0.25f, 0.45f, 0.25f)),
        new("Villager Shirt Grey", new Color(0.5f, 0.5f, 0.52f)),
        new("Villager Shirt Yellow", new Color(0.8f, 0.65f, 0.25f)),
    };
    static readonly Material BenchWood = new("Bench Wood", new Color(0.5f, 0.36f, 0.22f));

    /// <summary>
    /// A villager standing (or, <paramref name="seated"/>, sitting on a bench) with its feet at
    /// <paramref name="feet"/>, facing <paramref name="yaw"/>, saying one of the table's <paramref name="lineKeys"/>.
    /// </summary>
    public static Villager Build(string name, Vector3 feet, float yaw, int look, string[] lineKeys, bool seated = false)
    {
        ChatBubblePrefabs.RegisterTemplates();
        var shirt = Shirts[look % Shirts.Length];
        var root = new GameObject(name);
        root.Transform.SetPositionAndRotation(feet, QuaternionMath.Euler(0, yaw, 0));
        root.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        root.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.SpatialBlend = 1f; a.MaxDistance = 40f; });
        var body = HumanoidPrefab.Build(root.Transform, shirt: shirt);
        body.Animator.Controller = HumanoidController.CreateVillager(seated);

        var talk = root.AddComponent<NPCInteractable>(n =>
        {
            n.interactTextLocalized = new LocalizedString(Table, TalkPromptKey);
            n.additionalInteractTextsLocalized = lineKeys.Select(k => new LocalizedString(Table, k)).ToList();
            n.chatBubblePrefab = Resources.Load<Transform>(ChatBubblePrefabs.ChatBubble3DName);
            // The bubble sizes itself in metres: no stretching.
            n.chatBubbleWidth = 1f;
            n.chatBubbleHeight = 1f;
            n.spawnX = -0.3f;
            n.spawnY = seated ? 1.7f : 2.15f;
            n.interactionSounds = new[] { VoiceSounds.Voice(look), VoiceSounds.Voice(look + 4) };
        });
        var ragdoll = root.AddComponent<RagdollActivator>(r => r.ragdollTemplate = BuildRagdoll(name, shirt));

        NPCChairAnimationController? chair = null;
        if (seated)
        {
            // The bench stands behind the feet, its seat under the hips.
            Solid(root.Transform, "Bench Seat", new Vector3(0, 0.42f, -0.12f), new Vector3(1.4f, 0.06f, 0.4f), BenchWood);
            foreach (var x in new[] { -0.6f, 0.6f })
                Visual(root.Transform, "Bench Leg", new Vector3(x, 0.2f, -0.12f), new Vector3(0.06f, 0.4f, 0.34f), BenchWood);
            // The trigger and the chair logic sit on the animator's object, so the clips' end events reach it.
            body.Model.AddComponent<SphereCollider>(c => { c.IsTrigger = true; c.Radius = ChairReach; c.Center = new Vector3(0, 0.9f, 0); });
            chair = body.Model.AddComponent<NPCChairAnimationController>(c => c.animator = body.Animator);
            body.Model.AddComponent<AnimationTrigger>(a => a.animator = body.Animator);
        }
        return new Villager(root, talk, ragdoll, body, chair);
    }

    /// <summary>
    /// The villager's ragdoll: the same body on the same bones (so the pose copies over by name), with bodies on
    /// the hips, the torso, the head and the four limbs' two parts each, held together by swinging joints. Kept off.
    /// </summary>
    public static Transform BuildRagdoll(string name, Material shirt)
    {
        var root = new GameObject(name + " Ragdoll");
        root.SetActive(false);
        var model = new GameObject("Model");
        model.Transform.SetParent(root.Transform, false);
        var bones = HumanoidSkeleton.Create().Build(model.Transform);
        HumanoidPrefab.Dress(bones, shirt);

        Rigidbody Body(string bone, float mass, Action<GameObject> shape, string? joinedTo, Vector3 axis, float swing)
        {
            var go = bones[bone].GameObject;
            shape(go);
            var rb = go.AddComponent<Rigidbody>(b => { b.Mass = mass; b.Drag = 0.05f; b.AngularDrag = 0.3f; });
            if (joinedTo != null)
            {
                var parent = bones[joinedTo].GameObject.GetComponent<Rigidbody>();
                go.AddComponent<CharacterJoint>(j => { j.ConnectedBody = parent; j.Axis = axis; j.SwingLimit = swing; });
            }
            return rb;
        }

        static Action<GameObject> Box(Vector3 size, Vector3 centre) => go => go.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = centre; });
        static Action<GameObject> Capsule(float radius, float height, float centreY) =>
            go => go.AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = height; c.Center = new Vector3(0, centreY, 0); });

        Body("Hips", 12f, Box(new Vector3(0.28f, 0.2f, 0.2f), Vector3.Zero), null, Vector3.UnitY, 0);
        Body("Spine", 20f, Box(new Vector3(0.27f, 0.5f, 0.2f), new Vector3(0, 0.22f, 0)), "Hips", Vector3.UnitY, 30);
        Body("Head", 5f, go => go.AddComponent<SphereCollider>(c => { c.Radius = 0.12f; c.Center = new Vector3(0, 0.1f, 0); }), "Spine", Vector3.UnitY, 40);
        foreach (var side in new[] { "Left", "Right" })
        {
            Body(side + "UpperArm", 2.5f, Capsule(0.05f, 0.34f, -0.14f), "Spine", -Vector3.UnitY, 80);
            Body(side + "LowerArm", 1.5f, Capsule(0.045f, 0.36f, -0.16f), side + "UpperArm", -Vector3.UnitY, 70);
            Body(side + "UpperLeg", 8f, Capsule(0.07f, 0.5f, -0.215f), "Hips", -Vector3.UnitY, 60);
            Body(side + "LowerLeg", 4f, Capsule(0.06f, 0.5f, -0.21f), side + "UpperLeg", -Vector3.UnitY, 60);
        }
        return root.Transform;
    }
}
