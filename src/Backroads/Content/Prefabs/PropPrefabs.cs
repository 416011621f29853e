using System.Numerics;
using Backroads.Content.Sounds;
using Backroads.Engine.Audio;
using Backroads.Engine.Localization;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.World.Props;
using static Backroads.Content.Prefabs.Shapes;

namespace Backroads.Content.Prefabs;

/// <summary>
/// Builders of the tween-driven props the player opens by hand: a curtained window, a tool shed with a
/// turning door and a hand cart with a two-part box lid. Prompts come from the "Interaction" table.
/// Positions and rotations are in the parent's frame; "front" is the parent's local -Z turned by the yaw.
/// </summary>
public static class PropPrefabs
{
    public const string Table = DoorPrefabs.Table;

    public static readonly Material Glass = new("Window Glass", new Color(0.62f, 0.78f, 0.9f));
    public static readonly Material GlassOutside = new("Window Glass Outside", new Color(0.2f, 0.27f, 0.34f));
    public static readonly Material WindowFrame = new("Window Frame", new Color(0.92f, 0.9f, 0.84f));
    public static readonly Material ShedPlank = new("Shed Plank", new Color(0.45f, 0.37f, 0.28f));
    public static readonly Material ShedRoof = new("Shed Roof", new Color(0.35f, 0.36f, 0.38f));
    public static readonly Material CartWood = new("Cart Wood", new Color(0.58f, 0.42f, 0.24f));

    /// <summary>Russian prompts used when the table entry cannot be found (Russian is the default language).</summary>
    public static class Fallback
    {
        public const string Curtains = "Открыть / закрыть шторы";
        public const string ShedDoor = "Открыть / закрыть дверь сарая";
        public const string Trunk = "Открыть / закрыть ящик телеги";
    }

    /// <summary>Curtain fabrics, one picked per window by the caller.</summary>
    public static readonly Material[] Fabrics =
    {
        new("Curtain Red", new Color(0.66f, 0.2f, 0.2f)),
        new("Curtain Green", new Color(0.3f, 0.5f, 0.32f)),
        new("Curtain Cream", new Color(0.88f, 0.8f, 0.6f)),
        new("Curtain Blue", new Color(0.3f, 0.4f, 0.66f)),
    };

