using System.Numerics;
using Backroads.Content.Sounds;
using Backroads.Engine.Audio;
using Backroads.Engine.Core;
using Backroads.Engine.Localization;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.World.Props;
using static Backroads.Content.Prefabs.Shapes;

namespace Backroads.Content.Prefabs;

/// <summary>
/// Builders of the hinged parts the player opens by hand: house doors, chests with lids and cupboards. Each
/// part is a <see cref="JointInteractable"/> on its own object, with its collider, a kinematic body, a hinge
/// joint whose angles count from the open rotation, the prompt from the "Interaction" table and generated sounds.
/// Positions and rotations are in the parent's frame; "front" is the parent's local -Z side.
/// </summary>
public static class DoorPrefabs
{
    public const string Table = "Interaction";

    public static readonly Material DoorWood = new("Door Wood", new Color(0.48f, 0.3f, 0.17f));
    public static readonly Material ChestWood = new("Chest Wood", new Color(0.56f, 0.36f, 0.2f));
    public static readonly Material CupboardWood = new("Cupboard Wood", new Color(0.66f, 0.5f, 0.32f));
    public static readonly Material Iron = new("Iron", new Color(0.22f, 0.22f, 0.24f));

    /// <summary>Russian prompts used when the table entry cannot be found (Russian is the default language).</summary>
    public static class Fallback
    {
        public const string Door = "Открыть / закрыть дверь";
        public const string Chest = "Открыть / закрыть сундук";
        public const string Cupboard = "Открыть / закрыть шкаф";
    }

    /// <summary>
    /// A door hung on the front face of a wall. <paramref name="localHingePos"/> is the bottom of the hinge line;
    /// seen from the front the hinge is on the left when <paramref name="opensLeft"/> (the door then swings out
    /// to the left), else on the right. The panel is 5 cm thick and centred on the hinge line, so put the hinge
    /// about 3 cm in front of the wall's face. <paramref name="yaw"/> turns the whole door about the vertical.
    /// </summary>
    public static JointInteractable BuildHingedDoor(Transform? parent, Vector3 localHingePos, float width, float height, bool opensLeft,
        float yaw = 0f, float openAngle = 95f, string name = "Door", Material? material = null)
    {
        var frame = new GameObject(name + " Hinge", parent);
        frame.Transform.LocalPosition = localHingePos;
        frame.Transform.LocalRotation = QuaternionMath.Euler(0f, yaw, 0f);
        return BuildLeaf(frame.Transform, name, new Vector3(width, height, 0.05f), opensLeft, openAngle, "door", Fallback.Door,
            material ?? DoorWood, mass: 25f, handle: true);
    }

