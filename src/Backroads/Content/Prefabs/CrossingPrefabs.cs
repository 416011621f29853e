using System.Numerics;
using Backroads.Content.World;
using Backroads.Engine.Audio;
using Backroads.Engine.Localization;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Platform.Vehicles;
using Backroads.World.Ferry;
using Backroads.World.Interaction;
using Backroads.World.Props;
using static Backroads.Content.Prefabs.Shapes;

namespace Backroads.Content.Prefabs;

/// <summary>What a scene wires of the river crossing.</summary>
public sealed record Crossing(BarrierInteractable Barrier, ParomInteractable Ferry, Transform LandingNorth, Transform LandingSouth);

/// <summary>
/// The things worked from the car: the car-side finder that rides with the driven car and its prompt, a road
/// barrier with a swinging boom, and the ferry over the river south of the village with its two landings.
/// </summary>
public static class CrossingPrefabs
{
    public const string Table = "Interaction";
    static readonly Material Striped = new("Barrier Boom", new Color(0.9f, 0.15f, 0.12f));
    static readonly Material Post = new("Barrier Post", new Color(0.85f, 0.85f, 0.8f));
    static readonly Material Deck = new("Ferry Deck", new Color(0.45f, 0.32f, 0.2f));
    static readonly Material Hull = new("Ferry Hull", new Color(0.25f, 0.3f, 0.35f));
    static readonly Material River = new("River", new Color(0.2f, 0.4f, 0.58f));

    /// <summary>The car-side finder (4 m) following the driven car, and its prompt.</summary>
    public static VehicleInteract CarFinder(VehicleChanger changer)
    {
        var go = new GameObject("Vehicle Interact");
        var finder = go.AddComponent<VehicleInteract>();
        go.AddComponent<VehicleInteractCarrier>(c => { c.changer = changer; c.finder = finder; });
        InteractionHud.BuildCarPrompt(finder);
        return finder;
    }

    /// <summary>The road's centre at <paramref name="z"/> on its southern stretch.</summary>
    public static float RoadX(float z)
    {
        var road = Landscape.Road;
        for (int i = 0; i + 1 < road.Length; i++)
        {
            var (a, b) = (road[i], road[i + 1]);
            if (z >= MathF.Min(a.Y, b.Y) && z <= MathF.Max(a.Y, b.Y))
                return a.X + (b.X - a.X) * (z - a.Y) / (b.Y - a.Y);
        }
        return 0f;
    }

