/*
 * Drives the villagers of the main scene through speech, car impacts and reactions to a nearby
 * player, and checks the on-foot car prompt as well. Every test builds its own fixture, so a
 * villager knocked down or destroyed in one is whole again in the next. Villagers are looked up by
 * object name, and results are read from their components after stepping the host, since
 * animation, physics and timed removal need frames to advance.
 */
using System.Numerics;
using Backroads.Content.Animation;
using Backroads.Engine.Animation;
using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Engine.Localization;
using Backroads.Engine.Physics;
using Backroads.Tests.Content;
using Backroads.World.Interaction;
using Backroads.World.NPC;

namespace Backroads.Tests.WorldTests;

/// <summary>The village's people in the real scene: talking from the car, falling to a car, standing up for the player.</summary>
public class VillagerTests
{
    /// <summary>
    /// The ! only quiets the compiler: a renamed villager comes back as null and the test fails
    /// where it is first used.
    /// </summary>
    static GameObject Villager(string name) => GameObject.Find(name)!;

    /// <summary>
    /// During a transition this gives the state being entered, so a blend from None to Talk already
    /// reads as "Talk". That lets a test check a gesture a few frames after it was triggered.
    /// </summary>
    static string Gesture(NPCInteractable npc)
    {
        var a = npc.Animator!;
        var layer = a.GetLayerIndex(HumanoidController.GestureLayer);
        return a.IsInTransition(layer) ? a.GetNextAnimatorStateInfo(layer).Name : a.GetCurrentAnimatorStateInfo(layer).Name;
    }

    [Fact]
    public void Talking_from_the_car_plays_a_voice_a_gesture_and_a_bubble_and_ignores_presses_while_the_voice_plays()
    {
        using var f = new MainSceneFixture();
        var npc = Villager("Villager Road").GetComponent<NPCInteractable>()!;
        // The car-side finder three metres off: key B reaches the villager, and its prompt is the table's.
        var finder = new GameObject("Car Finder");
        finder.Transform.Position = npc.Transform.Position + new Vector3(3f, 1f, 0);
        finder.AddComponent<VehicleInteract>();
        f.Host.Step();
        Assert.Same(npc, finder.GetComponent<VehicleInteract>()!.GetInteractableObject());
        Assert.Equal(LocalizationSettings.StringDatabase.GetLocalizedString("Interaction", "npc_talk"), npc.GetInteractText());

        f.Tap(KeyCode.B);
        f.Host.StepFrames(3);
        Assert.Equal(1, npc.Talks);
        Assert.True(npc.AudioSource!.IsPlaying);
        Assert.Equal("Talk", Gesture(npc));
        var lines = new[] { "npc_weather", "npc_road", "npc_bread" }
            .Select(k => LocalizationSettings.StringDatabase.GetLocalizedString("Interaction", k)).ToArray();
        // Any of the three lines is accepted, so the test does not depend on which one is chosen.
        Assert.Contains(npc.LastBubbleText, lines);
        var bubble = npc.LastBubble!;
        Assert.Same(npc.Transform, bubble.Parent);
        Assert.NotNull(bubble.GetComponent<ChatBubble3D>());

        // A second press while the voice plays changes nothing.
        f.Host.StepSeconds(0.1);
        f.Tap(KeyCode.B);
        Assert.Equal(1, npc.Talks);

        // The full lifetime is stepped on top of the time already spent, which takes the bubble
        // past its end. The voice must be over by then too, or the next press would be ignored and
        // Talks would stay at 1.
        f.Host.StepSeconds(NPCInteractable.BubbleLifetime);
        Assert.True(bubble.IsDestroyed);
        Assert.Equal("None", Gesture(npc));
        Assert.False(npc.IsSoundPlaying);
        f.Tap(KeyCode.B);
        Assert.Equal(2, npc.Talks);
    }

