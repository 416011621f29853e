using Backroads.Engine.Animation;
using Backroads.Engine.Core;

namespace Trekon;

/// <summary>The player's health: damage and healing change it, and at 0 the world's death event goes out.</summary>
public sealed class PlayerHealth : PlayerStat
{
    static readonly WorldLocal<Action?> DeathListeners = new();

    /// <summary>Raised whenever health is 0 after a change; listeners hear the deaths of their own world.</summary>
    public static event Action? PlayerDeath
    {
        add => DeathListeners.Value += value;
        remove { if (Backroads.Engine.Core.World.HasCurrent) DeathListeners.Value -= value; }
    }

    public const float maxHealth = 100;


    /// <summary>The red and the heal flashes; each plays its layer's default state. Set in the scene.</summary>
    public Animator? DamageScreenAnimation;
    public Animator? HealScreenAnimation;

    float _health = maxHealth;

    public float Health { get => _health; set => _health = Math.Clamp(value, 0, maxHealth); }

    protected override void Awake() => MaxStatValue = maxHealth;

    public void SetDamage(float damage)
    {
        if (!(damage >= 0)) return;
        ChangeHealth(-damage);
        Flash(DamageScreenAnimation, "Damage");
    }

    public void SetHeal(float heal)
    {
        if (!(heal >= 0)) return;
        if (_health < maxHealth) Flash(HealScreenAnimation, "Heal");
        ChangeHealth(heal);
    }

    void ChangeHealth(float change)
    {
        var wasAlive = _health > 0;
        _health = UpdateStatValue(_health, change);
        UpdateStatBar(_health);
        // Only the blow that ends the player's life counts: damage taken while already dead would start the
        // death screen and its reload over again.
        if (wasAlive && _health == 0) DeathListeners.Get(World)?.Invoke();
    }

    static void Flash(Animator? animator, string state)
    {
        if (animator == null) return;
        var info = animator.GetCurrentAnimatorStateInfo(0);
        if (info.IsName(state) && info.NormalizedTime < 1) return; // already playing
        animator.Play(state);
    }
}
