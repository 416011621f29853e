using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Physics2D;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.World.Minigame;

namespace Backroads.Content.Scenes;

/// <summary>
/// The jump minigame on a screen of its own: a runner on a strip of ground at the left, obstacles sliding in from
/// the right, seen side-on through an orthographic camera. A tap or a click jumps (twice in the air).
/// </summary>
public static class MinigameScene
{
    public const string SceneName = "Minigame";
    public const float RunnerX = -6f;

    public static void Build(Scene scene)
    {
        if (!FontRegistry.HasFamily(GameFonts.Sans)) GameFonts.Register();
        OutdoorLighting.Apply(new Color(0.62f, 0.78f, 0.95f), new Color(0.75f, 0.75f, 0.8f), 200f, 400f);
        // Stronger than the 3D world's fall, so a jump lasts about a second and the game feels quick.
        scene.World.GetSubsystem<PhysicsWorld2D>().Gravity = new Vector2(0, -20f);

        var ground = new Material("Minigame Ground", new Color(0.45f, 0.33f, 0.2f));
        var grass = new Material("Minigame Grass", new Color(0.36f, 0.62f, 0.28f));
        var runnerPaint = new Material("Minigame Runner", new Color(0.2f, 0.42f, 0.8f));
        var obstaclePaint = new Material("Minigame Obstacle", new Color(0.78f, 0.22f, 0.16f));

        var floor = Shapes.Visual(null, "Ground", new Vector3(0, -3f, 0), new Vector3(40, 6, 1), ground);
        floor.GameObject.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(40, 6));
        Shapes.Visual(null, "Grass", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 1.05f), grass);

        var runner = Shapes.Visual(null, "Runner", new Vector3(RunnerX, 0.5f, 0), Vector3.One, runnerPaint).GameObject;
        runner.AddComponent<Rigidbody2D>(b => b.FreezeRotation = true);
        runner.AddComponent<BoxCollider2D>(c => { c.Size = Vector2.One; c.Friction = 0; });
        runner.AddComponent<DinoJump>();

        var template = Shapes.Visual(null, "Obstacle", new Vector3(0, 0.6f, 0), new Vector3(0.8f, 1.2f, 1), obstaclePaint).GameObject;
        template.Tag = MinigameReferee.ObstacleTag;
        template.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
        template.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.8f, 1.2f));
        template.AddComponent<ObstacleDrift>();
        template.SetActive(false);

        var spawnerGo = new GameObject("Obstacle Spawner");
        spawnerGo.Transform.Position = new Vector3(10, 0.6f, 0);
        var spawner = spawnerGo.AddComponent<InfiniteObstacle>(s => s.obstacleTemplate = template);

        var canvas = UiPrefabs.Canvas("Minigame HUD", 10);
        var status = UiPrefabs.Text(canvas.Transform, "Status", "", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(800, 90), 56, bold: true);
        UiPrefabs.Text(canvas.Transform, "Hint", "Нажмите, чтобы прыгнуть", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(900, 60), 36);
        runner.AddComponent<MinigameReferee>(r => { r.spawner = spawner; r.status = status; });

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 6f;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 50f;
        });
        // Looking down +Z keeps +X on the right, so obstacles come in from the right edge.
        cam.Transform.Position = new Vector3(0, 3f, -10f);
        cam.Transform.LookAt(new Vector3(0, 3f, 0));
    }
}
