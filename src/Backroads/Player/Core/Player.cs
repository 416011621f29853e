using System.Numerics;
using Backroads.Engine.Audio;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Character;
using Trekon.Input;

namespace Trekon;

/// <summary>
/// The on-foot character. Owns the state machine, the movement and the body's yaw; each frame the current state
/// runs, then the movement moves the character controller once. Announces every change of the move condition.
/// </summary>
public sealed class Player : Component, IPlayerAbilities
{
    /// <summary>Raised on every change of <see cref="CurrentMoveCondition"/>, after it is stored.</summary>
    public event Action<MoveConditions>? OnMoveCondition;

    // Set in the scene.
    public PlayerData PlayerData = new();
    public TrekonCameraRotation? CameraRotation;
    public ThirdPersonAnimationController? ThirdPersonAnimationController;

    public PlayerStateMachine? StateMachine { get; private set; }
    public CharacterController CharacterController { get; private set; } = null!;
    public AudioSource? AudioSource { get; private set; }
    public MoveConditions CurrentMoveCondition { get; private set; } = MoveConditions.Idle;
    public IMovement Movement { get; private set; } = null!;
    public PlayerInputTuner? InputTuner { get; private set; }
    public SensitiveData SensitiveData { get; private set; } = null!;
    public bool ThirdPersonActive { get; private set; }
    public TrekonPlayerRotation? PlayerRotation { get; private set; }

    /// <summary>The input tuner's proxy, which the states and the camera read; the tuner swaps the source inside it.</summary>
    public IPlayerInput Input => InputTuner != null ? InputTuner.CurrentPlayerInputHandler : NoInput.Instance;

    public bool IsInitialized => StateMachine != null;

    // The touch controls show only the buttons of the moves this player has.
    public bool CanJump => PlayerData.IsAvailableState(PlayerStates.Jump);
    public bool CanSit => PlayerData.IsAvailableState(PlayerStates.Sit);
    public bool CanLean => PlayerData.IsAvailableState(PlayerStates.Lean);

    /// <summary>
    /// Builds the camera, rotation, movement and state machine; called once by the bootstrap, after the tuner is
    /// initialised.
    /// </summary>
    public void Initialize(PlayerInputTuner playerInputTuner, SensitiveData sensitiveData)
    {
        if (IsInitialized)
        {
            World.Log.Warning("[Player] Initialize called twice; the player keeps its first set-up");
            return;
        }
        if (playerInputTuner == null || playerInputTuner.IsDestroyed || !playerInputTuner.IsInitialized || sensitiveData == null)
        {
            World.Log.Error("[Player] Initialize needs an initialised input tuner and the look settings; the player stays still");
            return;
        }
        InputTuner = playerInputTuner;
        SensitiveData = sensitiveData;
        CharacterController = GetComponent<CharacterController>()!;
        if (CharacterController == null)
        {
            World.Log.Error("[Player] the player needs a CharacterController on its object");
            return;
        }
        AudioSource = GetComponent<AudioSource>();
        CameraRotation?.Initialize(SensitiveData, PlayerData, this);
        PlayerRotation = new TrekonPlayerRotation(Transform, Input, SensitiveData);
        Movement = new CharacterControllerMovement(Transform, CharacterController, PlayerData, this);
        StateMachine = new PlayerStateMachine(this, PlayerData, CameraRotation, PlayerRotation);
    }

    protected override void Update()
    {
        if (StateMachine == null) return;
        StateMachine.CurrentState.Update();
        Movement.MoveUpdate();
    }

    /// <summary>Sets the yaw target; the body turns there with the yaw smoothing.</summary>
    public void SetRotation(float angle)
    {
        if (PlayerRotation != null) PlayerRotation.LookDirection = angle;
    }

    /// <summary>Moves the player at once, even out of a wall.</summary>
    public void SetPosition(Vector3 position) => CharacterController.Transfer(position);

    public void SetThirdPerson(bool isThirdPerson) => ThirdPersonActive = isThirdPerson;

    public void ChangeMoveCondition(MoveConditions newMoveCondition)
    {
        if (newMoveCondition == CurrentMoveCondition) return;
        CurrentMoveCondition = newMoveCondition;
        OnMoveCondition?.Invoke(newMoveCondition);
    }

    /// <summary>Reads nothing: the player before it is given its input.</summary>
    sealed class NoInput : IPlayerInput
    {
        public static readonly NoInput Instance = new();
        public float CalculatedHorizontalLookDirection => 0;
        public float CalculatedVerticalLookDirection => 0;
        public float LeanDirection => 0;
        public bool IsSprint => false;
        public Vector2 MoveDirection => Vector2.Zero;
        public event Action OnJumpAction { add { } remove { } }
        public event Action OnSitAction { add { } remove { } }
    }
}
