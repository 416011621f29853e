/*
 * Checks the village's curtains, shed door and cart in the main scene, then works the door and the
 * cart as a player would. Each use follows the same path: place the player, confirm which object
 * the player's finder picks, tap B, and step until the movement ends.
 */
using System.Numerics;
using Backroads.Content.World;
using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Tests.Content;
using Backroads.World.Interaction;
using Backroads.World.Props;

namespace Backroads.Tests.WorldTests;

public class VillagePropsTests
{
    [Fact]
    public void The_village_has_curtained_windows_a_shed_door_and_a_cart_and_the_player_opens_the_shed_with_B()
    {
        using var f = new MainSceneFixture();
        var curtains = EngineObject.FindObjectsOfType<CurtainsInteractable>();
        // Integer division rounds down: 5 houses would need 5 + 2 = 7 curtains.
        Assert.Equal(Village.Houses.Length + Village.Houses.Length / 2, curtains.Length);
        // Each curtain is compared with the end that matches its own state, so open and closed
        // windows may be mixed.
        Assert.All(curtains, c => Assert.Equal(c.IsOpened ? c.leftOpenedPos.X : c.leftClosedPos.X, c.leftCurtain!.LocalPosition.X));
        var cart = Assert.Single(EngineObject.FindObjectsOfType<TrunkInteractable>());
        var door = Assert.Single(EngineObject.FindObjectsOfType<RotateInteractable>());

        // In front of the shed (its door faces -X), a little to the latch side.
        f.Place(new Vector3(Village.ShedCentre.X - 2.6f, 0.1f, Village.ShedCentre.Z - 0.4f), 90f);
        var finder = f.Player.GetComponentInChildren<PersonInteract>()!;
        Assert.Same(door, finder.GetInteractableObject());
        f.Tap(KeyCode.B);
        // Checked before the wait, because a door that never started would end the wait below at
        // once.
        Assert.True(door.IsMoving);
        Assert.True(f.Host.StepUntil(() => !door.IsMoving, 300));
        Assert.True(door.IsRotated);
        Assert.Equal(door.TargetLocalRotation, door.Transform.LocalRotation);

        f.Place(new Vector3(Village.CartPosition.X, 0.1f, Village.CartPosition.Z - 1.6f), 0f);
        Assert.Same(cart, finder.GetInteractableObject());
        f.Tap(KeyCode.B);
        Assert.True(f.Host.StepUntil(() => !cart.IsMoving, 300));
        Assert.True(cart.IsOpened);
    }
}