    /// <summary>
    /// A window on a wall's face with a pair of curtains in front of it. <paramref name="localPos"/> is the
    /// middle of the window on the face; the room is on the window's front (-Z), the wall behind it (+Z).
    /// With <paramref name="wallThickness"/> above 0 the window also shows as dark glass on the wall's far face.
    /// The curtains slide along the window's X; each arrives closed with a little sway.
    /// </summary>
    public static CurtainsInteractable BuildCurtainWindow(Transform? parent, Vector3 localPos, float yaw, Material? fabric = null,
        float width = 1.1f, float height = 1.0f, float wallThickness = 0f, string name = "Window")
    {
        var window = new GameObject(name, parent);
        window.Transform.LocalPosition = localPos;
        window.Transform.LocalRotation = QuaternionMath.Euler(0f, yaw, 0f);
        var t = window.Transform;
        const float frame = 0.06f;
        Visual(t, "Pane", new Vector3(0, 0, -0.005f), new Vector3(width, height, 0.01f), Glass);
        Visual(t, "Frame Top", new Vector3(0, height / 2 + frame / 2, -0.02f), new Vector3(width + 2 * frame, frame, 0.04f), WindowFrame);
        Visual(t, "Frame Bottom", new Vector3(0, -height / 2 - frame / 2, -0.02f), new Vector3(width + 2 * frame, frame, 0.04f), WindowFrame);
        Visual(t, "Frame Left", new Vector3(-width / 2 - frame / 2, 0, -0.02f), new Vector3(frame, height, 0.04f), WindowFrame);
        Visual(t, "Frame Right", new Vector3(width / 2 + frame / 2, 0, -0.02f), new Vector3(frame, height, 0.04f), WindowFrame);
        Visual(t, "Mullion", new Vector3(0, 0, -0.015f), new Vector3(0.035f, height, 0.02f), WindowFrame);
        Visual(t, "Sill", new Vector3(0, -height / 2 - frame - 0.02f, -0.07f), new Vector3(width + 0.3f, 0.04f, 0.14f), WindowFrame);
        if (wallThickness > 0f)
        {
            Visual(t, "Pane Outside", new Vector3(0, 0, wallThickness + 0.005f), new Vector3(width, height, 0.01f), GlassOutside);
            Visual(t, "Frame Outside", new Vector3(0, -height / 2 - frame / 2, wallThickness + 0.02f), new Vector3(width + 2 * frame, frame, 0.04f), WindowFrame);
        }

        float panelWidth = width / 2 + 0.12f, panelHeight = height + 0.4f;
        float rodY = height / 2 + 0.22f;
        Visual(t, "Rod", new Vector3(0, rodY, -0.1f), new Vector3(width + 1.1f, 0.025f, 0.025f), DoorPrefabs.Iron);

        var curtains = new GameObject(name + " Curtains", t);
        curtains.Transform.LocalPosition = new Vector3(0, rodY - 0.03f - panelHeight / 2, -0.1f);
        // A thin slab over the window and the gathered curtains: what the player's reach finds.
        curtains.AddComponent<BoxCollider>(c => c.Size = new Vector3(width + 1.0f, panelHeight, 0.06f));
        var material = fabric ?? Fabrics[0];
        var left = Visual(curtains.Transform, "Curtain Left", Vector3.Zero, new Vector3(panelWidth, panelHeight, 0.025f), material);
        var right = Visual(curtains.Transform, "Curtain Right", Vector3.Zero, new Vector3(panelWidth, panelHeight, 0.025f), material);
        // Closed, the panels overlap a little in the middle; opened, each is gathered mostly beside the window.
        float closedX = panelWidth / 2 - 0.06f, openedX = width / 2 + panelWidth / 2 - 0.18f;
        return curtains.AddComponent<CurtainsInteractable>(c =>
        {
            c.interactTextLocalized = new LocalizedString(Table, "curtains");
            c.fallbackInteractText = Fallback.Curtains;
            c.leftCurtain = left;
            c.rightCurtain = right;
            c.leftClosedPos = new Vector3(-closedX, 0, 0.012f);
            c.rightClosedPos = new Vector3(closedX, 0, -0.012f);
            c.leftOpenedPos = new Vector3(-openedX, 0, 0.012f);
            c.rightOpenedPos = new Vector3(openedX, 0, -0.012f);
            // Metres here: about a third of a second for a panel's slide.
            c.moveSpeed = 1.6f;
            c.closeShakeStrength = new Vector3(0.03f, 0f, 0f);
            c.closeShakeDuration = 0.2f;
            c.closeShakeFrequency = 14;
        });
    }

