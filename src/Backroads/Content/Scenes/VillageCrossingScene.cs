using System.Collections;
using System.Numerics;
using Backroads.Platform.Vehicles;
using Backroads.World.Ferry;
using Backroads.World.NPC;
using Trekon;

namespace Backroads.Content.Scenes;

/// <summary>
/// Two try-out starts of the village: "VillageTalk", the player facing the villager by the road as he talks
/// (voice, gesture, bubble), and "VillageFerry", the player's car on the ferry as it sets off over the river.
/// </summary>
public static class VillageCrossingScene
{
    public const string TalkSceneName = "VillageTalk";
    public const string FerrySceneName = "VillageFerry";

    public static void Register(SceneState scenes)
    {
        scenes.Register(TalkSceneName, BuildTalk);
        scenes.Register(FerrySceneName, BuildFerry);
    }

    static void BuildTalk(Scene scene)
    {
        MainSceneBuilder.Build(scene);
        new GameObject("Talk Showcase").AddComponent<TalkShowcase>();
    }

    static void BuildFerry(Scene scene)
    {
        MainSceneBuilder.BuildDriving(scene);
        new GameObject("Ferry Showcase").AddComponent<FerryShowcase>();
    }

    sealed class TalkShowcase : Component
    {
        protected override void Start()
        {
            var player = FindObjectOfType<Player>();
            var villager = GameObject.Find("Villager Road");
            if (player == null || villager == null) return;
            var v = villager.Transform;
            var at = v.Position + v.Forward * 3.2f + v.Right * 0.8f;
            player.SetPosition(at with { Y = at.Y + 0.05f });
            var toHim = v.Position - at;
            player.SetRotation(MathF.Atan2(toHim.X, toHim.Z) * Mathf.Rad2Deg);
            StartCoroutine(TalkSoon(villager.GetComponent<NPCInteractable>()));
        }

        // A few frames in, once the villager's texts are looked up.
        static IEnumerator TalkSoon(NPCInteractable? npc)
        {
            for (int i = 0; i < 10; i++) yield return null;
            npc?.Interact(null);
        }
    }

    sealed class FerryShowcase : Component
    {
        protected override void Start() => StartCoroutine(Board());

        IEnumerator Board()
        {
            // The start in the car seats the player first.
            yield return null;
            yield return null;
            var car = FindObjectOfType<VehicleChanger>()?.ActiveVehicle;
            var ferry = FindObjectOfType<ParomInteractable>();
            if (car?.rb == null || ferry == null) yield break;
            car.rb.Position = ferry.Transform.Position + new Vector3(0, 0.15f, 0);
            car.rb.Rotation = ferry.Transform.Rotation;
            car.rb.Velocity = Vector3.Zero;
            // Watched from the east bank, over the water.
            var mid = (ferry.pointA!.Position + ferry.pointB!.Position) / 2;
            var eye = new GameObject("Ferry Showcase Camera");
            eye.Transform.Position = mid + new Vector3(13f, 5.5f, 7f);
            eye.Transform.LookAt(mid + new Vector3(0, 0.5f, -1f), Vector3.UnitY);
            eye.AddComponent<Backroads.Engine.Rendering.Camera>(c => { c.Depth = 10; c.FarClipPlane = 600; });
            yield return new WaitForSeconds(0.3f);
            ferry.Interact(null);
        }
    }
}
