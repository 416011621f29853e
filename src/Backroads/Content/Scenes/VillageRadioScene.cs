using Backroads.Content.World;
using Backroads.World.Radio;
using Trekon;

namespace Backroads.Content.Scenes;

/// <summary>
/// The village with the porch radio playing and the player in front of it, facing it: a few steps away in
/// "VillageRadio", 20 m away in "VillageRadioFar". A quick way to hear the radio fade with distance, by hand and
/// in the window tests.
/// </summary>
public static class VillageRadioScene
{
    public const string SceneName = "VillageRadio";
    public const string FarSceneName = "VillageRadioFar";
    public const float NearDistance = 2.6f, FarDistance = 20f;

    public static void Build(Scene scene) => Build(scene, NearDistance);

    public static void BuildFar(Scene scene) => Build(scene, FarDistance);

    static void Build(Scene scene, float distance)
    {
        MainSceneBuilder.Build(scene);
        new GameObject("Radio Showcase").AddComponent<RadioShowcase>().StandOff = distance;
    }

    sealed class RadioShowcase : Component
    {
        public float StandOff = NearDistance;

        protected override void Start()
        {
            var player = FindObjectOfType<Player>();
            var house = GameObject.Find("House 1 Porch");
            var radio = FindObjectOfType<ArcRadioInteractable>();
            if (player == null || house == null || radio == null) return;
            var local = Village.PorchRadioLocal;
            var at = house.Transform.TransformPoint(new System.Numerics.Vector3(local.X, 0, local.Z - StandOff));
            at.Y = Landscape.Height(at.X, at.Z) + 0.05f;
            player.SetPosition(at);
            player.SetRotation(Village.Houses[0].Yaw);
            if (!radio.IsPlaying) radio.ToggleMusic();
        }
    }
}
