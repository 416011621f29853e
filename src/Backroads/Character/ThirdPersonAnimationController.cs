/*
 * Turns stick, button and lean-field events into animator states, rig weights and the placing of
 * the body's root. The handlers hooked up on enabling start states through UpdateAnimation or a
 * sibling, and Started records the hash that the next request is checked against. Update turns the
 * root and refreshes the exit button, while LateUpdate puts the root on the player unless the
 * entry, crouch or car flags say otherwise. Those flags, the animator and the hand rigs are shared
 * with the car sequences, which move the same root. Jumps and consumes end through a coroutine
 * that finds the clip's length and then a delay tween.
 */
using System.Collections;
using System.Numerics;
using Backroads.Engine.Animation;
using Backroads.Engine.Animation.Rigging;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Engine.Tweening;
using Backroads.Engine.UI;
using Trekon;
using Trekon.Controls;
using Trekon.Input;

namespace Backroads.Character;

/// <summary>
/// The player's visible body: follows the on-foot player, walks and runs from the stick ("Speed" is the stick's
/// squared length), crouches when the sit state says so, jumps on the jump event when stamina allows, leans while
/// a lean field is held, and smokes or drinks with a prop in the right hand, which its rig takes to the mouth.
/// The animator has four layers (base, left hand, right hand, lean); states are started by the hash of their name,
/// and a request for the state started last (on any layer) is ignored.
/// </summary>
#pragma warning disable IDE1006 // the scene and car entry know these fields by these names
public sealed partial class ThirdPersonAnimationController : Component
{
    /// <summary>
    /// Indices handed straight to the animator, so they have to match the order of the layers in
    /// its controller.
    /// </summary>
    public const int BaseLayer = 0, LeftHandLayer = 1, RightHandLayer = 2, LeanLayer = 3;
    /// <summary>
    /// How long _isSitDown stays set after a toggle. The cross-fade in ToggleCrouch has its own
    /// literal 0.5, so the two are changed together.
    /// </summary>
    public const float ChangeCrouchTime = 0.5f;
    public const float OffsetDistance = 0.4f;
    /// <summary>
    /// Seconds until the hand starts back from the mouth, not the length of the whole consume: the
    /// prop is put away when the state's clip has run out.
    /// </summary>
    public const float DrinkDuration = 6f, SmokeDuration = 4f;

    /// <summary>
    /// Local Euler angles given to the hand target whenever ContinuousIKMove starts, on the way to
    /// the mouth and on the way back.
    /// </summary>
    public static readonly Vector3 _consumeStartRotation = new(11.937f, -76.06f, -30.578f);
    /// <summary>
    /// A float parameter written with SetFloat, unlike the hashes below, which are started as
    /// states.
    /// </summary>
    public static readonly int Speed = Animator.StringToHash("Speed");
    public static readonly int Motion = Animator.StringToHash("Motion");
    public static readonly int CrouchIdle = Animator.StringToHash("CrouchIdle");
    public static readonly int CrouchWalk = Animator.StringToHash("CrouchWalk");
    public static readonly int Jump = Animator.StringToHash("Jump");
    public static readonly int LeanLeft = Animator.StringToHash("LeanLeft");
    public static readonly int LeanRight = Animator.StringToHash("LeanRight");
    public static readonly int Smoke = Animator.StringToHash("Smoke");
    public static readonly int Drink = Animator.StringToHash("Drink");
    public static readonly int RightHandIK = Animator.StringToHash("RightHandIK");
    public static readonly int LeftHandIK = Animator.StringToHash("LeftHandIK");
    public static readonly int PassengerCarEnterLeft = Animator.StringToHash("PassengerCarEnterLeft");
    public static readonly int PassengerCarEnterRight = Animator.StringToHash("PassengerCarEnterRight");
    public static readonly int PassengerCarExitLeft = Animator.StringToHash("PassengerCarExitLeft");
    public static readonly int PassengerCarExitRight = Animator.StringToHash("PassengerCarExitRight");

