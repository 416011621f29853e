/*
 * Runs the registered interaction yard scene on a headless host and checks its door, chest lid and
 * cupboard door as a player would meet them. Start registers the scenes before it loads one by
 * name; each test then finds its objects by name or type and steps the host to let them move.
 */
using System.Numerics;
using Backroads.Content;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.World.Interaction;
using Backroads.World.Props;

namespace Backroads.Tests.WorldTests;

public class InteractionYardSceneTests
{
    static HeadlessHost Start()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host.World.Scenes);
        host.Start(InteractionYardScene.Name);
        return host;
    }

    [Fact]
    public void The_stand_in_opens_the_house_door_with_the_Russian_prompt_up_and_B_closes_it()
    {
        using var host = Start();
        var door = GameObject.Find("Yard House Door")!.GetComponent<JointInteractable>()!;
        var prompt = EngineObject.FindObjectOfType<PersonInteractUI>()!;
        var finder = GameObject.Find(InteractionYardScene.PlayerName)!.GetComponent<PersonInteract>()!;

        // No key is pressed before this: the scene alone has to open the door and let the turn
        // finish within these four seconds.
        host.StepSeconds(4);
        Assert.True(door.IsOpen);
        Assert.False(door.IsMoving);
        Assert.True(door.configurableJoint!.Enabled);
        Assert.Same(door, finder.GetInteractableObject());
        Assert.True(prompt.IsVisible);
        Assert.Equal(1f, prompt.Group!.Alpha);
        Assert.Equal("Открыть / закрыть дверь", prompt.interactText!.Text);

        host.Keyboard.Tap(KeyCode.B);
        host.Step();
        // IsOpen flips on the press itself, while the door is still turning, so the rotation is
        // compared only once IsMoving is false.
        Assert.False(door.IsOpen);
        Assert.True(host.StepUntil(() => !door.IsMoving, 600));
        Assert.Equal(door.InitialRotation, door.Transform.LocalRotation);
        Assert.Equal(0, host.World.Log.Count(LogLevel.Error));
        Assert.Equal(0, host.World.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void The_chest_lid_and_the_cupboard_door_open_and_stay_open_on_their_joints()
    {
        using var host = Start();
        host.Step();
        foreach (var name in new[] { "Chest Lid", "Cupboard Door" })
        {
            var part = GameObject.Find(name)!.GetComponent<JointInteractable>()!;
            part.Interact(null);
            Assert.True(host.StepUntil(() => !part.IsMoving, 600), name);
            // Taken after the turn has ended, so the three seconds that follow show only what the
            // joint lets slip: less than 2 cm and 5 degrees.
            var at = part.Transform.Position;
            host.StepSeconds(3);
            Assert.True(JointInteractable.AngleBetween(part.Transform.LocalRotation, part.targetRotation) < 5f,
                $"{name} drooped {JointInteractable.AngleBetween(part.Transform.LocalRotation, part.targetRotation)} degrees");
            Assert.True(Vector3.Distance(at, part.Transform.Position) < 0.02f, $"{name} moved to {part.Transform.Position}");
            part.Interact(null);
            Assert.True(host.StepUntil(() => !part.IsMoving, 600), name);
            // Exact equality holds here because closing ends on the stored initial rotation,
            // unlike the open state, which physics may shift a little.
            Assert.Equal(part.InitialRotation, part.Transform.LocalRotation);
        }
    }
}
