using Backroads.Engine.Core;

namespace Backroads.Engine.Tweening;

/// <summary>
/// A running animation of something over time: a value tween, a shake, a delay or a <see cref="Sequence"/>.
/// Created through the static entries (<c>Tween.Move</c>, <c>Tween.To</c>, <c>Tween.Sequence</c>...), configured with
/// the chained setters of <see cref="TweenSetters"/>, advanced by the <see cref="TweenRunner"/> subsystem.
/// The completion callback runs exactly once, at the natural end or on <see cref="Complete"/>, never after a stop.
/// </summary>
public abstract partial class Tween
{
    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.Unset;
    internal AnimationCurve? curve;
    internal UpdateType updateType;
    internal bool realTime;
    internal Action? onStart, onUpdate, onComplete, onStop, onStepComplete;
    internal Sequence? parent;
    internal bool queued;

    float _time;
    int _lastLoop = -1;
    bool _started, _finished, _dead, _paused;

    /// <summary>What the tween animates; <see cref="StopTweensOf"/> and <see cref="CompleteTweensOf"/> look at it.</summary>
    public object? Target { get; internal set; }
    public object? Id { get; set; }

    /// <summary>Alive: neither completed nor stopped.</summary>
    public bool IsActive => !_dead;
    public bool IsPlaying => !_dead && !_paused;
    public bool IsComplete => _finished;
    public bool HasStarted => _started;
    public bool IsInSequence => parent != null;
    public UpdateType UpdateType => updateType;
    public bool IsRealTime => realTime;
    public float DelaySeconds => delay;
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public Ease Ease => ease == Ease.Unset ? DefaultEase : ease;

    /// <summary>The eased share of the current cycle done, as last applied (0 to 1, beyond for overshooting eases).</summary>
    public float EasedProgress { get; private set; }
    public int CompletedLoops { get; private set; }

    protected virtual Ease DefaultEase => Easing.Default;

    /// <summary>One cycle's length, or every cycle's (infinity for endless loops).</summary>
    public float Duration(bool includeLoops = true)
    {
        if (!includeLoops) return duration;
        return loops < 0 ? float.PositiveInfinity : duration * loops;
    }

