/*
 * Swings a boom between two local rotations fixed in Awake, the closed one being the pose the boom
 * has at that moment. Interact picks the direction, RotateTo replaces the running tween with one
 * starting at the current rotation, and a sound follows. SetOpen and RecalculateOpenRotation move
 * the boom silently through the same RotateTo. The prompt object supplies the interaction text and
 * listens only while the component is enabled.
 */
using System.Numerics;
using Backroads.Engine.Audio;
using Backroads.Engine.Localization;
using Backroads.Engine.Tweening;
using Backroads.World.Interaction;

namespace Backroads.World.Props;

/// <summary>
/// A road barrier worked from the car: a press swings the boom about its own X axis between closed and open
/// (<see cref="openAngleX"/>), reversing from where it is when pressed mid-swing, with one of its sounds. With
/// <see cref="allowToggle"/> off a press only opens it.
/// </summary>
public sealed class BarrierInteractable : Component, MyInteractable
{
    public Transform? rotateTarget;
    public float openAngleX = -90f;
    public float duration = 0.6f;
    public Ease ease = Ease.OutCubic;
    public bool allowToggle = true;
    public LocalizedString? interactTextLocalized;
    public AudioClip[] interactionSounds = Array.Empty<AudioClip>();

    AudioSource? persistentAudioSource;
    /// <summary>
    /// The state last asked for, set when a swing starts, so mid-swing it already names the end
    /// being approached.
    /// </summary>
    bool isOpen;
    Quaternion closedLocalRot = Quaternion.Identity, openLocalRot = Quaternion.Identity;
    Tween? rotateTween;
    LocalizedPrompt? _prompt;

    public bool IsSwinging => rotateTween is { IsActive: true };
    public AudioSource? Source => persistentAudioSource;

    protected override void Awake()
    {
        rotateTarget ??= Transform;
        closedLocalRot = rotateTarget.LocalRotation;
        // Multiplying on the right turns about the boom's own X axis, whatever its closed pose;
        // -90 degrees becomes about -1.571 radians.
        openLocalRot = closedLocalRot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, openAngleX * Mathf.Deg2Rad);
        persistentAudioSource = AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.SpatialBlend = 1f; });
        _prompt = new LocalizedPrompt(this, () => interactTextLocalized, () => "");
    }

    protected override void Start() => _prompt?.Refresh();

    protected override void OnEnable() => _prompt?.Listen(true);

    protected override void OnDisable()
    {
        _prompt?.Listen(false);
        // The boom stays where the swing stopped while isOpen keeps the requested end; enabling
        // again does not resume it.
        rotateTween?.Stop();
        rotateTween = null;
    }

    public void Interact(Transform? interactorTransform)
    {
        if (allowToggle) RotateTo(!isOpen);
        else if (!isOpen) RotateTo(true);
        // Plays on every press, even when toggling is off and the open boom does not move.
        PlayInteractionSound();
    }

    public string GetInteractText() => _prompt?.Text ?? "";

    public Transform GetTransform() => Transform;

    public bool IsOpen() => isOpen;

    public void SetOpen(bool open) => RotateTo(open);

    public void RotateTo(bool open)
    {
        isOpen = open;
        rotateTween?.Stop();
        var boom = rotateTarget ?? Transform;
        // The full duration applies from any starting angle: a reversal halfway through a 0.6
        // swing takes another 0.6 for the shorter way back.
        rotateTween = Tween.To(() => boom.LocalRotation, q => boom.LocalRotation = q, open ? openLocalRot : closedLocalRot, duration).SetEase(ease);
    }

    public void RecalculateOpenRotation(float newOpenAngleX)
    {
        openAngleX = newOpenAngleX;
        openLocalRot = closedLocalRot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, openAngleX * Mathf.Deg2Rad);
        // A closed or closing boom is left alone and uses the new angle at its next opening.
        if (isOpen) RotateTo(true);
    }

    public void PlayInteractionSound()
    {
        if (interactionSounds.Length == 0 || persistentAudioSource == null) return;
        if (persistentAudioSource.IsPlaying) persistentAudioSource.Stop();
        persistentAudioSource.Clip = interactionSounds[Rand.Range(0, interactionSounds.Length)];
        persistentAudioSource.Play();
    }
}
