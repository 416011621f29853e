/*
 * Plays picking up and dropping in the full main scene with simulated key presses. InSight puts an
 * item in front of the camera, a tap of E or Q follows, and the tests then read the hand's state
 * together with the item's parent and rigidbody. A held item is a kinematic child of the hand; a
 * dropped one has no parent and is under physics again.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Tests.Content;
using Backroads.World.Navigation;

namespace Backroads.Tests.World;

public sealed class PickUpItemTests
{
    /// <summary>Puts <paramref name="item"/> 3 m ahead on the player's line of sight, at rest.</summary>
    static void InSight(GameObject item)
    {
        var cam = Camera.Main!.Transform;
        item.Transform.Position = cam.Position + cam.Forward * 3f;
        item.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        // Passes the new position to the physics world at once, so a query made on the next key
        // press finds the item there.
        Physics.SyncTransforms();
    }

    [Fact]
    public void E_takes_the_item_looked_at_a_second_drops_the_first_and_Q_drops_the_held_one()
    {
        using var f = new MainSceneFixture();
        f.Host.StepFrames(5);
        var hand = EngineObject.FindObjectOfType<PickUpItem>()!;
        var box = GameObject.Find("Item Box")!;
        var can = GameObject.Find("Item Can")!;

        f.Tap(KeyCode.Q); // nothing held: nothing happens
        Assert.Null(hand.currentWeapon);
        Assert.Null(box.Transform.Parent);

        InSight(box);
        f.Tap(KeyCode.E);
        Assert.Same(box, hand.currentWeapon);
        Assert.True(hand.canPickUp);
        // The item hangs directly under the hand at zero offset, tilted by 10 degrees about X.
        Assert.Same(hand.Transform, box.Transform.Parent);
        Assert.Equal(Vector3.Zero, box.Transform.LocalPosition);
        Assert.Equal(10f, box.Transform.LocalEulerAngles.X, 0.01f);
        Assert.True(box.GetComponent<Rigidbody>()!.IsKinematic);

        // Carried, it does not stop the player walking forward.
        var before = f.Feet;
        f.Hold(0.8, KeyCode.W);
        Assert.True(Vector3.Distance(before, f.Feet) > 1f);

        InSight(can);
        // Recorded before the tap, because the same press of E releases the box and takes the can.
        var boxWhereHeld = box.Transform.Position;
        f.Tap(KeyCode.E);
        Assert.Same(can, hand.currentWeapon);
        Assert.Null(box.Transform.Parent);
        Assert.False(box.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(Vector3.Distance(boxWhereHeld, box.Transform.Position) < 0.3f, "the first drops where it was");

        f.Tap(KeyCode.Q);
        Assert.Null(hand.currentWeapon);
        Assert.False(hand.canPickUp);
        Assert.Null(can.Transform.Parent);
        Assert.False(can.GetComponent<Rigidbody>()!.IsKinematic);
        var dropped = can.Transform.Position.Y;
        f.Host.StepSeconds(1);
        Assert.True(can.Transform.Position.Y < dropped - 0.2f, "a dropped item falls again");
        Assert.Equal(0, f.Host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void E_on_something_not_tagged_Item_takes_nothing()
    {
        using var f = new MainSceneFixture();
        f.Host.StepFrames(5);
        var hand = EngineObject.FindObjectOfType<PickUpItem>()!;
        var box = GameObject.Find("Item Box")!;
        // The box is placed just as in the successful pick-up, so the tag alone makes the
        // difference.
        box.Tag = "Untagged";
        InSight(box);
        f.Tap(KeyCode.E);
        Assert.Null(hand.currentWeapon);
        Assert.Null(box.Transform.Parent);
    }
}