    // Set in the scene.
    public Joystick? _joystick;
    public LeanField? _leanLeftField, _leanRightField;
    public Button? _smokeButton, _drinkButton, _sitButton, _jumpButton, _exitCarButton;
    public Animator? _animator;
    public PlayerStamina? _playerStamina;
    public TogglePlayerView? _togglePlayerView;
    /// <summary>The body's mesh object; hidden while the player sits in a car.</summary>
    public GameObject? Model;
    public PlayerInputHandler? _playerInputHandler;
    public ThirdPersonCamera? _3rdPersonCamera;
    /// <summary>
    /// The transform that is moved and turned. Without it Turn and LateUpdate do nothing, and a car
    /// entry skips the walk to the door.
    /// </summary>
    public Transform? _root;
    public float _rotationSpeed = 10f;
    public CharacterController? _player;
    public Transform? _leftHandIK, _rightHandIK, _rightHandIKStartPoint;
    public Rig? _leftHandRig, _rightHandRig, _leanRig;
    public GameObject? _sigareta, _pivo;
    public Transform? _smokeWalkPoint, _smokeRunPoint, _smokeCrouchPoint, _smokeCrouchWalkPoint;
    public Transform? _drinkWalkPoint, _drinkRunPoint, _drinkCrouchPoint, _drinkCrouchWalkPoint;
    /// <summary>
    /// The body's lift over the player while crouched: what makes up for a player whose origin sinks as its capsule
    /// shrinks. A scene whose player keeps its feet where they are while crouching sets it to zero.
    /// </summary>
    public Vector3 _crouchOffset = new(0, OffsetDistance, 0);

    /// <summary>
    /// The last state started on any layer, which gates new requests. A lean started over Motion
    /// replaces it, so Motion can then be requested again; 0 lets the next request through.
    /// </summary>
    int _currentAnimationHash;
    /// <summary>
    /// The last state started on the base layer. It still tells crouching from walking while a hand
    /// or lean state is the newest one.
    /// </summary>
    int _currentBaseAnimationHash;
    Vector2 _moveDirection;
    Vector3 _firstPersonRootOffset;
    Player? _playerTrekon;
    /// <summary>
    /// The controller found on the animator at enabling; OverrideAnimator falls back to it for a
    /// car that brings none.
    /// </summary>
    RuntimeAnimatorController? _vaz2108Animator;
    /// <summary>
    /// Local rest positions of the hand targets, which the car sequences put back when they end.
    /// </summary>
    Vector3 _leftHandIKStartPosition, _rightHandIKStartPosition;
    Tween? _leanTween;
    /// <summary>
    /// _isPlay covers a running car entry, _isSitDown the short time after a crouch toggle in
    /// either direction, and _inCar the time from the end of the entry sequence to ExitEnd.
    /// </summary>
    bool _isPlay, _isSitDown, _inCar, _isCrouch, _isJump;
    /// <summary>
    /// Squared stick length: a stick pushed halfway gives 0.25, and a full push gives 1, where
    /// GetConsumePoint changes to the running points.
    /// </summary>
    float _moveSpeed;

    // What a consume started, so that ending it stops exactly these and nothing else of the game.
    readonly List<Tween> _consumeTweens = new();
    /// <summary>
    /// The loop now moving the right hand target. It does not end by itself, so it is stopped
    /// before another starts; two would pull the target to different points.
    /// </summary>
    Coroutine? _handRoutine;
    /// <summary>
    /// Kept in fields because RemoveListener needs the same delegate that was added; a lambda
    /// written anew in OnDisable would not match it.
    /// </summary>
    readonly Action _smokeClicked, _drinkClicked;

    public ThirdPersonAnimationController()
    {
        _smokeClicked = () => SetConsume(ConsumeType.Smoke);
        _drinkClicked = () => SetConsume(ConsumeType.Drink);
    }