    /// <summary>Time played since the delay ended: all cycles, or only the current cycle.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        var local = MathF.Max(0f, _time - delay);
        var full = Duration();
        if (local > full) local = full;
        if (includeLoops || duration <= 0f) return local;
        if (_finished) return duration;
        return local - MathF.Floor(local / duration) * duration;
    }

    public float ElapsedPercentage(bool includeLoops = true)
    {
        var d = Duration(includeLoops);
        if (float.IsInfinity(d)) d = duration;
        if (d <= 0f) return _finished ? 1f : 0f;
        return Mathf.Clamp01(Elapsed(includeLoops) / d);
    }

    /// <summary>Delay plus all cycles; endless tweens count one cycle (a sequence cannot wait forever).</summary>
    internal float FullDuration => delay + duration * Math.Max(1, loops);

    // ---------------- control ----------------

    public void Pause() => _paused = true;
    public void Play() => _paused = false;

    /// <summary>Stops where it is; the completion does not run, the stop callback does. With <paramref name="complete"/>, completes instead.</summary>
    public void Stop(bool complete = false)
    {
        if (_dead) return;
        if (complete) { Complete(); return; }
        _dead = true;
        if (parent == null) Invoke(onStop, "stop");
        OnStopped();
    }

    /// <summary>Jumps to the end (the end of the current cycle for endless tweens), runs the completion once and ends.</summary>
    public void Complete()
    {
        if (_dead || parent != null) return;
        if (TargetGone()) { _dead = true; return; }
        var end = loops < 0
            ? delay + (MathF.Floor(MathF.Max(0f, _time - delay) / MathF.Max(duration, 1e-6f)) + 1f) * duration
            : delay + Duration();
        if (loops < 0) loops = Math.Max(1, (int)MathF.Round((end - delay) / MathF.Max(duration, 1e-6f)));
        try { Goto(end); }
        catch (Exception ex) { LogFailure(ex); }
        FinishTopLevel();
    }

    internal void FinishTopLevel()
    {
        if (_dead) return;
        _dead = true;
        _finished = true;
        Invoke(onComplete, "completion");
    }

    /// <summary>Advances a top-level tween by <paramref name="dt"/>; true when it ended this call.</summary>
    internal void Advance(float dt)
    {
        if (_dead || _paused) return;
        if (TargetGone()) { _dead = true; return; }
        bool done;
        try { done = Goto(_time + dt); }
        catch (Exception ex)
        {
            LogFailure(ex);
            _dead = true;
            return;
        }
        if (done) FinishTopLevel();
    }

    internal bool TargetGone() => Target is EngineObject eo && eo.IsDestroyed;

    internal void MarkDead() => _dead = true;
    protected virtual void OnStopped() { }

    /// <summary>
    /// Puts the tween at <paramref name="time"/> (delay included). Returns true the moment it reaches its natural end.
    /// Sequences call this on their steps with their own clock, so steps may also go backward.
    /// </summary>
    internal bool Goto(float time)
    {
        if (time < 0f) time = 0f;
        _time = time;
        if (time < delay && !_started) return false;
        var local = MathF.Max(0f, time - delay);
        if (!_started)
        {
            _started = true;
            WarnIfTargetOff();
            Startup();
            Invoke(onStart, "start");
        }

        bool finished = loops >= 0 && local >= duration * loops;
        int loop;
        float t;
        if (duration <= 0f)
        {
            loop = loops < 0 ? 0 : Math.Max(0, loops - 1);
            t = 1f;
            finished = true;
        }
        else if (finished)
        {
            loop = Math.Max(0, loops - 1);
            t = 1f;
        }
        else
        {
            loop = (int)(local / duration);
            t = (local - loop * duration) / duration;
        }

        if (loop != _lastLoop)
        {
            if (_lastLoop >= 0 && loop > _lastLoop)
            {
                // Finish every cycle passed in this update first, so steps and callbacks at a cycle's end are not skipped.
                for (int k = _lastLoop; k < loop; k++)
                {
                    float endPos = loopType == LoopType.Yoyo && (k & 1) == 1 ? 0f : 1f;
                    var ee = ease == Ease.Unset ? DefaultEase : ease;
                    Apply(endPos, Easing.Evaluate(ee, curve, endPos), loopType == LoopType.Incremental ? k : 0);
                    Invoke(onStepComplete, "cycle");
                    OnLoopChanged(k, k + 1);
                }
            }
            else OnLoopChanged(_lastLoop, loop);
            _lastLoop = loop;
        }
        CompletedLoops = finished ? Math.Max(loops, 1) : loop;

        float pos = loopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - t : t;
        var e = ease == Ease.Unset ? DefaultEase : ease;
        EasedProgress = Easing.Evaluate(e, curve, pos);
        Apply(pos, EasedProgress, loopType == LoopType.Incremental ? loop : 0);
        Invoke(onUpdate, "update");

        if (finished && !_finished)
        {
            _finished = true;
            return true;
        }
        if (!finished) _finished = false;
        return false;
    }

    /// <summary>Back to the state before it started, for a sequence that begins a new cycle.</summary>
    internal void Rewind()
    {
        if (!_started) return;
        RewindValues();
        _started = false;
        _time = 0f;
        _lastLoop = -1;
        _finished = false;
        EasedProgress = 0f;
        CompletedLoops = 0;
    }

    /// <summary>Takes the start value (from where the animated thing is when the tween begins).</summary>
    protected virtual void Startup() { }
    /// <param name="raw">Linear share of the current cycle (after yoyo).</param>
    /// <param name="eased">The eased share.</param>
    /// <param name="increment">How many cycles to add for incremental loops (0 otherwise).</param>
    protected abstract void Apply(float raw, float eased, int increment);
    protected virtual void OnLoopChanged(int from, int to) { }
    protected virtual void RewindValues() { Apply(0f, 0f, 0); }

    void WarnIfTargetOff()
    {
        if (!WarnOnDisabledTargets) return;
        GameObject? go = Target switch { Component c => c.GameObject, GameObject g => g, _ => null };
        if (go != null && !go.IsDestroyed && !go.ActiveInHierarchy && World.HasCurrent)
            World.Current.Log.Warning($"[Tween] tween started on '{go.Name}', which is switched off");
    }

    internal void Invoke(Action? callback, string what)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception ex)
        {
            if (World.HasCurrent) World.Current.Log.Error($"[Tween] {what} callback failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }

    void LogFailure(Exception ex)
    {
        if (World.HasCurrent) World.Current.Log.Error($"[Tween] tween of {Target ?? "(no target)"} failed and was stopped: {ex.GetType().Name}: {ex.Message}");
    }
}