    /// <summary>
    /// A barrier across the road at <paramref name="z"/>: its post on the east verge, the boom reaching west over
    /// both lanes, closed. The barrier itself (the point the car's finder measures to) is the middle of the road
    /// under the boom, so a car on either side of it reaches it.
    /// </summary>
    public static BarrierInteractable Barrier(float z)
    {
        float centre = RoadX(z), post = Landscape.RoadHalfWidth + 0.4f;
        var root = new GameObject("Road Barrier");
        root.Transform.Position = new Vector3(centre, Landscape.Height(centre, z), z);
        root.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(Landscape.RoadHalfWidth * 2, 1.2f, 0.6f); c.Center = new Vector3(0, 0.6f, 0); });
        Solid(root.Transform, "Post", new Vector3(post, 0.6f, 0), new Vector3(0.3f, 1.2f, 0.3f), Post);
        // The boom's own +Z points west across the road: a turn about its X axis lifts it.
        var boom = new GameObject("Boom");
        boom.Transform.SetParent(root.Transform, false);
        boom.Transform.LocalPosition = new Vector3(post, 1.05f, 0);
        boom.Transform.LocalRotation = QuaternionMath.Euler(0, -90, 0);
        float length = post * 2 + 0.4f;
        for (int i = 0; i < 6; i++)
            Visual(boom.Transform, "Boom Stripe", new Vector3(0, 0, length * (i + 0.5f) / 6), new Vector3(0.12f, 0.12f, length / 6), i % 2 == 0 ? Striped : Post);
        // Solid, so a closed barrier stops the car; a kinematic body follows the boom's swing.
        boom.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        boom.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.16f, 0.3f, length); c.Center = new Vector3(0, 0, length / 2); });
        return root.AddComponent<BarrierInteractable>(b =>
        {
            b.rotateTarget = boom.Transform;
            b.interactTextLocalized = new LocalizedString(Table, "barrier");
            b.interactionSounds = new[] { Sounds.PropSounds.HingeSqueal, Sounds.PropSounds.PlankClack };
        });
    }

    public const float DeckLength = 6f, DeckWidth = 4.4f, DeckThickness = 0.4f;
    public const float FerrySpeed = 2f;
    public const float PierLength = 4.5f;

    static void Pier(string name, Vector3 landing, float fromZ, float toZ)
    {
        float mid = (fromZ + toZ) / 2, length = MathF.Abs(toZ - fromZ);
        var x = RoadX(mid);
        var pier = Solid(null, name, new Vector3(x, landing.Y - 0.3f, mid), new Vector3(DeckWidth + 0.6f, 0.6f, length), Deck);
        pier.Rotation = QuaternionMath.Euler(0, MathF.Atan2(RoadX(toZ) - RoadX(fromZ), toZ - fromZ) * Mathf.Rad2Deg, 0);
    }

    /// <summary>
    /// The river's water and the ferry on the road's line: its deck level with the north bank at the north
    /// landing (where it starts) and with the south bank at the south one; it carries what stands on it.
    /// </summary>
    public static Crossing Ferry(BarrierInteractable barrier)
    {
        float northEdge = Landscape.RiverZ + Landscape.RiverHalfWidth + 0.8f, southEdge = Landscape.RiverZ - Landscape.RiverHalfWidth - 0.8f;
        var aZ = northEdge - DeckLength / 2;
        var bZ = southEdge + DeckLength / 2;
        // Level with the land where the piers meet it, past the banks' slope.
        float northLand = northEdge + PierLength - 0.3f, southLand = southEdge - PierLength + 0.3f;
        var a = new Vector3(RoadX(aZ), Landscape.Height(RoadX(northLand), northLand), aZ);
        var b = new Vector3(RoadX(bZ), Landscape.Height(RoadX(southLand), southLand), bZ);

        var water = MathF.Min(a.Y, b.Y) - 0.55f;
        Visual(null, "River Water", new Vector3((Landscape.RiverWest + Landscape.RiverEast) / 2, water, Landscape.RiverZ),
            new Vector3(Landscape.RiverEast - Landscape.RiverWest, 0.05f, Landscape.RiverHalfWidth * 2 + 1.5f), River);

        // Piers from the land to the deck at its landings: the ground's mesh is too coarse to meet the deck at the steep bank.
        Pier("Pier North", a, northEdge, northEdge + PierLength);
        Pier("Pier South", b, southEdge, southEdge - PierLength);

        var landingA = new GameObject("Ferry Landing North").Transform;
        landingA.Position = a;
        var landingB = new GameObject("Ferry Landing South").Transform;
        landingB.Position = b;

        var yaw = MathF.Atan2(b.X - a.X, b.Z - a.Z) * Mathf.Rad2Deg;
        var ferry = new GameObject("Ferry");
        ferry.Transform.SetPositionAndRotation(a, QuaternionMath.Euler(0, yaw, 0));
        ferry.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        // The ferry's root is its deck's top centre; the deck's collider is the one the car's finder finds.
        ferry.AddComponent<BoxCollider>(c => { c.Size = new Vector3(DeckWidth, DeckThickness, DeckLength); c.Center = new Vector3(0, -DeckThickness / 2, 0); });
        ferry.AddComponent<MovePereprava>();
        Visual(ferry.Transform, "Deck Boards", new Vector3(0, -DeckThickness / 2, 0), new Vector3(DeckWidth, DeckThickness, DeckLength), Deck);
        Visual(ferry.Transform, "Hull", new Vector3(0, -DeckThickness - 0.3f, 0), new Vector3(DeckWidth + 0.3f, 0.6f, DeckLength - 0.4f), Hull);
        foreach (var side in new[] { -1f, 1f })
            Solid(ferry.Transform, "Rail", new Vector3(side * (DeckWidth / 2 - 0.06f), 0.3f, 0), new Vector3(0.12f, 0.6f, DeckLength), Hull);
        var riders = new GameObject("Deck Riders");
        riders.Transform.SetParent(ferry.Transform, false);
        riders.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(DeckWidth - 0.3f, 2.4f, DeckLength); c.Center = new Vector3(0, 1.2f, 0); });
        riders.AddComponent<FerryDeck>(d => d.deck = ferry.Transform);
        ferry.AddComponent<AudioSource>(s => { s.PlayOnAwake = false; s.SpatialBlend = 1f; });
        var paromik = ferry.AddComponent<ParomInteractable>(p =>
        {
            p.pointA = landingA;
            p.pointB = landingB;
            p.moveSpeed = FerrySpeed;
            p.interactTextLocalized = new LocalizedString(Table, "ferry");
            p.soundClip = Sounds.PropSounds.HingeSqueal;
        });
        return new Crossing(barrier, paromik, landingA, landingB);
    }
}