    /// <summary>
    /// A small plank tool shed standing on the ground with a doorway in its front and a door hinged on the
    /// doorway's left (seen from the front) that turns outward. Returns the door.
    /// </summary>
    public static RotateInteractable BuildShed(Transform? parent, Vector3 localPos, float yaw = 0f, string name = "Shed")
    {
        const float w = 2.0f, d = 2.0f, h = 2.1f, th = 0.08f, doorW = 0.9f, doorH = 1.85f;
        var shed = new GameObject(name, parent);
        shed.Transform.LocalPosition = localPos;
        shed.Transform.LocalRotation = QuaternionMath.Euler(0f, yaw, 0f);
        var t = shed.Transform;
        Solid(t, "Wall Back", new Vector3(0, h / 2, d / 2 - th / 2), new Vector3(w, h, th), ShedPlank);
        Solid(t, "Wall Left", new Vector3(-w / 2 + th / 2, h / 2, 0), new Vector3(th, h, d), ShedPlank);
        Solid(t, "Wall Right", new Vector3(w / 2 - th / 2, h / 2, 0), new Vector3(th, h, d), ShedPlank);
        float side = (w - doorW) / 2;
        Solid(t, "Wall Front Left", new Vector3(-w / 2 + side / 2, h / 2, -d / 2 + th / 2), new Vector3(side, h, th), ShedPlank);
        Solid(t, "Wall Front Right", new Vector3(w / 2 - side / 2, h / 2, -d / 2 + th / 2), new Vector3(side, h, th), ShedPlank);
        Solid(t, "Lintel", new Vector3(0, doorH + (h - doorH) / 2, -d / 2 + th / 2), new Vector3(doorW, h - doorH, th), ShedPlank);
        var roof = Solid(t, "Roof", new Vector3(0, h + 0.1f, -0.05f), new Vector3(w + 0.3f, 0.08f, d + 0.4f), ShedRoof);
        roof.LocalRotation = QuaternionMath.Euler(-6f, 0f, 0f);

        // The door's origin is on its hinge line, so turning the object swings it about the hinge.
        var door = new GameObject(name + " Door", t);
        door.Transform.LocalPosition = new Vector3(-doorW / 2 + 0.01f, 0.02f, -d / 2 - 0.03f);
        var size = new Vector3(doorW - 0.02f, doorH - 0.03f, 0.04f);
        var centre = new Vector3(size.X / 2, size.Y / 2, 0);
        door.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = centre; });
        Visual(door.Transform, "Planks", centre, size, ShedPlank);
        foreach (var y in new[] { 0.3f, size.Y - 0.3f })
            Visual(door.Transform, "Hinge Strap", new Vector3(size.X * 0.4f, y, -0.025f), new Vector3(size.X * 0.8f, 0.05f, 0.01f), DoorPrefabs.Iron);
        Visual(door.Transform, "Latch", new Vector3(size.X - 0.1f, size.Y * 0.5f, -0.035f), new Vector3(0.12f, 0.03f, 0.03f), DoorPrefabs.Iron);
        var audio = door.AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false;
            a.Volume = 0.7f;
            a.SpatialBlend = 1f;
            a.MinDistance = 1f;
            a.MaxDistance = 12f;
        });
        return door.AddComponent<RotateInteractable>(r =>
        {
            r.interactTextLocalized = new LocalizedString(Table, "shed_door");
            r.fallbackInteractText = Fallback.ShedDoor;
            // Positive yaw swings the free edge out of the doorway, toward the front.
            r.targetLocalEulerAngles = new Vector3(0f, 105f, 0f);
            r.rotationSpeed = 170f;
            r.enableSounds = true;
            r.audioSource = audio;
            r.openSfx = PropSounds.HingeSqueal;
            r.closedSfx = PropSounds.PlankClack;
            r.openSfxMoment = SfxMoment.OnStart;
            // The clack lands as the door meets the frame, a moment before the turn's end.
            r.closeSfxMoment = SfxMoment.AtProgress;
            r.closeSfxProgress = 0.93f;
        });
    }

    /// <summary>Length, width and the box's top height of the hand cart, metres.</summary>
    public const float CartLength = 1.4f, CartWidth = 0.9f, CartBoxTop = 0.95f;

    /// <summary>
    /// A two-wheeled hand cart with a closed box: its lid (the upper flap, hinged at the box's front top edge)
    /// rises, then its back board (the lower flap, hinged at the bottom) drops. The handles point to the
    /// front (+Z); the box opens at the back (-Z). Returns the box's opener, on the cart's collider.
    /// </summary>
    public static TrunkInteractable BuildCart(Transform? parent, Vector3 localPos, float yaw = 0f, string name = "Cart")
    {
        const float floorY = 0.45f, wall = 0.05f;
        const float l = CartLength, w = CartWidth, top = CartBoxTop;
        var cart = new GameObject(name, parent);
        cart.Transform.LocalPosition = localPos;
        cart.Transform.LocalRotation = QuaternionMath.Euler(0f, yaw, 0f);
        var t = cart.Transform;
        cart.AddComponent<BoxCollider>(c => { c.Size = new Vector3(w + 0.2f, top, l); c.Center = new Vector3(0, top / 2, 0); });
        float boxH = top - floorY;
        Visual(t, "Floor", new Vector3(0, floorY + wall / 2, 0), new Vector3(w, wall, l), CartWood);
        Visual(t, "Side Left", new Vector3(-w / 2 + wall / 2, floorY + boxH / 2, 0), new Vector3(wall, boxH, l), CartWood);
        Visual(t, "Side Right", new Vector3(w / 2 - wall / 2, floorY + boxH / 2, 0), new Vector3(wall, boxH, l), CartWood);
        Visual(t, "Front Board", new Vector3(0, floorY + boxH / 2, l / 2 - wall / 2), new Vector3(w, boxH, wall), CartWood);
        Visual(t, "Axle", new Vector3(0, 0.32f, 0.1f), new Vector3(w + 0.3f, 0.05f, 0.05f), DoorPrefabs.Iron);
        foreach (var sx in new[] { -1f, 1f })
        {
            var wheel = Visual(t, "Wheel", new Vector3(sx * (w / 2 + 0.12f), 0.32f, 0.1f), new Vector3(0.64f, 0.06f, 0.64f), DoorPrefabs.Iron, PrimitiveType.Cylinder);
            wheel.LocalRotation = QuaternionMath.Euler(0f, 0f, 90f);
            Visual(t, "Handle", new Vector3(sx * (w / 2 - 0.05f), floorY + 0.1f, l / 2 + 0.45f), new Vector3(0.05f, 0.05f, 0.9f), CartWood);
        }
        Visual(t, "Leg", new Vector3(0, floorY / 2, -l / 2 + 0.15f), new Vector3(0.06f, floorY, 0.06f), CartWood);

        // Upper flap: hinged along the box's front top edge, reaching back over the box.
        var lid = new GameObject(name + " Lid", t);
        lid.Transform.LocalPosition = new Vector3(0, top, l / 2);
        Visual(lid.Transform, "Lid", new Vector3(0, wall / 2, -l / 2), new Vector3(w + 0.04f, wall, l + 0.02f), CartWood);
        Visual(lid.Transform, "Grip", new Vector3(0, wall + 0.015f, -l + 0.08f), new Vector3(0.3f, 0.03f, 0.04f), DoorPrefabs.Iron);
        // Lower flap: the back board, hinged along the bottom back edge, standing up when closed.
        var gate = new GameObject(name + " Back Board", t);
        gate.Transform.LocalPosition = new Vector3(0, floorY, -l / 2);
        Visual(gate.Transform, "Board", new Vector3(0, boxH / 2, wall / 2), new Vector3(w - 0.02f, boxH - 0.01f, wall), CartWood);
        Visual(gate.Transform, "Bolt", new Vector3(0, boxH - 0.06f, -0.01f), new Vector3(0.12f, 0.03f, 0.02f), DoorPrefabs.Iron);
        FarForms.Add(cart);

        return cart.AddComponent<TrunkInteractable>(k =>
        {
            k.interactTextLocalized = new LocalizedString(Table, "trunk");
            k.fallbackInteractText = Fallback.Trunk;
            k.upperFlap = lid.Transform;
            k.lowerFlap = gate.Transform;
            // The lid lifts past upright toward the handles; the board folds down and out to the back.
            k.upperClosedEuler = Vector3.Zero;
            k.upperOpenedEuler = new Vector3(105f, 0f, 0f);
            k.lowerClosedEuler = Vector3.Zero;
            k.lowerOpenedEuler = new Vector3(-100f, 0f, 0f);
            k.rotationSpeed = 260f;
            k.gapBetween = 0.06f;
            // The board goes up before the lid comes down over it.
            k.closeUpperFirst = false;
        });
    }
}