    public int CurrentAnimationHash => _currentAnimationHash;
    public int CurrentBaseAnimationHash => _currentBaseAnimationHash;
    public Vector2 MoveDirection => _moveDirection;
    public float MoveSpeed => _moveSpeed;
    public Vector3 FirstPersonRootOffset => _firstPersonRootOffset;
    public bool IsCrouched => _isCrouch;
    public bool IsSitDown => _isSitDown;
    public bool IsJumping => _isJump;
    /// <summary>
    /// Read from the props themselves, so hiding both props is what allows the next consume.
    /// </summary>
    public bool IsConsuming => _sigareta is { ActiveSelf: true } || _pivo is { ActiveSelf: true };
    public bool InCar { get => _inCar; set => _inCar = value; }
    public bool IsPlaying { get => _isPlay; set => _isPlay = value; }
    public Player? PlayerTrekon => _playerTrekon;
    public RuntimeAnimatorController? OwnController => _vaz2108Animator;
    public Vector3 LeftHandIKStartPosition => _leftHandIKStartPosition;
    public Vector3 RightHandIKStartPosition => _rightHandIKStartPosition;

    /// <summary>How many times the sit state toggled the crouch.</summary>
    public int CrouchToggles { get; private set; }

    /// <summary>
    /// The hand targets must be at rest here, as their present local positions become the ones
    /// restored later. Each subscription has its counterpart in OnDisable; one added here alone
    /// would pile up with every enabling.
    /// </summary>
    protected override void OnEnable()
    {
        if (_joystick != null) _joystick.OnJoystickDragged += SetInput;
        if (_leftHandIK != null) _leftHandIKStartPosition = _leftHandIK.LocalPosition;
        if (_rightHandIK != null) _rightHandIKStartPosition = _rightHandIK.LocalPosition;
        if (_playerInputHandler != null) _playerInputHandler.OnJumpAction += SetJump;
        if (_leanLeftField != null) _leanLeftField.OnLeanDirectionChange += SetLean;
        if (_leanRightField != null) _leanRightField.OnLeanDirectionChange += SetLean;
        _smokeButton?.OnClick.AddListener(_smokeClicked);
        _drinkButton?.OnClick.AddListener(_drinkClicked);
        _vaz2108Animator = _animator?.Controller;
        _playerTrekon = _player?.GetComponent<Player>();
    }

    protected override void OnDisable()
    {
        if (_joystick != null) _joystick.OnJoystickDragged -= SetInput;
        if (_playerInputHandler != null) _playerInputHandler.OnJumpAction -= SetJump;
        if (_leanLeftField != null) _leanLeftField.OnLeanDirectionChange -= SetLean;
        if (_leanRightField != null) _leanRightField.OnLeanDirectionChange -= SetLean;
        _smokeButton?.OnClick.RemoveListener(_smokeClicked);
        _drinkButton?.OnClick.RemoveListener(_drinkClicked);
    }

    /// <summary>
    /// Disabling only unsubscribes, so running tweens are stopped here, before they write to rigs
    /// or car parts after the body is gone.
    /// </summary>
    protected override void OnDestroy()
    {
        StopConsumeTweens();
        _leanTween?.Stop();
        StopCarTweens();
    }

    /// <summary>Listens to another stick from now on (the touch layout swapped the movement stick).</summary>
    public void SetJoystick(Joystick? joystick)
    {
        if (joystick == _joystick) return;
        // Subscribing while disabled would make OnEnable add SetInput a second time, so a disabled
        // body only stores the new stick.
        var listening = IsActiveAndEnabled;
        if (listening && _joystick != null) _joystick.OnJoystickDragged -= SetInput;
        _joystick = joystick;
        if (listening && _joystick != null) _joystick.OnJoystickDragged += SetInput;
    }

    // ---------------- starting states ----------------
    public void UpdateAnimation(int stateHash, float crossFade, int layer, float startTime = 0f, Action? onComplete = null)
    {
        // A repeated request is dropped whole: its onComplete is not run either.
        if (stateHash == _currentAnimationHash || _animator == null) return;
        _animator.CrossFade(stateHash, crossFade, layer, startTime);
        Started(stateHash, layer);
        if (onComplete != null) StartCoroutine(ScheduleOnCompleteAfterState(layer, stateHash, onComplete));
    }

