using Backroads.Engine.Audio;

namespace Trekon;

/// <summary>One state of the player: may it take over, what it does on entry, exit and each frame.</summary>
public abstract class PlayerState
{
    protected readonly Player player;
    protected readonly PlayerStateMachine stateMachine;
    protected readonly PlayerData playerData;
    protected readonly TrekonPlayerRotation playerRotation;

    protected PlayerState(Player player, PlayerStateMachine stateMachine, PlayerData playerData, TrekonPlayerRotation playerRotation)
    {
        this.player = player;
        this.stateMachine = stateMachine;
        this.playerData = playerData;
        this.playerRotation = playerRotation;
    }

    public virtual bool IsChanged() => true;
    public virtual void Enter() { }
    public virtual void Exit() { }
    public virtual void Update() { }

    protected void PlaySound(AudioClip? clip)
    {
        if (clip != null) player.AudioSource?.PlayOneShot(clip);
    }
}
