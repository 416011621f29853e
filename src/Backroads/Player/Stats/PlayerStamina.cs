/*
 * Turns the player's move condition into a stamina value and the two flags RunAbility and
 * JumpAbility. Update drains or recovers stamina, then sets the flags, while jump costs arrive
 * through the OnMoveCondition event. Both paths go through ChangeStamina, which clamps the value,
 * redraws the bar and locks running at 0.
 */
using Backroads.Engine.Core;

namespace Trekon;

/// <summary>
/// Stamina: running drains it and a jump costs it; every other condition recovers it. Running is locked after
/// exhaustion until it is back at <see cref="MinRecoveryValue"/>; a jump needs at least its cost.
/// </summary>
[ExecutionOrder(-10)]
public sealed class PlayerStamina : PlayerStat
{
    public const float maxStamina = 100;

    public bool RunAbility { get; private set; }
    public bool JumpAbility { get; private set; }

    float _stamina = maxStamina;
    public float IntencityRunUse = 5;
    public float JumpUse = 20;
    public float IntencityRecoveryStamina = 5;
    /// <summary>
    /// Must not exceed maxStamina, or the clamped value never reaches it and running stays locked.
    /// From 0 at 5 per second, 30 takes 6 seconds.
    /// </summary>
    public float MinRecoveryValue = 30;

    Player? _player;
    bool _activeRunCooldown;

    public float Stamina { get => _stamina; set => _stamina = Math.Clamp(value, 0, maxStamina); }

    protected override void Awake()
    {
        _player = GetComponent<Player>();
        MaxStatValue = maxStamina;
    }

    protected override void OnEnable()
    {
        if (_player != null) _player.OnMoveCondition += OnMoveCondition;
    }

    protected override void OnDisable()
    {
        if (_player != null) _player.OnMoveCondition -= OnMoveCondition;
    }

    void OnMoveCondition(MoveConditions condition)
    {
        if (condition == MoveConditions.Jump) ChangeStamina(-JumpUse);
    }

    protected override void Update()
    {
        if (_player == null) return;
        if (_player.CurrentMoveCondition == MoveConditions.Run) ChangeStamina(-IntencityRunUse * Time.DeltaTime);
        else ChangeStamina(IntencityRecoveryStamina * Time.DeltaTime);
        // Checked after the change above, so a frame that reaches 0 has set the cooldown before
        // the else branch could allow running.
        if (_activeRunCooldown)
        {
            if (_stamina >= MinRecoveryValue)
            {
                _activeRunCooldown = false;
                RunAbility = true;
            }
        }
        else RunAbility = true;
        JumpAbility = _stamina >= JumpUse;
    }

    void ChangeStamina(float change)
    {
        _stamina = UpdateStatValue(_stamina, change);
        UpdateStatBar(_stamina);
        // A jump at exactly 20 leaves 0, so it locks running too.
        if (_stamina <= 0)
        {
            RunAbility = false;
            _activeRunCooldown = true;
        }
    }
}
