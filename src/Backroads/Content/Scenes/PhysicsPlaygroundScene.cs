/*
 * Builds a physics yard in code: static solids, a hinged door, a tinted trigger, loose crates, a
 * ball and a patrolling walker. Solid makes a collider without a mesh and Show adds the mesh, so
 * each size is written twice and the two must agree. Build only sets things up; SwingingDoor,
 * TintZone and PatrolWalker then act on their own through the references passed to them here. The
 * walker's waypoints are fixed numbers laid over the steps, zone and ramp, so moving one of those
 * means moving its waypoints too.
 */
using System.Numerics;
using Backroads.Content.Scenes.Playground;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;

namespace Backroads.Content.Scenes;

/// <summary>
/// A place to try the physics by hand: a ramp, steps, a hinged door that swings by itself, a trigger zone that
/// tints while something is inside, a pile of boxes and a walker that patrols through all of it.
/// </summary>
public static class PhysicsPlaygroundScene
{
    static readonly Material Concrete = new("Concrete", new Color(0.62f, 0.62f, 0.6f));
    static readonly Material Wood = new("Wood", new Color(0.55f, 0.36f, 0.2f));
    static readonly Material Crate = new("Crate", new Color(0.8f, 0.62f, 0.32f));

    public static void Build(Scene scene)
    {
        BuildLightAndCamera();
        Sign("Рампа", new Vector3(-8, 4.2f, 4));
        Sign("Ступени", new Vector3(8, 2.6f, 3));
        Sign("Дверь", new Vector3(-0.5f, 2.8f, -8));
        Sign("Зона", new Vector3(0, 2.4f, 4));
        // Centred half a metre down with a height of 1, so the top face lies at y = 0, the level
        // the other heights count from.
        var ground = Solid("Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        Show(ground, MeshPrimitives.Box(new Vector3(60, 1, 60)), new Material("Grass", new Color(0.4f, 0.6f, 0.3f))
        {
            MainTexture = Texture2D.Checker(64, 2, new Color(1f, 1f, 1f), new Color(0.86f, 0.9f, 0.84f)),
            TextureScale = new Vector2(30f, 30f),
        });

        // Ramp: 20 degrees, rising toward +Z.
        var ramp = Solid("Ramp", new Vector3(-8, 1.2f, 4), new Vector3(4, 0.2f, 8));
        // A negative turn about X lifts the +Z end. Half the length is 4 m, so the ends sit 4 *
        // sin 20° ≈ 1.37 m above and below the centre at 1.2; the low end therefore dips under the
        // floor and leaves no lip to climb.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -20 * MathF.PI / 180);
        Show(ramp, MeshPrimitives.Box(new Vector3(4, 0.2f, 8)), Concrete);

        // Steps: 0.25 m each, 0.8 m deep.
        for (int i = 0; i < 4; i++)
        {
            // Each block reaches from the floor to its own tread, hence the centre at h / 2: the
            // last one (i = 3) is 1 m high at z = 4.4. The 0.25 m rise must stay below the
            // walker's StepOffset of 0.3.
            float h = 0.25f * (i + 1);
            var step = Solid("Step" + i, new Vector3(8, h / 2, 2 + i * 0.8f), new Vector3(4, h, 0.8f));
            Show(step, MeshPrimitives.Box(new Vector3(4, h, 0.8f)), Concrete);
        }

        // Hinged door in a frame.
        var post = Solid("DoorPost", new Vector3(-1, 1.1f, -8), new Vector3(0.15f, 2.2f, 0.15f));
        var door = new GameObject("Door");
        // The door is 2 m high and centred at 1.05, which leaves 5 cm of clearance above the
        // floor.
        door.Transform.Position = new Vector3(-0.45f, 1.05f, -8);
        door.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.9f, 2f, 0.06f));
        door.AddComponent<Rigidbody>(rb => rb.Mass = 15);
        var hinge = door.AddComponent<ConfigurableJoint>(j =>
        {
            // Half the door's width to the left of its centre, so it turns about its edge at x =
            // -0.9, just clear of the post's face at -0.925.
            j.Anchor = new Vector3(-0.45f, 0, 0);
            j.Axis = Vector3.UnitY;
            j.UseLimits = true;
            j.LowAngularLimit = 0;
            // The limits span the two angles SwingingDoor asks for, 0 and its default OpenAngle of
            // 90; change them together.
            j.HighAngularLimit = 90;
            j.DriveMaxTorque = 150;
        });
        door.AddComponent<SwingingDoor>(d => d.Hinge = hinge);
        Show(post, MeshPrimitives.Box(new Vector3(0.15f, 2.2f, 0.15f)), Wood);
        Show(door, MeshPrimitives.Box(new Vector3(0.9f, 2f, 0.06f)), Wood);

        // Trigger zone on the walker's path.
        var zone = new GameObject("TriggerZone");
        zone.Transform.Position = new Vector3(0, 1, 4);
        zone.AddComponent<BoxCollider>(c => { c.Size = new Vector3(3, 2, 3); c.IsTrigger = true; });
        var zoneLook = new Material("Zone", new Color(0.2f, 0.6f, 1f));
        // TintZone recolours this material instance, and the pad below is drawn with the same one;
        // with a separate material the tint would not show.
        zone.AddComponent<TintZone>(t => t.Look = zoneLook);
        // Drawn as a low pad on the floor so the walker stays visible inside it.
        var pad = new GameObject("TriggerZonePad", zone.Transform);
        // Relative to the zone's centre at y = 1, so the pad's centre is at 0.02 and its 0.04 m
        // thickness rests on the floor.
        pad.Transform.LocalPosition = new Vector3(0, -0.98f, 0);
        Show(pad, MeshPrimitives.Box(new Vector3(3, 0.04f, 3)), zoneLook);

        // Pile of boxes: 3 x 3 x 3, slightly staggered so it settles rather than standing perfectly.
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                for (int z = 0; z < 3; z++)
                {
                    var box = new GameObject($"Crate{y}{x}{z}");
                    // A pitch of 0.62 for 0.6 m boxes leaves 2 cm gaps, so no two start out
                    // overlapping. The bottom layer touches the floor at centre height 0.3, and
                    // each higher layer is shifted 5 cm along X.
                    box.Transform.Position = new Vector3(4 + x * 0.62f + y * 0.05f, 0.3f + y * 0.62f, -6 + z * 0.62f);
                    box.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.6f, 0.6f, 0.6f));
                    box.AddComponent<Rigidbody>(rb => rb.Mass = 5);
                    Show(box, CrateMesh, Crate);
                }

        // A ball at the top of the ramp, to see it roll down.
        var ball = new GameObject("Ball");
        // The ramp's surface is at about y = 2.4 here, so the ball drops roughly 0.8 m before it
        // rolls toward -Z.
        ball.Transform.Position = new Vector3(-8, 3.5f, 7);
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        ball.AddComponent<Rigidbody>(rb => rb.Mass = 2);
        Show(ball, MeshPrimitives.Sphere(0.3f), new Material("Ball", new Color(0.9f, 0.2f, 0.2f)));

        // Walker: up the steps, through the zone, up the ramp and back.
        var walker = new GameObject("Walker") { Tag = "Player", Layer = LayerMask.NameToLayer("Player") };
        walker.Transform.Position = new Vector3(8, 1.05f, -1);
        walker.AddComponent<CharacterController>(c => { c.Height = 1.8f; c.Radius = 0.35f; c.StepOffset = 0.3f; c.SlopeLimit = 45; });
        Show(walker, MeshPrimitives.Capsule(0.35f, 1.8f), new Material("Walker", new Color(0.25f, 0.3f, 0.8f)));
        // PatrolWalker ignores the Y of these points; height comes from the ground underfoot. The
        // last point is below the start position, which closes the loop.
        walker.AddComponent<PatrolWalker>(w => w.Points = new[]
        {
            new Vector3(8, 0, 6), new Vector3(0, 0, 6), new Vector3(0, 0, 2), new Vector3(-8, 0, -1), new Vector3(-8, 0, 7), new Vector3(-8, 0, -1), new Vector3(8, 0, -1),
        });
    }

    /// <summary>
    /// One mesh shared by all 27 crates; its size must match their box colliders.
    /// </summary>
    static readonly Mesh CrateMesh = MeshPrimitives.Box(new Vector3(0.6f, 0.6f, 0.6f));

    static void Show(GameObject go, Mesh mesh, Material material)
        => go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });

    static void BuildLightAndCamera()
    {
        OutdoorLighting.Apply(new Color(0.6f, 0.75f, 0.92f), new Color(0.45f, 0.47f, 0.52f), 30f, 90f, 55f, -30f);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 9, -20);
        // LookAt aims from the current position, so the position has to be set first.
        cam.Transform.LookAt(new Vector3(0, 0.5f, 0));
        cam.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClipPlane = 200f; });
    }

    static void Sign(string text, Vector3 position)
    {
        var go = new GameObject("Sign " + text);
        go.Transform.Position = position;
        go.AddComponent<WorldLabel>(l => { l.Text = text; l.FontSize = 56; l.Width = 3f; l.Height = 0.8f; l.Color = new Color(1f, 1f, 1f); });
    }

    static GameObject Solid(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        return go;
    }
}
