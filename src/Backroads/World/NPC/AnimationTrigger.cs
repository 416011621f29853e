using Backroads.Engine.Animation;

namespace Backroads.World.NPC;

/// <summary>Fires a character's greeting ("Hello") on demand; bound in the scene.</summary>
public sealed class AnimationTrigger : Component
{
    public const string HelloTrigger = "Hello";

    public Animator? animator;

    public void ChangeAnimation() => animator?.SetTrigger(HelloTrigger);
}
