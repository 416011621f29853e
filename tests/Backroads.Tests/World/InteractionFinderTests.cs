/*
 * Checks which object a finder picks and what the B key, the on-screen button and the car prompt
 * do with it. A finder takes the interactables whose own collider touches its radius and ranks
 * them by their reference points. GetInteractableObject and Press answer at once, while a tapped
 * key takes effect in the next host step. Each test builds a small scene and steps once before
 * asking.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Engine.Physics;
using Backroads.Engine.UI;
using Backroads.World.Interaction;

namespace Backroads.Tests.WorldTests;

public class InteractionFinderTests
{
    [Fact]
    public void Key_B_acts_on_the_nearer_of_two_objects_only()
    {
        using var host = new HeadlessHost();
        // The farther ball is made first and loses by only a millimetre, 1.5 against 1.499, so the
        // order of creation cannot be what decides.
        var far = Fx.Ball("Far", new Vector3(1.5f, 0, 0));
        var near = Fx.Ball("Near", new Vector3(0, 0, 1.499f));
        var finder = Fx.Finder(Vector3.Zero);
        host.Step();

        Assert.Same(near, finder.GetInteractableObject());
        host.Keyboard.Tap(KeyCode.B);
        host.Step();
        Assert.Equal(1, near.Uses);
        Assert.Equal(0, far.Uses);
        // The object is handed the finder's own transform as the one who acts.
        Assert.Same(finder.Transform, near.LastInteractor);

        // Nothing is cached: once the nearer one goes, the other is the candidate.
        near.GameObject.SetActive(false);
        host.Step();
        Assert.Same(far, finder.GetInteractableObject());
    }

    [Fact]
    public void Reach_is_decided_by_the_collider_and_rank_by_the_reference_point()
    {
        using var host = new HeadlessHost();
        // Its point is 2.5 m off, but its box reaches to 1.7 m: found.
        var reaching = new GameObject("Reaching");
        reaching.Transform.Position = new Vector3(2.5f, 0, 0);
        // The box centre lies at 2.5 - 0.6 = 1.9 and half its width is 0.2, so it spans 1.7 to 2.1
        // on X and crosses the 2 m limit.
        reaching.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.4f, 0.4f, 0.4f); c.Center = new Vector3(-0.6f, 0, 0); });
        var reachingI = reaching.AddComponent<CountingInteractable>();
        // Its collider lies wholly beyond 2 m, though its reference point is right by the finder: not found.
        var beyond = Fx.Ball("Beyond", new Vector3(0, 0, -2.3f), radius: 0.2f);
        // The nearest point of the ball is 2.3 - 0.2 = 2.1 m off. The new object stands at the
        // origin like the finder, so if the ball were collected it would win with distance 0 and
        // the test would fail.
        beyond.Reference = new GameObject("Beside").Transform;
        // An interactable on a parent whose collider is on a child is not findable.
        var parent = new GameObject("Parent");
        // The parent stands at the finder's position and the child's collider is only half a metre
        // away, so a lookup that climbed to parents would rank this one ahead of the reaching box.
        var parentI = parent.AddComponent<CountingInteractable>();
        var child = new GameObject("Child", parent.Transform);
        child.Transform.Position = new Vector3(0, 0.5f, 0);
        child.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
        var finder = Fx.Finder(Vector3.Zero);
        host.Step();

        Assert.Same(reachingI, finder.GetInteractableObject());
        finder.InteractWithClosestObject();
        Assert.Equal(1, reachingI.Uses);
        Assert.Equal(0, beyond.Uses);
        Assert.Equal(0, parentI.Uses);
    }

    [Fact]
    public void Equal_distances_keep_the_first_collider_the_query_returned()
    {
        using var host = new HeadlessHost();
        var first = Fx.Ball("First", new Vector3(1, 0, 0));
        var second = Fx.Ball("Second", new Vector3(-1, 0, 0));
        var finder = Fx.Finder(Vector3.Zero);
        host.Step();
        // Both are exactly 1 m away. A later candidate has to be strictly nearer to replace the
        // earlier one; a comparison that accepted equals would return the second.
        Assert.Same(first, finder.GetInteractableObject());
    }

    [Fact]
    public void The_button_logs_and_acts_and_a_finder_without_one_still_takes_the_key()
    {
        using var host = new HeadlessHost();
        var target = Fx.Ball("Target", new Vector3(1, 0, 0));
        var buttonGo = new GameObject("Button");
        var button = buttonGo.AddComponent<Button>();
        var withButton = Fx.Finder(Vector3.Zero, button);
        // Placed 30 m off, so that at first only the finder with a button has the target in reach.
        var without = Fx.Finder(new Vector3(0, 0, 30));
        host.Step();
        // Exactly one error, from the finder without a button. It goes on working with the key, as
        // the tap below shows.
        Assert.Equal(1, host.World.Log.Count(LogLevel.Error, "uiButton не назначен в инспекторе!"));

        button.Press();
        Assert.Equal(1, host.World.Log.Count(LogLevel.Info, "Кнопка нажата!"));
        Assert.Equal(1, target.Uses);

        // Both finders poll B; only the one with something in reach acts.
        without.Transform.Position = new Vector3(2, 0, 0);
        // At x = 2 the finder without a button is 1 m from the target, and so is the other at 0.
        // Both answer the same tap, so the count goes from 1 to 3.
        host.Keyboard.Tap(KeyCode.B);
        host.Step();
        Assert.Equal(3, target.Uses);

        // With nothing in reach the key does nothing and the button only logs.
        target.GameObject.SetActive(false);
        host.Step();
        button.Press();
        host.Keyboard.Tap(KeyCode.B);
        host.Step();
        Assert.Equal(3, target.Uses);
        // The second press is logged although nothing was in reach: the log line does not depend
        // on finding a target.
        Assert.Equal(2, host.World.Log.Count(LogLevel.Info, "Кнопка нажата!"));
    }

    [Fact]
    public void On_foot_and_car_finders_see_only_their_own_contract_each_in_its_own_radius()
    {
        using var host = new HeadlessHost();
        // The on-foot ball is nearer to both finders, so the car finder must pass it over because
        // of its contract and not its distance. The barrier at 3.5 m lies beyond the 2 m a person
        // reaches.
        var onFoot = Fx.Ball("OnFoot", new Vector3(1f, 0, 0));
        var car = Fx.CarBall("Barrier", new Vector3(0, 0, 3.5f));
        var person = Fx.Finder(Vector3.Zero);
        var carGo = new GameObject("Car");
        var vehicle = carGo.AddComponent<VehicleInteract>();
        host.Step();

        Assert.Same(onFoot, person.GetInteractableObject());
        Assert.Same(car, vehicle.GetInteractableObject());
        host.Keyboard.Tap(KeyCode.B);
        host.Step();
        Assert.Equal(1, onFoot.Uses);
        Assert.Equal(1, car.Uses);

        // Moving from 3.5 to 4.2 m takes the barrier out of the car's reach, which puts the limit
        // between the two.
        car.Transform.Position = new Vector3(0, 0, 4.2f);
        host.Step();
        Assert.Null(vehicle.GetInteractableObject());
    }

    [Fact]
    public void The_car_prompt_shows_at_once_while_something_is_in_reach_and_names_missing_fields()
    {
        using var host = new HeadlessHost();
        var barrier = Fx.CarBall("Barrier", new Vector3(0, 0, 30));
        var car = new GameObject("Car").AddComponent<VehicleInteract>();
        var container = new GameObject("Car Prompt");
        var label = new GameObject("Text", container.Transform).AddComponent<Label>();
        // All three fields are filled while the component is being added, ahead of its check for
        // missing ones.
        var ui = new GameObject("Car UI").AddComponent<VehicleInteractUI>(u =>
        {
            u.containerObject = container;
            u.vehicleInteract = car;
            u.interactText = label;
        });
        host.Step();
        Assert.False(container.ActiveSelf);

        barrier.Transform.Position = new Vector3(0, 0, 3);
        // The prompt gets two frames to follow the barrier, with no delay or fade allowed, both on
        // the way in and on the way out.
        host.StepFrames(2);
        Assert.True(container.ActiveSelf);
        Assert.Equal("car", label.Text);
        barrier.Transform.Position = new Vector3(0, 0, 30);
        host.StepFrames(2);
        Assert.False(container.ActiveSelf);

        // None of its fields is set, and each must be named in an error of its own. A count of one
        // over the whole log also shows that the wired prompt above reported nothing.
        new GameObject("Bare").AddComponent<VehicleInteractUI>();
        host.Step();
        foreach (var field in new[] { "containerObject", "vehicleInteract", "interactText" })
            Assert.Equal(1, host.World.Log.Count(LogLevel.Error, field + " не назначен в инспекторе!"));
    }
}