    /// <summary>
    /// Same gate as UpdateAnimation but with the fixed-time cross-fade and no completion. SetInput
    /// may call it on every drag while crouched, and the gate keeps the walk from restarting.
    /// </summary>
    public void UpdateAnimationFixedTime(int stateHash, float crossFade, int layer, float startTime = 0f)
    {
        if (stateHash == _currentAnimationHash || _animator == null) return;
        _animator.CrossFadeInFixedTime(stateHash, crossFade, layer, startTime);
        Started(stateHash, layer);
    }

    /// <summary>
    /// Has to follow every cross-fade, or the gate compares with a stale hash. Motion followed by
    /// LeanLeft leaves LeanLeft as the current hash and Motion as the base one.
    /// </summary>
    void Started(int stateHash, int layer)
    {
        _currentAnimationHash = stateHash;
        if (layer == BaseLayer) _currentBaseAnimationHash = stateHash;
    }

    public IEnumerator ScheduleOnCompleteAfterState(int layer, int stateHash, Action onComplete) =>
        ScheduleOnCompleteAfterState(layer, stateHash, onComplete, consume: false);

    IEnumerator ScheduleOnCompleteAfterState(int layer, int stateHash, Action onComplete, bool consume)
    {
        // Gives the animator a frame to take up the cross-fade before it is asked about the state.
        yield return null;
        var length = -1f;
        var waited = 0f;
        // The state may take a few frames to show up with a clip, so it is polled until about half
        // a second of frame time has passed.
        while (waited <= 0.5f)
        {
            length = TryGetStateClipLength(layer, stateHash);
            if (length > 0) break;
            yield return null;
            waited += Time.DeltaTime;
        }
        // With no clip found the completion runs at once, so what waits on it, such as the end of
        // a jump, still happens.
        if (length <= 0)
        {
            onComplete();
            yield break;
        }
        // The clip's full length is counted from the frame it was found. From here the wait is a
        // tween and no longer a coroutine, so stopping coroutines does not cancel it; a consume's
        // delay is therefore listed for StopConsumeTweens.
        var delay = Tween.Delay(length, onComplete).SetTarget(this);
        if (consume) _consumeTweens.Add(delay);
    }

    /// <summary>
    /// Buffer reused by the polling, which would otherwise make a list on each try.
    /// </summary>
    readonly List<AnimatorClipInfo> _clips = new();

    /// <summary>
    /// Seconds the state's first clip takes at the animator's speed, or -1 when the layer is
    /// neither in the state nor on its way to it. A 2 s clip at speed 0.5 gives 4.
    /// </summary>
    public float TryGetStateClipLength(int layer, int stateHash)
    {
        if (_animator == null) return -1f;
        // The floor keeps a stopped animator, with speed 0, from causing a division by zero.
        var speed = Math.Max(0.0001f, _animator.Speed);
        // The coming state is asked first: during a cross-fade the requested state is still the
        // next one, not the current one.
        var next = _animator.GetNextAnimatorStateInfo(layer);
        if (next.ShortNameHash == stateHash || next.FullPathHash == stateHash)
        {
            _animator.GetNextAnimatorClipInfo(layer, _clips);
            if (_clips.Count > 0) return _clips[0].Clip.Length / speed;
        }
        var current = _animator.GetCurrentAnimatorStateInfo(layer);
        if (current.ShortNameHash == stateHash || current.FullPathHash == stateHash)
        {
            _animator.GetCurrentAnimatorClipInfo(layer, _clips);
            if (_clips.Count > 0) return _clips[0].Clip.Length / speed;
        }
        return -1f;
    }

    // ---------------- locomotion ----------------
    public void SetInput(Vector2 direction)
    {
        // The direction from before the jump is kept until landing, where SetJump's completion
        // applies it again or clears it.
        if (_isJump) return;
        _moveDirection = direction;
        _moveSpeed = direction.X * direction.X + direction.Y * direction.Y;
        if (_isCrouch)
        {
            UpdateAnimationFixedTime(_moveSpeed < 1e-10f ? CrouchIdle : CrouchWalk, 0.2f, BaseLayer);
            return;
        }
        _animator?.SetFloat(Speed, _moveSpeed);
    }

