using Backroads.Content.World;
using Backroads.State;
using Trekon;

namespace Backroads.Content.Scenes;

/// <summary>
/// The village with the player standing at the money bag, its panel open, and the prize strip set spinning at
/// the 60th frame as if a rewarded advertisement had just been watched. A spin lasts at least 2.8 s, so the
/// default 120-frame screenshot catches it mid-spin at any frame rate from 22 frames a second up.
/// </summary>
public static class VillageBagScene
{
    public const string SceneName = "VillageBag";
    /// <summary>The frame the spin starts at.</summary>
    public const int SpinFrame = 60;

    public static void Build(Scene scene)
    {
        MainSceneBuilder.Build(scene);
        new GameObject("Bag Showcase").AddComponent<BagShowcase>();
    }

    sealed class BagShowcase : Component
    {
        MoneyBagWithWheel? _bag;
        int _frames;

        protected override void Start()
        {
            var player = FindObjectOfType<Player>();
            _bag = FindObjectOfType<MoneyBagWithWheel>();
            if (player == null || _bag == null) return;
            // A step south of the bag, inside its zone, looking north at it.
            var at = Village.MoneyBagPosition + new System.Numerics.Vector3(0, 0, -2.1f);
            at.Y = Landscape.Height(at.X, at.Z) + 0.05f;
            player.SetPosition(at);
            player.SetRotation(0f);
        }

        // Straight to the spin, the way a watched advertisement ends.
        protected override void Update()
        {
            if (++_frames != SpinFrame || _bag == null) return;
            if (!_bag.IsSpinning && !_bag.IsLocked()) _bag.OnRewardedCompleted();
        }
    }
}
