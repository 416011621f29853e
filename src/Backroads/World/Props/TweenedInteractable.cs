using Backroads.Engine.Localization;
using Backroads.Engine.Tweening;
using Backroads.World.Interaction;

namespace Backroads.World.Props;

/// <summary>
/// What the opening props moved by tweens share (curtains, turning doors, two-part lids): the prompt in the
/// selected language, the press that toggles (or, during a motion, turns back from the pose reached), the
/// ease and clock of the moves, their time at a given speed, and stopping the motion where it is when the
/// prop is switched off. A prop rests at one of two ends: where it starts (closed) or its far end (opened,
/// turned to its target).
/// </summary>
public abstract class TweenedInteractable : Component, PersonInteractable
{
    /// <summary>The prompt text's table entry; empty gives <see cref="fallbackInteractText"/>.</summary>
    public LocalizedString? interactTextLocalized;
    /// <summary>The prompt until the lookup answers, and for a missing entry (empty when not set).</summary>
    public string? fallbackInteractText;
    /// <summary>In-out sine moves, otherwise linear.</summary>
    public bool smooth = true;
    /// <summary>The moves (and their pauses and shakes) run on real time, going on while the game is paused.</summary>
    public bool useUnscaledTime;

    LocalizedPrompt? _prompt;

    /// <summary>The end last reached (true: the far end).</summary>
    protected bool AtFarEnd { get; set; }
    /// <summary>Direction of the motion under way or last made (true: toward the far end).</summary>
    protected bool TowardFarEnd { get; set; }

    /// <summary>Runs once at the end of every finished motion, with the end reached (true: the far end).</summary>
    public event Action<bool>? MotionCompleted;

    /// <summary>Something a press has to stop first is still running.</summary>
    protected abstract bool MotionAlive { get; }

    /// <summary>Stops everything the motion runs, where it is.</summary>
    protected abstract void StopMotion();

    /// <summary>Starts the motion toward the far end, or back to the start.</summary>
    protected abstract void BeginMotion(bool toFarEnd);

    /// <summary>Puts the prop exactly at the end just reached (and whatever else arriving there does).</summary>
    protected abstract void SettleAt(bool farEnd);

    protected Ease MoveEase => smooth ? Ease.InOutSine : Ease.Linear;

    /// <summary>
    /// Seconds to cover <paramref name="amount"/> (distance or degrees) at <paramref name="speed"/> per second,
    /// at least <paramref name="min"/> and, when <paramref name="max"/> is above 0, at most that; 0 (at once)
    /// when the speed is 0 or less.
    /// </summary>
    protected static float DurationAt(float amount, float speed, float min = 0f, float max = 0f)
    {
        if (speed <= 0f) return 0f;
        var d = MathF.Max(amount / speed, min);
        if (max > 0f) d = MathF.Min(d, max);
        return d;
    }

    protected override void Awake()
    {
        // Made here, not when constructed, so that a copied prop looks up and listens on a prompt of its own.
        _prompt = new LocalizedPrompt(this, () => interactTextLocalized, () => fallbackInteractText);
        _prompt.Refresh();
    }

    protected override void OnEnable() => _prompt?.Listen(true);

    protected override void OnDisable()
    {
        _prompt?.Listen(false);
        StopMotion();
    }

    protected override void OnDestroy() => StopMotion();

    // ---------------- PersonInteractable ----------------

    public void Interact(Transform? interactorTransform)
    {
        // A switched-off prop stays as it is: its motion could not be stopped by switching it off again.
        if (!IsActiveAndEnabled) return;
        bool from = AtFarEnd;
        if (MotionAlive)
        {
            StopMotion();
            from = TowardFarEnd;
        }
        TowardFarEnd = !from;
        BeginMotion(!from);
    }

    public string GetInteractText() => _prompt?.Text ?? "";

    public Transform GetTransform() => Transform;

    /// <summary>The motion under way has ended: its direction becomes the end reached, and listeners hear of it.</summary>
    protected void Arrive()
    {
        AtFarEnd = TowardFarEnd;
        SettleAt(AtFarEnd);
        MotionCompleted?.Invoke(AtFarEnd);
    }
}
