using System.Collections;
using System.Numerics;
using Backroads.Engine.Animation;
using Backroads.Engine.Audio;
using Backroads.Engine.Localization;
using Backroads.Engine.Physics;
using Backroads.World.Interaction;

namespace Backroads.World.Ferry;

/// <summary>
/// A ferry worked from the car: a press sends it in a straight line from the landing it was last brought to
/// (<see cref="pointA"/> or <see cref="pointB"/>) to the other at <see cref="moveSpeed"/> m/s of game time, with
/// the "Forward" trigger and its sound. A press while it crosses is ignored: the crossing under way goes on.
/// </summary>
public sealed class ParomInteractable : Component, MyInteractable
{
    public const string ForwardTrigger = "Forward";

    public LocalizedString? interactTextLocalized;
    public Transform? pointA, pointB;
    public float moveSpeed = 5f;
    public bool isAtPointA = true;
    public AudioClip? soundClip;

    Animator? animator;
    Rigidbody? rb;
    AudioSource? audioSource;
    // Set before the routine starts: a crossing that arrives at once clears it inside its first step.
    bool _crossing;

    public bool IsCrossing => _crossing;
    public int Crossings { get; private set; }

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        rb = GetComponent<Rigidbody>();
        audioSource = GetComponent<AudioSource>();
    }

    public void Interact(Transform? interactorTransform)
    {
        // One crossing at a time: a second routine would head for the same landing and flip the flag twice.
        if (_crossing) return;
        if (pointA == null || pointB == null)
        {
            Log.Error($"[ParomInteractable] '{Name}' needs both landing points set");
            return;
        }
        animator?.SetTrigger(ForwardTrigger);
        PlaySound();
        _crossing = true;
        StartCoroutine(MoveBetweenPoints());
    }

    /// <summary>Asked afresh on every call, so it is always in the selected language.</summary>
    public string GetInteractText() => interactTextLocalized is { IsEmpty: false } t ? t.GetLocalizedString() : "";

    public Transform GetTransform() => Transform;

    public void PlaySound()
    {
        if (audioSource == null || soundClip == null) return;
        audioSource.Clip = soundClip;
        audioSource.Stop();
        audioSource.Play();
    }

    public IEnumerator MoveBetweenPoints()
    {
        var start = (isAtPointA ? pointA! : pointB!).Position;
        var end = (isAtPointA ? pointB! : pointA!).Position;
        var length = Vector3.Distance(start, end);
        var t0 = Time.GameTime;
        while (true)
        {
            // Landings that coincide: there is nowhere to go, so it is there.
            if (Vector3.Distance(Transform.Position, end) <= 0.01f || length < 1e-4f)
            {
                MoveTo(end);
                isAtPointA = !isAtPointA;
                Crossings++;
                _crossing = false;
                yield break;
            }
            var f = Math.Clamp((Time.GameTime - t0) * moveSpeed / length, 0f, 1f);
            MoveTo(start + (end - start) * f);
            yield return null;
        }
    }

    void MoveTo(Vector3 p)
    {
        if (rb != null) rb.MovePosition(p);
        else Transform.Position = p;
    }

    // A switched-off ferry's routine stops; it can be sent again from where it is.
    protected override void OnDisable() => _crossing = false;
}