    /// <summary>
    /// Turns a stick direction into a world direction on the ground, with stick up pointing away
    /// from the camera, or along world +Z without one. The stick's length is kept.
    /// </summary>
    public Vector3 GetCameraRelativeDirection(Vector2 direction)
    {
        var forward = _3rdPersonCamera != null ? _3rdPersonCamera.Transform.Forward : Vector3.UnitZ;
        forward.Y = 0;
        // A camera looking straight up or down has no level forward, and normalizing a zero vector
        // would give NaN.
        forward = forward.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(forward);
        return Vector3.Transform(new Vector3(direction.X, 0, direction.Y), QuaternionMath.LookRotation(forward));
    }

    protected override void Update()
    {
        Turn();
        CheckExitDoors();
    }

    void Turn()
    {
        // With the stick released the body keeps its facing; going on would turn it to yaw 0,
        // since Atan2(0, 0) is 0.
        if (_moveDirection == Vector2.Zero || _root == null) return;
        var d = GetCameraRelativeDirection(_moveDirection);
        // X comes first because yaw is measured from +Z towards +X: a direction of (1, 0, 0) gives
        // 90 degrees.
        var yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        // Share of the remaining turn made this frame: speed 10 at 0.02 s gives 0.2. The clamp
        // stops a long frame from overshooting.
        var t = Mathf.Clamp01(_rotationSpeed * Time.DeltaTime);
        _root.Rotation = Quaternion.Lerp(_root.Rotation, QuaternionMath.Euler(0, yaw, 0), t);
    }

    protected override void LateUpdate()
    {
        if (_root == null || _player == null) return;
        var player = _player.Transform;
        // Without a view toggle the body counts as first person. This branch comes before the
        // _isPlay test and also replaces the rotation that Turn has set.
        if (_togglePlayerView == null || !_togglePlayerView.ThirdPersonActive)
        {
            _root.LocalRotation = player.LocalRotation;
            var f = player.Forward;
            // Sets a moving body 0.3 back along the player's level forward; a player facing +Z
            // gets (0, 0, -0.3).
            var behind = new Vector3(-0.3f * f.X, 0, -0.3f * f.Z);
            var offset = _moveSpeed == 0f ? (_isCrouch ? _crouchOffset : Vector3.Zero) : _isCrouch ? _crouchOffset + behind : behind;
            _firstPersonRootOffset = offset;
            _root.Position = player.Position + offset;
            return;
        }
        // The entry sequence is moving the root, and writing the player's position here would undo
        // its steps.
        if (_isPlay) return;
        if (_isSitDown)
        {
            // During a crouch change the root follows the player sideways but holds its height,
            // then takes the height for the new stance once the flag falls.
            var p = player.Position;
            _root.Position = new Vector3(p.X, _root.Position.Y, p.Z);
        }
        else if (!_inCar)
        {
            _root.Position = _isCrouch ? player.Position + _crouchOffset : player.Position;
        }
    }

    // ---------------- crouch, jump, lean ----------------
    public void ToggleCrouch()
    {
        CrouchToggles++;
        // _isCrouch still holds the old stance here, so this locks the jump button on the way
        // down.
        if (!_isCrouch && _jumpButton != null) _jumpButton.Interactable = false;
        _isSitDown = true;
        // The callback reads _isCrouch when it fires, after the flip below, so the jump button
        // comes back only if the body is standing by then.
        Tween.Delay(ChangeCrouchTime, () =>
        {
            _isSitDown = false;
            if (!_isCrouch && _jumpButton != null) _jumpButton.Interactable = true;
        }).SetTarget(this);
        _isCrouch = !_isCrouch;
        UpdateAnimationFixedTime(_isCrouch ? CrouchIdle : Motion, 0.5f, BaseLayer);
    }