    /// <summary>
    /// A chest standing on the ground: a static box with a lid hinged along its back top edge. Returns the lid.
    /// The chest's front faces the parent's -Z turned by <paramref name="yaw"/>.
    /// </summary>
    public static JointInteractable BuildChest(Transform? parent, Vector3 localPos, float yaw = 0f, float width = 1.0f, float depth = 0.6f,
        float height = 0.55f, string name = "Chest")
    {
        const float lidThickness = 0.08f;
        var chest = new GameObject(name, parent);
        chest.Transform.LocalPosition = localPos;
        chest.Transform.LocalRotation = QuaternionMath.Euler(0f, yaw, 0f);
        var bodyHeight = height - lidThickness;
        chest.AddComponent<BoxCollider>(c => { c.Size = new Vector3(width, bodyHeight, depth); c.Center = new Vector3(0, bodyHeight / 2f, 0); });
        Visual(chest.Transform, "Body", new Vector3(0, bodyHeight / 2f, 0), new Vector3(width, bodyHeight, depth), ChestWood);
        Visual(chest.Transform, "Band", new Vector3(0, bodyHeight * 0.6f, -depth / 2f - 0.005f), new Vector3(width * 1.01f, 0.05f, 0.01f), Iron);

        var lid = new GameObject(name + " Lid", chest.Transform);
        // The hinge runs along the back top edge; the lid reaches forward (-Z) from it.
        lid.Transform.LocalPosition = new Vector3(0, bodyHeight, depth / 2f);
        var size = new Vector3(width, lidThickness, depth);
        var center = new Vector3(0, lidThickness / 2f, -depth / 2f);
        lid.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = center; });
        lid.AddComponent<Rigidbody>(r => r.Mass = 6f);
        const float open = 105f; // past upright, so an open lid leans back on its hinge
        var joint = lid.AddComponent<ConfigurableJoint>(j =>
        {
            j.Axis = Vector3.UnitX;
            j.UseLimits = true;
            j.LowAngularLimit = -(open - 5f);
            j.HighAngularLimit = 3f;
            j.DriveMaxTorque = 25f;
        });
        Visual(lid.Transform, "Lid", center, size, ChestWood);
        Visual(lid.Transform, "Clasp", new Vector3(0, -0.02f, -depth - 0.006f), new Vector3(0.08f, 0.1f, 0.012f), Iron);
        lid.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        return lid.AddComponent<JointInteractable>(j =>
        {
            j.configurableJoint = joint;
            j.targetRotation = QuaternionMath.AngleAxis(open, Vector3.UnitX);
            j.interactTextLocalized = new LocalizedString(Table, "chest");
            j.fallbackInteractText = Fallback.Chest;
            j.openSpeed = 2.5f;
            j.closeSpeed = 3f;
            SetSounds(j, lid: true);
        });
    }

    /// <summary>A cupboard standing against a wall, its door on the front, hinged on the left. Returns the door.</summary>
    public static JointInteractable BuildCupboard(Transform? parent, Vector3 localPos, float yaw = 0f, float width = 0.8f, float depth = 0.45f,
        float height = 1.8f, string name = "Cupboard")
    {
        var cupboard = new GameObject(name, parent);
        cupboard.Transform.LocalPosition = localPos;
        cupboard.Transform.LocalRotation = QuaternionMath.Euler(0f, yaw, 0f);
        cupboard.AddComponent<BoxCollider>(c => { c.Size = new Vector3(width, height, depth); c.Center = new Vector3(0, height / 2f, 0); });
        Visual(cupboard.Transform, "Body", new Vector3(0, height / 2f, 0), new Vector3(width, height, depth), CupboardWood);
        var hinge = new GameObject(name + " Hinge", cupboard.Transform);
        hinge.Transform.LocalPosition = new Vector3(-width / 2f, 0.05f, -depth / 2f - 0.02f);
        return BuildLeaf(hinge.Transform, name + " Door", new Vector3(width - 0.02f, height - 0.1f, 0.03f), hingeOnLeft: true, openAngle: 100f,
            "cupboard", Fallback.Cupboard, CupboardWood, mass: 8f, handle: true);
    }

    /// <summary>A leaf's body and its upright hinge, limited from the open rotation: back almost to the frame, and a little further open.</summary>
    internal static ConfigurableJoint AddHinge(GameObject leaf, float mass, bool hingeOnLeft, float openAngle, Rigidbody? connectedBody = null)
    {
        leaf.AddComponent<Rigidbody>(r => { r.Mass = mass; r.AngularDrag = 2f; });
        return leaf.AddComponent<ConfigurableJoint>(j =>
        {
            j.Axis = Vector3.UnitY;
            j.UseLimits = true;
            if (hingeOnLeft) { j.LowAngularLimit = -(openAngle - 5f); j.HighAngularLimit = 3f; }
            else { j.LowAngularLimit = -3f; j.HighAngularLimit = openAngle - 5f; }
            j.DriveMaxTorque = 20f;
            j.ConnectedBody = connectedBody;
        });
    }

    static JointInteractable BuildLeaf(Transform frame, string name, Vector3 size, bool hingeOnLeft, float openAngle, string entry, string fallback,
        Material material, float mass, bool handle)
    {
        // Seen from the front (looking along +Z), a left hinge has the leaf reaching toward +X; turning it by a
        // positive yaw swings that free edge toward -Z, out of the wall.
        float side = hingeOnLeft ? 1f : -1f;
        var leaf = new GameObject(name, frame);
        var center = new Vector3(side * (0.01f + size.X / 2f), size.Y / 2f, 0);
        leaf.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = center; });
        var joint = AddHinge(leaf, mass, hingeOnLeft, openAngle);
        Visual(leaf.Transform, "Panel", center, size, material);
        if (handle)
            Visual(leaf.Transform, "Handle", new Vector3(side * (size.X - 0.08f), size.Y * 0.48f, -size.Z / 2f - 0.03f), new Vector3(0.03f, 0.14f, 0.05f), Iron);
        leaf.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        return leaf.AddComponent<JointInteractable>(j =>
        {
            j.configurableJoint = joint;
            j.targetRotation = QuaternionMath.AngleAxis(side * openAngle, Vector3.UnitY);
            j.interactTextLocalized = new LocalizedString(Table, entry);
            j.fallbackInteractText = fallback;
            // Brisker than the component's default: about 90 % of the swing in under a second.
            j.openSpeed = 3f;
            j.closeSpeed = 3.5f;
            SetSounds(j, lid: false);
        });
    }

    static void SetSounds(JointInteractable j, bool lid)
    {
        j.startOpenSounds = DoorSounds.StartOpen;
        j.movingSounds = DoorSounds.Moving;
        j.finishOpenSounds = DoorSounds.FinishOpen;
        j.startCloseSounds = DoorSounds.StartClose;
        j.finishCloseSounds = lid ? DoorSounds.LidFinishClose : DoorSounds.FinishClose;
        j.movingSoundInterval = 0.35f;
    }
}
