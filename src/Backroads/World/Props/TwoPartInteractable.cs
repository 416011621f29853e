using Backroads.Engine.Tweening;

namespace Backroads.World.Props;

/// <summary>
/// An opening prop of two parts that move one after the other (a pair of curtain panels, the two flaps of a lid),
/// either of which may be absent. One motion is one sequence: the first part's move, an optional pause, the
/// second part's move, then arrival, which puts both parts exactly at their ends.
/// </summary>
public abstract class TwoPartInteractable : TweenedInteractable
{
    /// <summary>Shortest move of a part, seconds.</summary>
    public float minDuration = 0.18f;
    /// <summary>Longest move of a part, seconds; 0 never limits.</summary>
    public float maxDuration;
    /// <summary>Pause between the two parts' moves, seconds (used when above 0).</summary>
    public float gapBetween;

    protected Sequence? seq;

    /// <summary>The state last reached.</summary>
    public bool IsOpened => AtFarEnd;
    /// <summary>Direction of the motion under way or last made.</summary>
    public bool IsMovingToOpen => TowardFarEnd;
    public bool IsMoving => seq is { IsActive: true };
    public Sequence? Motion => seq;

    /// <summary>Units (of position or degrees) per second of a part's move.</summary>
    protected abstract float Speed { get; }

    /// <summary>Whether the first part (a) moves first in this direction.</summary>
    protected abstract bool PartAFirst(bool toOpen);

    /// <summary>The move of part a (or b) toward its end for <paramref name="toOpen"/>, from where it is now.</summary>
    protected abstract Tween MovePart(bool partA, bool toOpen, UpdateType update);

    /// <summary>Puts part a (or b) at once at its end for <paramref name="open"/>.</summary>
    protected abstract void PlacePart(bool partA, bool open);

    /// <summary>The update the sequence runs in.</summary>
    protected virtual UpdateType MoveUpdate => UpdateType.Normal;

    /// <summary>Called as a motion starts, before any part moves.</summary>
    protected virtual void OnMoveStarting(bool toOpen) { }

    protected override bool MotionAlive => IsMoving;

    protected override void StopMotion()
    {
        if (seq is { IsActive: true }) seq.Stop();
    }

    protected override void BeginMotion(bool toFarEnd) => StartMove(toFarEnd);

    protected override void SettleAt(bool farEnd)
    {
        PlacePart(true, farEnd);
        PlacePart(false, farEnd);
    }

    public void StartMove(bool toOpen)
    {
        TowardFarEnd = toOpen;
        OnMoveStarting(toOpen);
        var update = MoveUpdate;
        bool aFirst = PartAFirst(toOpen);
        var s = Tween.Sequence().SetEase(Ease.Linear).SetUpdate(update, useUnscaledTime);
        seq = s;
        s.Append(MovePart(aFirst, toOpen, update));
        if (gapBetween > 0f) s.AppendInterval(gapBetween);
        s.Append(MovePart(!aFirst, toOpen, update));
        s.Append(Tween.Delay(0f, OnSequenceComplete));
    }

    void OnSequenceComplete() => Arrive();

    /// <summary>Seconds a part takes for <paramref name="amount"/> (distance or degrees); 0 when the speed is 0 or less.</summary>
    public float CalcDuration(float amount) => DurationAt(amount, Speed, minDuration, maxDuration);

    /// <summary>
    /// One part's step in the sequence: nothing for an absent part; placed at once, while the sequence is being
    /// built, when there is no time to take; otherwise the tween <paramref name="move"/> makes, eased and clocked.
    /// </summary>
    protected Tween PartMove(Transform? part, float duration, Ease ease, UpdateType update,
        Action<Transform> placeAtOnce, Func<Transform, Tween> move)
    {
        if (part == null) return Tween.Delay(0f);
        if (duration <= 0f || Speed <= 0f)
        {
            placeAtOnce(part);
            return Tween.Delay(0f);
        }
        return move(part).SetEase(ease).SetUpdate(update, useUnscaledTime);
    }
}
