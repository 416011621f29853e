using Backroads.Content.World;
using Backroads.State;
using Trekon;

namespace Backroads.Content.Scenes;

/// <summary>
/// The village with the player standing at the money bag, its panel open, and the prize strip set spinning a
/// third of a second in as if a rewarded advertisement had just been watched: the spin is on screen from about
/// frame 20 to frame 200, so the default 120-frame screenshot catches it mid-spin.
/// </summary>
public static class VillageBagScene
{
    public const string SceneName = "VillageBag";
    /// <summary>Game seconds from the start to the spin.</summary>
    public const float SpinAt = 0.33f;

    public static void Build(Scene scene)
    {
        MainSceneBuilder.Build(scene);
        new GameObject("Bag Showcase").AddComponent<BagShowcase>();
    }

    sealed class BagShowcase : Component
    {
        MoneyBagWithWheel? _bag;

        protected override void Start()
        {
            var player = FindObjectOfType<Player>();
            _bag = FindObjectOfType<MoneyBagWithWheel>();
            if (player == null || _bag == null) return;
            // A step south of the bag, inside its zone, looking north at it.
            var at = Village.MoneyBagPosition + new System.Numerics.Vector3(0, 0, -1.6f);
            at.Y = Landscape.Height(at.X, at.Z) + 0.05f;
            player.SetPosition(at);
            player.SetRotation(0f);
            Invoke(Spin, SpinAt);
        }

        // Straight to the spin, the way a watched advertisement ends.
        void Spin()
        {
            if (_bag != null && !_bag.IsSpinning && !_bag.IsLocked()) _bag.OnRewardedCompleted();
        }
    }
}
