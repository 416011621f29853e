using Backroads.Engine.Animation;
using Backroads.Engine.UI;

namespace Backroads.Content.Prefabs;

/// <summary>
/// Full-screen colour washes played by an animator: the red flash when the player is hurt, the green one when
/// healed, and the slow fade to dark of the death screen. Each sits still and clear until its state plays.
/// </summary>
public static class ScreenFlashPrefab
{
    public const string IdleState = "Idle";

    /// <param name="fadeOut">True: the wash starts at full strength and fades away; false: it darkens and stays.</param>
    public static Animator Build(Transform canvas, string name, string state, Color color, float seconds, bool fadeOut)
    {
        var go = new GameObject(name, canvas);
        RectTransform.Of(go).Stretch();
        var image = go.AddComponent<Image>(i => { i.Color = color.WithAlpha(0); i.RaycastTarget = false; });
        var controller = new AnimatorController(name);
        var layer = controller.AddLayer("Base");
        layer.States.Add(new AnimatorState(IdleState, 1f, loop: true) { Pose = (_, _) => image.Color = color.WithAlpha(0) });
        layer.States.Add(new AnimatorState(state, seconds)
        {
            Pose = (_, t) => image.Color = color.WithAlpha(color.A * (fadeOut ? 1f - Math.Clamp(t, 0f, 1f) : Math.Clamp(t, 0f, 1f))),
            Next = fadeOut ? IdleState : null,
        });
        layer.DefaultState = IdleState;
        return go.AddComponent<Animator>(a => a.Controller = controller);
    }
}