    public void SetJump()
    {
        if (_playerStamina == null || !_playerStamina.JumpAbility || _isCrouch || _isJump) return;
        // Must come before the jump state is started: it stops all coroutines of this component,
        // including the one that would end the jump and clear _isJump.
        DisableConsume();
        _isJump = true;
        if (_sitButton != null) _sitButton.Interactable = false;
        UpdateAnimation(Jump, 0.2f, BaseLayer, 0f, () =>
        {
            // Cleared before SetInput is called below, which returns at once while a jump is on.
            _isJump = false;
            if (_sitButton != null) _sitButton.Interactable = true;
            UpdateAnimation(Motion, 0.2f, BaseLayer);
            // Only tells whether the stick is still held. If so, the direction from before the
            // jump is applied again; if not, or without a handler, the body stops.
            var held = _playerInputHandler?.MoveDirection ?? Vector2.Zero;
            SetInput(held == Vector2.Zero ? Vector2.Zero : _moveDirection);
        });
    }

    public void SetLean(float value)
    {
        // Two tweens on the same rig weight would fight, for instance when a lean is released
        // before its half second is over.
        _leanTween?.Stop();
        // Just -1, 1 and 0 have an effect; a value such as 0.5 merely stops the running fade.
        // Releasing starts no state, so leaning again to the same side with nothing started in
        // between only raises the weights.
        if (value is -1f or 1f)
        {
            _animator?.SetLayerWeight(LeanLayer, 1f);
            if (_leanRig != null) _leanTween = RigWeight(_leanRig, 1f, 0.5f);
            UpdateAnimation(value < 0 ? LeanLeft : LeanRight, 0f, LeanLayer);
        }
        else if (value == 0f)
        {
            _animator?.SetLayerWeight(LeanLayer, 0f);
            if (_leanRig != null) _leanTween = RigWeight(_leanRig, 0f, 0.2f);
        }
    }

    /// <summary>
    /// Fades from the weight the rig has now, so a fade cut short is carried on without a jump.
    /// </summary>
    static Tween RigWeight(Rig rig, float to, float seconds) => Tween.To(() => rig.Weight, w => rig.Weight = w, to, seconds).SetTarget(rig);

