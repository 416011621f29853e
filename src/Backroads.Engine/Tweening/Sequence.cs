/*
 * Plays child tweens on one shared clock, giving each a time measured from its own start. Add
 * claims a step through parent and stretches duration to cover it. When Goto moves the sequence,
 * Apply turns eased progress into a time and calls Goto on the steps, whose completions it must
 * raise itself. Cycle changes rewind the steps, and stopping marks them dead.
 */
namespace Backroads.Engine.Tweening;

/// <summary>
/// Steps on one clock. <see cref="Append"/> chains a step after everything added so far, <see cref="Join"/> starts
/// one with the step added just before, <see cref="Insert"/> at a given time. The sequence completes when its
/// last step ends. Steps must be added before the sequence starts; a sequence's default ease is linear.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<Step> _steps = new();
    /// <summary>
    /// Callbacks and intervals leave this alone: append a 2 s tween, then a 1 s interval, and Join
    /// still starts at 0.
    /// </summary>
    float _lastStart;

    struct Step
    {
        public float Start;
        public Tween Tween;
    }

    internal Sequence() { }

    protected override Ease DefaultEase => Ease.Linear;
    public int StepCount => _steps.Count;

    public Sequence Append(Tween t) => Add(t, duration, true);
    public Sequence Join(Tween t) => Add(t, _lastStart, true);
    public Sequence Insert(float atTime, Tween t) => Add(t, Math.Max(0f, atTime), true);
    public Sequence Prepend(Tween t)
    {
        var shift = t.FullDuration;
        // Step is a struct, so the shifted copy must be written back.
        for (int i = 0; i < _steps.Count; i++) { var s = _steps[i]; s.Start += shift; _steps[i] = s; }
        duration += shift;
        _lastStart = 0f;
        return Add(t, 0f, true);
    }

    public Sequence AppendInterval(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0f) duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => Add(Tween.Callback(callback), duration, false);
    public Sequence InsertCallback(float atTime, Action callback) => Add(Tween.Callback(callback), Math.Max(0f, atTime), false);

    Sequence Add(Tween t, float start, bool isStep)
    {
        if (t == this || t.parent != null || !t.IsActive)
        {
            if (Core.World.HasCurrent) Core.World.Current.Log.Warning("[Tween] a step can join one sequence once, while alive");
            return this;
        }
        if (HasStarted && Core.World.HasCurrent) Core.World.Current.Log.Warning("[Tween] step added to a sequence that already started");
        if (t.loops < 0)
        {
            if (Core.World.HasCurrent) Core.World.Current.Log.Warning("[Tween] endless step in a sequence plays one cycle");
            t.loops = 1;
        }
        t.parent = this;
        t.realTime = realTime;
        _steps.Add(new Step { Start = start, Tween = t });
        if (isStep) _lastStart = start;
        // Only ever grows: a 3 s step joined at 0 to a 2 s one gives 3, where the next Append
        // starts.
        duration = Math.Max(duration, start + t.FullDuration);
        return this;
    }

    protected override void Apply(float raw, float eased, int increment)
    {
        var time = eased * duration;
        for (int i = 0; i < _steps.Count; i++)
        {
            var s = _steps[i];
            var step = s.Tween;
            if (!step.IsActive || step.TargetGone()) continue;
            // A step already started still gets earlier times, so a yoyo cycle can carry it back
            // to its start.
            if (time < s.Start && !step.HasStarted) continue;
            var local = Math.Min(time - s.Start, step.FullDuration);
            if (step.Goto(local)) step.Invoke(step.onComplete, "completion");
        }
    }

    protected override void OnLoopChanged(int from, int to)
    {
        // A negative from means the first cycle is just beginning; yoyo needs the steps' state to
        // play backward.
        if (from < 0 || loopType == LoopType.Yoyo) return;
        // Last to first, so where steps share a target the earliest one's start value is written
        // last.
        for (int i = _steps.Count - 1; i >= 0; i--) _steps[i].Tween.Rewind();
    }

    protected override void RewindValues()
    {
        for (int i = _steps.Count - 1; i >= 0; i--) _steps[i].Tween.Rewind();
    }

    protected override void OnStopped()
    {
        for (int i = 0; i < _steps.Count; i++) _steps[i].Tween.MarkDead();
    }
}
