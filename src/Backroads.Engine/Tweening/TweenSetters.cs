using Backroads.Engine.Core;

namespace Backroads.Engine.Tweening;

/// <summary>Chained configuration of a tween; each returns the tween itself, keeping its type.</summary>
public static class TweenSetters
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        t.curve = null;
        return t;
    }

    /// <summary>Eases by a curve read over 0..1.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        t.curve = curve;
        return t;
    }

    /// <summary>Cycles: a count, or -1 for endless.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = type;
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t.delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return t;
    }

    /// <summary>Runs on real time (keeps going at time scale 0) instead of game time.</summary>
    public static T SetUpdate<T>(this T t, bool realTime) where T : Tween
    {
        t.realTime = realTime;
        return t;
    }

    public static T SetUpdate<T>(this T t, UpdateType type, bool realTime = false) where T : Tween
    {
        t.updateType = type;
        t.realTime = realTime;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.Target = target;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.Id = id;
        return t;
    }

    public static T OnStart<T>(this T t, Action? callback) where T : Tween
    {
        t.onStart = callback;
        return t;
    }

    /// <summary>Runs after every applied value.</summary>
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween
    {
        t.onUpdate = callback;
        return t;
    }

    /// <summary>Runs once at the natural end (or on Complete); never after a stop.</summary>
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween
    {
        t.onComplete = callback;
        return t;
    }

    /// <summary>Runs when the tween is stopped before its end.</summary>
    public static T OnStop<T>(this T t, Action? callback) where T : Tween
    {
        t.onStop = callback;
        return t;
    }

    /// <summary>Runs at the end of every cycle but the last.</summary>
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween
    {
        t.onStepComplete = callback;
        return t;
    }
}
