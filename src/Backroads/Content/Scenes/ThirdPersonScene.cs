using System.Collections;
using Backroads.Engine.Core;
using Backroads.State;
using Backroads.Character;
using Trekon;
using Trekon.Input;

namespace Backroads.Content.Scenes;

/// <summary>
/// The village seen from the third-person camera, the body standing on the road: as it is ("ThirdPerson"),
/// crouched through the player's own sit ("ThirdPersonCrouch"), or drinking a beer from the stand's button
/// ("ThirdPersonDrink"). Quick ways to look at the body by hand and in the smoke test.
/// </summary>
public static class ThirdPersonScene
{
    public const string SceneName = "ThirdPerson", CrouchSceneName = "ThirdPersonCrouch", DrinkSceneName = "ThirdPersonDrink";

    public static void Register(SceneState scenes)
    {
        scenes.Register(SceneName, s => Build(s, Pose.Stand));
        scenes.Register(CrouchSceneName, s => Build(s, Pose.Crouch));
        scenes.Register(DrinkSceneName, s => Build(s, Pose.Drink));
    }

    enum Pose { Stand, Crouch, Drink }

    static void Build(Scene scene, Pose pose)
    {
        MainSceneBuilder.Build(scene);
        new GameObject("Third Person Showcase").AddComponent<Showcase>(s => s.Pose = pose);
    }

    sealed class Showcase : Component
    {
        public Pose Pose;

        protected override void Start() => StartCoroutine(Show());

        IEnumerator Show()
        {
            // After the bootstrap has built the player's input and states.
            yield return null;
            yield return null;
            var player = FindObjectOfType<Player>();
            var view = FindObjectOfType<TogglePlayerView>();
            if (player == null || view == null) yield break;
            if (!view.ThirdPersonActive) view.ToggleView();
            switch (Pose)
            {
                case Pose.Crouch:
                    (player.InputTuner?.Proxy.CurrentHandler as PlayerInputHandler)?.SetSitInput();
                    break;
                case Pose.Drink:
                    // Turned right, so the camera behind the player sees the drinking hand side on.
                    if (FindObjectOfType<ThirdPersonAnimationController>()?._root is { } root)
                        root.Rotation = QuaternionMath.Euler(0, player.Transform.EulerAngles.Y + 75f, 0);
                    FindObjectOfType<PlayAnimatorAnimation>()?.drinkButton?.OnClick.Invoke();
                    break;
            }
        }
    }
}