    // ---------------- smoking and drinking ----------------
    public void SetConsume(ConsumeType type)
    {
        // Raises the hand to the mouth, sends it back after the duration and puts the prop away
        // when the clip ends. A second request meanwhile is ignored, whichever kind it is.
        if (IsConsuming) return;
        _consumeTweens.RemoveAll(static t => !t.IsActive);
        GameObject? prop;
        int state;
        float duration;
        switch (type)
        {
            case ConsumeType.Drink: prop = _pivo; state = Drink; duration = DrinkDuration; break;
            case ConsumeType.Smoke: prop = _sigareta; state = Smoke; duration = SmokeDuration; break;
            // Thrown before any weight, prop or coroutine has been touched.
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "Only smoking and drinking are consumed");
        }
        _animator?.SetLayerWeight(RightHandLayer, 1f);
        if (_rightHandRig != null) _consumeTweens.Add(RigWeight(_rightHandRig, 1f, 0.5f));
        prop?.SetActive(true);
        if (_handRoutine != null) StopCoroutine(_handRoutine);
        // A null target makes the loop look up the mouth point every frame; the delay below swaps
        // in a loop towards the fixed start point.
        if (_rightHandIK != null) _handRoutine = StartCoroutine(ContinuousIKMove(_rightHandIK, type, null));
        _consumeTweens.Add(Tween.Delay(duration, () =>
        {
            if (_handRoutine != null) StopCoroutine(_handRoutine);
            if (_rightHandIK != null) _handRoutine = StartCoroutine(ContinuousIKMove(_rightHandIK, type, _rightHandIKStartPoint));
        }).SetTarget(this));
        if (state == _currentAnimationHash || _animator == null) return;
        // Does by hand what UpdateAnimation does, because the completion must be marked as a
        // consume for DisableConsume to be able to cancel it.
        _animator.CrossFade(state, 0.2f, RightHandLayer);
        Started(state, RightHandLayer);
        StartCoroutine(ScheduleOnCompleteAfterState(RightHandLayer, state, () =>
        {
            // Also replaces Smoke or Drink as the last started hash; otherwise the same consume
            // could not start its state again.
            UpdateAnimation(RightHandIK, 0.2f, RightHandLayer);
            if (_rightHandRig != null) RigWeight(_rightHandRig, 0f, 1f);
            _animator?.SetLayerWeight(RightHandLayer, 0f);
            _sigareta?.SetActive(false);
            _pivo?.SetActive(false);
        }, consume: true));
    }

    public Transform? GetConsumePoint(ConsumeType type)
    {
        var smoke = type == ConsumeType.Smoke;
        if (!smoke && type != ConsumeType.Drink) return null;
        // The base hash is used because the newest hash is normally the smoke or drink state
        // itself. Upright, a stick at 0.9 gives 0.81 and so the walking point.
        if (_currentBaseAnimationHash == CrouchIdle) return smoke ? _smokeCrouchPoint : _drinkCrouchPoint;
        if (_currentBaseAnimationHash == CrouchWalk) return smoke ? _smokeCrouchWalkPoint : _drinkCrouchWalkPoint;
        if (_moveSpeed >= 1f) return smoke ? _smokeRunPoint : _drinkRunPoint;
        return smoke ? _smokeWalkPoint : _drinkWalkPoint;
    }

    /// <summary>
    /// Moves source towards target, or towards the point for the present gait when target is null.
    /// It loops until stopped, so the caller keeps the coroutine in _handRoutine.
    /// </summary>
    public IEnumerator ContinuousIKMove(Transform source, ConsumeType type, Transform? target)
    {
        var velocity = new Vector3(0, 1, 0);
        var smoothTime = 0.5f;
        var near = false;
        source.LocalRotation = QuaternionMath.Euler(_consumeStartRotation);
        while (true)
        {
            // Looked up anew each frame, so crouching or starting to run in mid-consume leads the
            // hand to the new point.
            var to = target ?? GetConsumePoint(type);
            if (to != null)
            {
                source.Position = VectorMath.SmoothDamp(source.Position, to.Position, ref velocity, smoothTime, float.PositiveInfinity, Time.DeltaTime);
                // The limit is squared: 0.01 means within 0.1 units. From then on the short
                // smoothing time keeps the hand close to a point that moves with the body, and
                // near is not reset if the point changes.
                if (!near && Vector3.DistanceSquared(source.Position, to.Position) <= 0.01f)
                {
                    near = true;
                    smoothTime = 0.01f;
                }
                if (near) source.LocalRotation = QuaternionMath.Slerp(source.LocalRotation, to.LocalRotation, 0.1f);
            }
            yield return null;
        }
    }

    /// <summary>
    /// Breaks off a consume at once, at any stage. Coroutines go first, so that none can add a new
    /// tween after the tweens are stopped.
    /// </summary>
    public void DisableConsume()
    {
        StopAllCoroutines();
        _handRoutine = null;
        StopConsumeTweens();
        // The target is put back in one step while the rig's weight takes a second to fade.
        if (_rightHandIK != null && _rightHandIKStartPoint != null) _rightHandIK.Position = _rightHandIKStartPoint.Position;
        if (_rightHandRig != null) RigWeight(_rightHandRig, 0f, 1f);
        _animator?.SetLayerWeight(RightHandLayer, 0f);
        _sigareta?.SetActive(false);
        _pivo?.SetActive(false);
        // The consume state stays the last one started, and a request for that state is ignored: without this the
        // next smoke or drink would start no state, never end, and leave its prop in the hand for good.
        if (_currentAnimationHash == Smoke || _currentAnimationHash == Drink) _currentAnimationHash = 0;
    }

    /// <summary>
    /// Stops the listed tweens, among them the delay that would hide the props, so a caller that
    /// ends a consume early has to hide them itself.
    /// </summary>
    void StopConsumeTweens()
    {
        foreach (var t in _consumeTweens)
            if (t.IsActive) t.Stop();
        _consumeTweens.Clear();
    }
}
#pragma warning restore IDE1006
