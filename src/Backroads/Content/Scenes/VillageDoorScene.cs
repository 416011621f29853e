using System.Numerics;
using Backroads.Content.World;
using Backroads.World.Props;
using Trekon;

namespace Backroads.Content.Scenes;

/// <summary>
/// The village with the player on a porch, the house's front door swinging open and its prompt showing: a
/// quick way to look at doors by hand and in the smoke test.
/// </summary>
public static class VillageDoorScene
{
    public const string SceneName = "VillageDoor";

    public static void Build(Scene scene)
    {
        MainSceneBuilder.Build(scene);
        new GameObject("Door Showcase").AddComponent<DoorShowcase>();
    }

    sealed class DoorShowcase : Component
    {
        protected override void Start()
        {
            var player = FindObjectOfType<Player>();
            var house = GameObject.Find("House 2");
            if (player == null || house == null) return;
            // House 2 faces -X: stand at the front edge of its porch, looking at the door.
            var spot = Village.Houses[1];
            var front = -(Village.HouseDepth / 2 + 1.9f);
            var local = new Vector3(-0.9f, Village.FloorHeight + 0.02f, front);
            player.SetPosition(house.Transform.TransformPoint(local));
            player.SetRotation(spot.Yaw + 25f);
            foreach (var door in house.GetComponentsInChildren<JointInteractable>())
                if (door.Name == "Door") door.Interact(null);
        }
    }
}
