using System.Collections;
using Backroads.Engine.Animation;
using Backroads.Engine.Core;

namespace Trekon;

/// <summary>On the player's death: plays its animation, then reloads the current scene 5 s of game time later.</summary>
public sealed class DeathScreen : Component
{
    public const float ReloadDelay = 5f;
    public const string DeathState = "Death";

    Animator? _animation;

    protected override void Awake() => _animation = GetComponent<Animator>();

    protected override void OnEnable() => PlayerHealth.PlayerDeath += OnDeath;

    protected override void OnDisable() => PlayerHealth.PlayerDeath -= OnDeath;

    void OnDeath()
    {
        _animation?.Play(DeathState);
        StartCoroutine(ReloadLater());
    }

    IEnumerator ReloadLater()
    {
        yield return new WaitForSeconds(ReloadDelay);
        World.Scenes.Reload();
    }
}
