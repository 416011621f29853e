using System.Collections;
using System.Numerics;
using Backroads.Engine.Audio;
using Backroads.Engine.Core;
using Backroads.Engine.Localization;
using Backroads.Engine.Physics;
using Backroads.World.Interaction;

namespace Backroads.World.Props;

/// <summary>
/// A door or lid on a hinge, opened and closed by hand. While it moves, code turns it about its own origin
/// toward <see cref="targetRotation"/> (open) or the rotation it had when created (closed), closing the same
/// share of the rest each frame and snapping at the end. Once open it is a physical body held by
/// <see cref="configurableJoint"/>; while closed or moving it is kinematic and detached.
/// The joint is first built when the part first reaches its open rotation, so the joint's angles (limits,
/// drive) count from the open rotation.
/// </summary>
public sealed class JointInteractable : Component, PersonInteractable
{
    const string LogTag = "[JointInteractable]";

    /// <summary>The prompt text's table entry; empty gives <see cref="fallbackInteractText"/>.</summary>
    public LocalizedString? interactTextLocalized;
    /// <summary>The prompt when the entry is missing or empty.</summary>
    public string? fallbackInteractText;
    public ConfigurableJoint? configurableJoint;
    /// <summary>Share of the remaining turn covered per second of game time while opening.</summary>
    public float openSpeed = 2f;
    public float closeSpeed = 2f;
    /// <summary>The open local rotation.</summary>
    public Quaternion targetRotation = Quaternion.Identity;
    public AudioClip[]? startOpenSounds, finishOpenSounds, startCloseSounds, finishCloseSounds, movingSounds;
    public float movingSoundInterval = 0.3f;

    LocalizedPrompt? _prompt;
    Quaternion initialRotation = Quaternion.Identity;
    Vector3 _initialPosition;
    Rigidbody? rb;
    Rigidbody? connectedBody;
    AudioSource? audioSource;
    Coroutine? _movingSounds;
    Coroutine? _currentRoutine;
    bool _broken;

    /// <summary>True from the start of an opening until the start of the next closing.</summary>
    public bool IsOpen { get; private set; }
    /// <summary>Whether an opening or closing is under way.</summary>
    public bool IsMoving => _currentRoutine is { IsRunning: true };
    /// <summary>Set when the joint or the body is missing: the part then never moves.</summary>
    public bool IsBroken => _broken;
    public Quaternion InitialRotation => initialRotation;
    public Rigidbody? Body => rb;
    public Rigidbody? ConnectedBody => connectedBody;
    public AudioSource? Audio => audioSource;

    /// <summary>Angle between the part's local rotation and a target, as the motion measures it (degrees).</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        var d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : 2f * MathF.Acos(d) * 57.29578f;
    }

    protected override void Awake()
    {
        if (configurableJoint == null)
        {
            Log.Error($"{LogTag} '{Name}': поле configurableJoint пусто — ConfigurableJoint не назначен! Дверь не будет открываться.");
            _broken = true;
        }
        rb = GetComponent<Rigidbody>();
        if (rb == null)
        {
            Log.Error($"{LogTag} '{Name}': на объекте нет Rigidbody (поле rb) — Rigidbody не найден! Дверь не будет открываться.");
            _broken = true;
        }
        initialRotation = Transform.LocalRotation;
        _initialPosition = Transform.LocalPosition;
        if (!_broken)
        {
            connectedBody = configurableJoint!.ConnectedBody;
            DeactivateConfigurableJoint();
            SetUpAudio();
        }
        // Made here, not when constructed, so that a copied door looks up and listens on a prompt of its own.
        _prompt = new LocalizedPrompt(this, () => interactTextLocalized, () => fallbackInteractText);
        _prompt.Refresh();
    }

    void SetUpAudio()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource == null)
        {
            audioSource = AddComponent<AudioSource>(a => a.PlayOnAwake = false);
            Log.Info("AudioSource добавлен автоматически");
        }
        audioSource.Volume = 0.6f;
        audioSource.SpatialBlend = 1f;
        audioSource.MinDistance = 1f;
        audioSource.MaxDistance = 10f;
        audioSource.PlayOnAwake = false;
    }

    protected override void OnEnable() => _prompt?.Listen(true);

    protected override void OnDisable() => _prompt?.Listen(false);

    // ---------------- PersonInteractable ----------------

    public void Interact(Transform? interactorTransform)
    {
        if (_broken) return;
        if (_currentRoutine is { IsRunning: true })
        {
            StopCoroutine(_currentRoutine);
            StopMovingSounds();
        }
        _currentRoutine = StartCoroutine(IsOpen ? CloseObject() : OpenObject());
    }

    public string GetInteractText() => _prompt?.Text ?? "";

    public Transform GetTransform() => Transform;

    // ---------------- motion ----------------

    IEnumerator OpenObject()
    {
        PlayRandomSound(startOpenSounds);
        IsOpen = true;
        yield return SwingTo(targetRotation, openSpeed);
        ActivateConfigurableJoint();
        EndSwing(finishOpenSounds);
    }

    IEnumerator CloseObject()
    {
        PlayRandomSound(startCloseSounds);
        DeactivateConfigurableJoint();
        IsOpen = false;
        yield return SwingTo(initialRotation, closeSpeed);
        EndSwing(finishCloseSounds);
    }

    /// <summary>Turns about the hinge with the moving sounds, closing <paramref name="speed"/> of the rest per second, and snaps at the end.</summary>
    IEnumerator SwingTo(Quaternion to, float speed)
    {
        _movingSounds = StartCoroutine(PlayMovingSounds());
        // Physics may have nudged the open part off its hinge; it turns about the hinge again from here.
        Transform.LocalPosition = _initialPosition;
        while (AngleBetween(Transform.LocalRotation, to) > 0.1f)
        {
            var t = MathF.Min(speed * Time.DeltaTime, 1f);
            Transform.LocalRotation = QuaternionMath.Slerp(Transform.LocalRotation, to, t);
            yield return null;
        }
        Transform.LocalRotation = to;
    }

    void EndSwing(AudioClip[]? finishSounds)
    {
        StopMovingSounds();
        PlayRandomSound(finishSounds);
        _currentRoutine = null;
    }

    IEnumerator PlayMovingSounds()
    {
        while (true)
        {
            if (movingSounds is { Length: > 0 })
            {
                PlayRandomSound(movingSounds);
                yield return new WaitForSeconds(movingSoundInterval);
            }
            else yield return null;
        }
    }

    public void StopMovingSounds()
    {
        if (_movingSounds == null) return;
        StopCoroutine(_movingSounds);
        _movingSounds = null;
    }

    public void PlayRandomSound(AudioClip[]? clips)
    {
        if (clips == null || clips.Length == 0 || audioSource == null) return;
        audioSource.PlayOneShot(clips[Rand.Range(0, clips.Length)]);
    }

    /// <summary>The part becomes a physical body held by its joint.</summary>
    public void ActivateConfigurableJoint()
    {
        if (configurableJoint == null || rb == null) return;
        configurableJoint.ConnectedBody = connectedBody;
        configurableJoint.Enabled = true;
        rb.IsKinematic = false;
    }

    /// <summary>The part is taken out of physics: detached and kinematic, moved only by code.</summary>
    public void DeactivateConfigurableJoint()
    {
        if (configurableJoint == null || rb == null) return;
        configurableJoint.ConnectedBody = null;
        // Without a connected body the joint would tie the part to the world; switching it off detaches it.
        configurableJoint.Enabled = false;
        rb.IsKinematic = true;
    }
}
