using System.Numerics;
using Backroads.Content.Scenes.Playground;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;

namespace Backroads.Content.Scenes;

/// <summary>
/// A place to try the physics by hand: a ramp, steps, a hinged door that swings by itself, a trigger zone that
/// tints while something is inside, a pile of boxes and a walker that patrols through all of it.
/// </summary>
public static class PhysicsPlaygroundScene
{
    public static void Build(Scene scene)
    {
        Solid("Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));

        // Ramp: 20 degrees, rising toward +Z.
        var ramp = Solid("Ramp", new Vector3(-8, 1.2f, 4), new Vector3(4, 0.2f, 8));
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -20 * MathF.PI / 180);

        // Steps: 0.25 m each, 0.8 m deep.
        for (int i = 0; i < 4; i++)
        {
            float h = 0.25f * (i + 1);
            Solid("Step" + i, new Vector3(8, h / 2, 2 + i * 0.8f), new Vector3(4, h, 0.8f));
        }

        // Hinged door in a frame.
        var post = Solid("DoorPost", new Vector3(-1, 1.1f, -8), new Vector3(0.15f, 2.2f, 0.15f));
        var door = new GameObject("Door");
        door.Transform.Position = new Vector3(-0.45f, 1.05f, -8);
        door.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.9f, 2f, 0.06f));
        door.AddComponent<Rigidbody>(rb => rb.Mass = 15);
        var hinge = door.AddComponent<ConfigurableJoint>(j =>
        {
            j.Anchor = new Vector3(-0.45f, 0, 0);
            j.Axis = Vector3.UnitY;
            j.UseLimits = true;
            j.LowAngularLimit = 0;
            j.HighAngularLimit = 90;
            j.DriveMaxTorque = 150;
        });
        door.AddComponent<SwingingDoor>(d => d.Hinge = hinge);
        _ = post;

        // Trigger zone on the walker's path.
        var zone = new GameObject("TriggerZone");
        zone.Transform.Position = new Vector3(0, 1, 4);
        zone.AddComponent<BoxCollider>(c => { c.Size = new Vector3(3, 2, 3); c.IsTrigger = true; });
        zone.AddComponent<TintZone>();

        // Pile of boxes: 3 x 3 x 3, slightly staggered so it settles rather than standing perfectly.
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                for (int z = 0; z < 3; z++)
                {
                    var box = new GameObject($"Crate{y}{x}{z}");
                    box.Transform.Position = new Vector3(4 + x * 0.62f + y * 0.05f, 0.3f + y * 0.62f, -6 + z * 0.62f);
                    box.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.6f, 0.6f, 0.6f));
                    box.AddComponent<Rigidbody>(rb => rb.Mass = 5);
                }

        // A ball at the top of the ramp, to see it roll down.
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(-8, 3.5f, 7);
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        ball.AddComponent<Rigidbody>(rb => rb.Mass = 2);

        // Walker: up the steps, through the zone, up the ramp and back.
        var walker = new GameObject("Walker") { Tag = "Player", Layer = LayerMask.NameToLayer("Player") };
        walker.Transform.Position = new Vector3(8, 1.05f, -1);
        walker.AddComponent<CharacterController>(c => { c.Height = 1.8f; c.Radius = 0.35f; c.StepOffset = 0.3f; c.SlopeLimit = 45; });
        walker.AddComponent<PatrolWalker>(w => w.Points = new[]
        {
            new Vector3(8, 0, 6), new Vector3(0, 0, 6), new Vector3(0, 0, 2), new Vector3(-8, 0, -1), new Vector3(-8, 0, 7), new Vector3(-8, 0, -1), new Vector3(8, 0, -1),
        });
    }

    static GameObject Solid(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        return go;
    }
}