    /// <summary>
    /// Gravity is off so the box keeps its height and travels level until it hits something; the
    /// velocity is set once and no engine drives it.
    /// </summary>
    static Rigidbody ThrowCar(Vector3 at, Vector3 velocity)
    {
        // A car's weight and size, tagged as the player's car is.
        var car = new GameObject("Stand-in Car") { Tag = RagdollActivator.VehicleTag };
        car.Transform.Position = at;
        car.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.6f, 1.2f, 3.8f));
        var rb = car.AddComponent<Rigidbody>(b => { b.Mass = 1000; b.UseGravity = false; });
        rb.Velocity = velocity;
        return rb;
    }

    /// <summary>
    /// The slow case is a real touch, not a miss. The car's centre starts 2.4 units behind the
    /// villager and its half length is 1.9, leaving 0.5 to the villager's position. In 0.6 seconds
    /// 1.5 units a second would cover 0.9, and 9 would cover 5.4.
    /// </summary>
    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(9f, true)]
    public void A_car_hitting_a_villager_at_speed_turns_it_into_a_ragdoll_that_stops_talking(float speed, bool falls)
    {
        using var f = new MainSceneFixture();
        var villager = Villager("Villager Well");
        var npc = villager.GetComponent<NPCInteractable>()!;
        var ragdoll = villager.GetComponent<RagdollActivator>()!;
        // Taken before the impact, as the later distance and height checks need the spot where the
        // villager stood.
        var feet = villager.Transform.Position;
        ThrowCar(feet + new Vector3(0, 1.0f, -2.4f), new Vector3(0, 0, speed));
        f.Host.StepSeconds(0.6);

        Assert.Equal(falls, ragdoll.IsActivated);
        if (!falls)
        {
            Assert.True(villager.ActiveSelf);
            Assert.True(npc.CanInteract);
            return;
        }
        Assert.False(villager.ActiveSelf);
        Assert.False(npc.CanInteract);
        Assert.Equal("", npc.GetInteractText());
        var body = ragdoll.Ragdoll!;
        // The villager is inactive while this body is active in the hierarchy, so the ragdoll
        // cannot be a child of the villager.
        Assert.True(body.GameObject.ActiveInHierarchy);
        // The blow went into the bone nearest the impact, along the car's way.
        Assert.True(ragdoll.PushImpulse.Z > 0);
        // The ragdoll fell where the villager stood, and its hips were thrown forward and down.
        var hips = body.Find("Model/Hips")!;
        // Height is left out of the distance. The lower bound rejects hips that never moved, and
        // the upper one rejects a body flung far away.
        Assert.InRange(Vector2.Distance(new Vector2(hips.Position.X, hips.Position.Z), new Vector2(feet.X, feet.Z)), 0.05f, 6f);
        f.Host.StepSeconds(3);
        Assert.True(hips.Position.Y < feet.Y + 0.6f, $"hips at {hips.Position.Y}");
        // Together with the 3 seconds above this runs past destroyDelay, after which both the
        // ragdoll and the hidden villager must be gone.
        f.Host.StepSeconds(ragdoll.destroyDelay);
        Assert.True(body.IsDestroyed);
        Assert.True(villager.IsDestroyed);
    }

    [Fact]
    public void A_seated_villager_stands_up_and_waves_while_the_player_is_near_and_sits_down_when_they_leave()
    {
        using var f = new MainSceneFixture();
        var villager = Villager("Villager Bench");
        var chair = villager.GetComponentInChildren<NPCChairAnimationController>()!;
        var animator = villager.GetComponentInChildren<Animator>()!;
        // Follows the same rule as Gesture, but on layer 0, which holds the body pose.
        string Base() => animator.IsInTransition(0) ? animator.GetNextAnimatorStateInfo(0).Name : animator.GetCurrentAnimatorStateInfo(0).Name;
        Assert.Equal("Seated", Base());
        Assert.False(chair.IsStanding);

        // The second visit proves that sitting down leaves the villager ready to stand and wave
        // again.
        for (int visit = 0; visit < 2; visit++)
        {
            f.Place(villager.Transform.Position + new Vector3(1.6f, 0.1f, 0), -90f);
            Assert.True(chair.IsPlayerInTrigger);
            Assert.True(chair.IsStanding);
            // Gives the blend time to finish. The wave below is read from the current state alone,
            // so "Hello" must be fully entered and still active at this point.
            f.Host.StepSeconds(1.5);
            Assert.Equal("Idle", Base());
            Assert.True(animator.GetBool("IsStanding"));
            var gesture = animator.GetLayerIndex(HumanoidController.GestureLayer);
            Assert.Equal("Hello", animator.GetCurrentAnimatorStateInfo(gesture).Name);

            f.Place(villager.Transform.Position + new Vector3(8f, 0.1f, 0), -90f);
            Assert.False(chair.IsPlayerInTrigger);
            f.Host.StepSeconds(1.5);
            Assert.Equal("Seated", Base());
            Assert.False(animator.GetBool("IsStanding"));
        }
    }
}

/// <summary>
/// Repeats the knock-down with a car prefab that is entered and driven by key input, instead of a
/// box given a fixed velocity.
/// </summary>
public class VillagerCarTests
{
    [Fact]
    public void The_players_car_driven_into_the_villager_by_the_road_knocks_him_over()
    {
        using var f = new MainSceneFixture();
        var villager = GameObject.Find("Villager Road")!;
        var ragdoll = villager.GetComponent<RagdollActivator>()!;
        // The car starts 14 units back on -Z with no turn, so holding W carries it along +Z into
        // the villager; the push checked at the end must point the same way.
        var at = villager.Transform.Position + new Vector3(0.3f, 0.3f, -14f);
        var car = Backroads.Content.Prefabs.CarPrefabs.Create(0, at, 0);
        f.Host.Step();
        EngineObject.FindObjectOfType<Backroads.Platform.Vehicles.VehicleChanger>()!.EnterVehicle(car);
        f.Hold(4, KeyCode.W);
        Assert.True(ragdoll.IsActivated);
        Assert.False(villager.ActiveSelf);
        Assert.True(ragdoll.Ragdoll!.GameObject.ActiveInHierarchy);
        Assert.True(ragdoll.PushImpulse.Z > 0);
    }
}

/// <summary>
/// Covers the time before any car is entered, when the prompt must not react to villagers.
/// </summary>
public class CarPromptOnFootTests
{
    [Fact]
    public void On_foot_the_car_prompt_stays_hidden_though_a_villager_stands_near_where_the_car_finder_was_left()
    {
        using var f = new MainSceneFixture();
        var prompt = EngineObject.FindObjectOfType<VehicleInteractUI>()!;
        // The finder waits at the world's origin, within reach of the milkwoman, until a car is driven.
        f.Host.StepFrames(3);
        Assert.False(prompt.containerObject!.ActiveSelf);
        // This ties the hidden prompt to a finder that is not running, rather than to one that
        // looked and found nobody.
        Assert.False(prompt.vehicleInteract!.IsActiveAndEnabled);
    }
}
