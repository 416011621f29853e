using System.Numerics;

namespace Backroads.Content.World;

/// <summary>
/// Where the village's things stand and how big they are, in metres on the flat ground at the origin. The scene
/// builds from these, and tests and try-out scenes find things by them.
/// </summary>
public static class Village
{
    /// <summary>The player starts on the road at the south end of the village, looking north.</summary>
    public static readonly Vector3 PlayerSpawn = new(0, 0, -12);
    public static readonly Vector3 StandPosition = new(-4.5f, 0, -5);
    public static readonly Vector3 CarPosition = new(4.2f, 0, -10);
    public const float CarYaw = 0f;

    /// <summary>One house: its centre on the ground and its yaw. Its front (door, porch, steps) faces local -Z.</summary>
    public readonly record struct HouseSpot(Vector2 Centre, float Yaw);

    public static readonly HouseSpot[] Houses =
    {
        new(new Vector2(-10, 6), -90),
        new(new Vector2(10, -8), 90),
        new(new Vector2(-11, -12), -90),
        new(new Vector2(-4, 18), 180),
        new(new Vector2(18, 0), 0),
    };

    // House measures, metres.
    public const float HouseWidth = 6f, HouseDepth = 5f, WallHeight = 2.8f, WallThickness = 0.2f;
    public const float FloorHeight = 0.45f, PorchDepth = 1.5f, PorchWidth = 3f, StepDepth = 0.3f, StepCount = 3;
    public const float DoorWidth = 1.2f, DoorHeight = 2.1f;

    /// <summary>The woodshed's roof is low enough that a crouching player fits under it and a standing one does not.</summary>
    public static readonly Vector3 WoodshedCentre = new(6.5f, 0, -20f);
    public const float WoodshedRoofUnderside = 1.25f;

    /// <summary>Where the example zones stand: embers that hurt, a well that heals, a signpost that carries you up the hill.</summary>
    public static readonly Vector3 EmbersPosition = new(22, 0, -12), WellPosition = new(-18, 0, 1), SignpostPosition = new(3.5f, 0, -30);

    /// <summary>Where the tool shed with the turning door stands, past the embers (its door faces -X).</summary>
    public static readonly Vector3 ShedCentre = new(18.5f, 0, -21f);
    public const float ShedYaw = 90f;
    /// <summary>The hand cart by the woodshed; its box opens toward -Z.</summary>
    public static readonly Vector3 CartPosition = new(10.5f, 0, -21.5f);

    /// <summary>Where the first house's porch radio stands (in the house's frame): by the wall, clear of the door's swing.</summary>
    public static readonly Vector3 PorchRadioLocal = new(1.1f, FloorHeight, -HouseDepth / 2 - 0.35f);
    /// <summary>The radio loop the porch set holds: the waltz, also the car radio's first station.</summary>
    public const int PorchRadioStation = 0;

    /// <summary>The villagers: one at the road's edge by the beer stand, one at the well, one on a bench west of the road.</summary>
    public static readonly Vector3 VillagerPosition = new(-2.6f, 0, -8.5f);
    public static readonly Vector3 WellVillagerPosition = new(-16.2f, 0, 2.4f);
    public static readonly Vector3 BenchVillagerPosition = new(-5.4f, 0, -15f);
    public const float BenchVillagerYaw = 90f;

    /// <summary>The milk quest: offered on the road at the village's south edge by the milkwoman beside it, done at the north-east road.</summary>
    public static readonly Vector3 MilkOfferZone = new(0, 0, -3.5f), MilkGiverPosition = new(-3.4f, 0, -1.5f), MilkDoneZone = new(30f, 0, 20.4f);
    /// <summary>The milk quest's giver keeps this id from run to run; its stored mark is "quest_101".</summary>
    public const int MilkGiverId = 101;

    /// <summary>
    /// The delivery: the postman's zone on the north-east road (clear of the way north from the parked car), the
    /// parcel going to the ferry's north pier.
    /// </summary>
    public static readonly Vector3 DeliveryZone = new(15f, 0, 13.5f), PostmanPosition = new(12.4f, 0, 16.4f);
    public const float DeliveryDestinationZ = -49.5f;

    /// <summary>The money bag floats east of the road, a few steps north of the car.</summary>
    public static readonly Vector3 MoneyBagPosition = new(4.6f, 0, -3.5f);

    /// <summary>The hayloft: an open platform on posts east of the south road, with a ladder up its west side.</summary>
    public static readonly Vector3 HayloftCentre = new(14f, 0, -18f);
    public const float HayloftFloor = 2.6f, HayloftSize = 3f;
    /// <summary>The ladder's top stands a little over the loft floor, so the player steps off onto it.</summary>
    public const float LadderHeight = HayloftFloor + 0.3f;
    /// <summary>The ladder stands clear of the loft's edge, so a climbing body does not rub the boards.</summary>
    public const float LadderStandOff = 0.35f;
    public static Vector3 LadderFoot => new(HayloftCentre.X - HayloftSize / 2 - LadderStandOff, 0, HayloftCentre.Z);

    /// <summary>Where the breakable crates, bottles and fence section, the sleeping hay bales and the milk can stand.</summary>
    public static readonly Vector3[] BreakableCrateSpots = { new(-8.2f, 0, -22.2f), new(-3.8f, 0, -22.4f) };
    public static readonly Vector3[] BottleSpots = { new(-5.6f, 0, -22.6f), new(-5.3f, 0, -22.7f) };
    public static readonly Vector3 FenceSectionSpot = new(-6f, 0, -24.2f);
    public static readonly Vector3[] HayBaleSpots = { new(-3.2f, 0, -15.5f), new(-3.3f, 0, -16.9f), new(3.6f, 0, -16f) };
    public static readonly Vector3 MilkCanSpot = new(-8.3f, 0, -17.6f);
    public static readonly Vector3 HayBaleSize = new(1.1f, 0.5f, 0.6f);
}
