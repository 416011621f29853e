using System.Collections;

namespace Backroads.Engine.Core;

/// <summary>Handle of a running routine; yield it to wait for that routine to end.</summary>
public sealed class Coroutine
{
    internal Routine? Routine;
    public bool IsRunning => Routine is { Finished: false };
}

/// <summary>Base of things a routine can yield to wait.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits N seconds of game time; never resumes while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits N seconds of real time; runs at time scale 0 too.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

/// <summary>Resumes after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Resumes in the first frame where the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes in the first frame where the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Something that finishes later, such as an async scene load; a routine can yield it.</summary>
public interface IAwaitableOperation
{
    bool IsDone { get; }
}

internal enum WaitKind
{
    NextFrame,
    GameTime,
    RealTime,
    FixedStep,
    EndOfFrame,
    Until,
    While,
    Routine,
    Operation,
}

internal sealed class Routine
{
    public Component Owner = null!;
    public Coroutine Handle = null!;
    public readonly Stack<IEnumerator> Stack = new();
    public WaitKind Wait;
    public double WaitUntilTime;
    public Func<bool>? Condition;
    public Routine? Child;
    public IAwaitableOperation? Operation;
    public bool Finished;
    public int StartedFrame;
}

/// <summary>Runs the routines of one world. A routine stops for good when its object is switched off or destroyed.</summary>
internal sealed class RoutineRunner
{
    readonly World _world;
    readonly List<Routine> _all = new();
    readonly List<Routine> _scratch = new();

    public RoutineRunner(World world) => _world = world;

    public int Count => _all.Count;

    public Coroutine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner, StartedFrame = _world.Time.FrameCount };
        r.Handle = new Coroutine { Routine = r };
        r.Stack.Push(body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            // Starting a routine on an inactive object is a no-op, as the object could never resume it.
            Log.Warning($"Routine not started: '{owner.Name}' ({owner.GetType().Name}) is inactive");
            r.Finished = true;
            return r.Handle;
        }
        (owner.Routines ??= new List<Routine>()).Add(r);
        _all.Add(r);
        Advance(r, null);
        return r.Handle;
    }

    public void Stop(Coroutine handle)
    {
        if (handle.Routine is { } r) Finish(r);
    }

    public void StopAll(Component owner)
    {
        if (owner.Routines == null) return;
        foreach (var r in owner.Routines.ToArray()) Finish(r);
    }

    void Finish(Routine r)
    {
        if (r.Finished) return;
        r.Finished = true;
        r.Owner.Routines?.Remove(r);
        r.Stack.Clear();
    }

    /// <summary>Resumes every routine whose wait of <paramref name="kind"/> is over.</summary>
    public void Resume(WaitKind phase)
    {
        if (_all.Count == 0) return;
        // The fixed step resumes only the routines waiting for it; most steps none is, and the same frame's
        // per-frame point still stops the routines of objects switched off.
        if (phase == WaitKind.FixedStep && !AnyWaiting(phase)) return;
        _scratch.Clear();
        _scratch.AddRange(_all);
        var frame = _world.Time.FrameCount;
        foreach (var r in _scratch)
        {
            if (r.Finished) continue;
            if (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy) { Finish(r); continue; }
            if (!Ready(r, phase, frame)) continue;
            Advance(r, null);
        }
        _all.RemoveAll(static r => r.Finished);
    }

    bool AnyWaiting(WaitKind wait)
    {
        for (int i = 0; i < _all.Count; i++)
            if (_all[i].Wait == wait && !_all[i].Finished) return true;
        return false;
    }

    bool Ready(Routine r, WaitKind phase, int frame)
    {
        const double eps = 1e-7;
        switch (phase)
        {
            case WaitKind.FixedStep:
                return r.Wait == WaitKind.FixedStep;
            case WaitKind.EndOfFrame:
                return r.Wait == WaitKind.EndOfFrame;
        }
        // Normal per-frame resume point.
        switch (r.Wait)
        {
            case WaitKind.NextFrame: return frame > r.StartedFrame;
            case WaitKind.GameTime: return _world.Time.GameTime + eps >= r.WaitUntilTime;
            case WaitKind.RealTime: return _world.Time.UnscaledTime + eps >= r.WaitUntilTime;
            case WaitKind.Until: return r.Condition!();
            case WaitKind.While: return !r.Condition!();
            case WaitKind.Routine: return r.Child!.Finished;
            case WaitKind.Operation: return r.Operation!.IsDone;
            default: return false;
        }
    }

    /// <summary>Steps the routine until it yields something to wait for, or ends.</summary>
    void Advance(Routine r, object? _)
    {
        while (!r.Finished && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error($"[{r.Owner.GetType().Name}] routine failed: {ex}");
                Finish(r);
                return;
            }
            if (r.Finished) return; // stopped from inside itself
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    r.Wait = WaitKind.NextFrame;
                    r.StartedFrame = _world.Time.FrameCount;
                    return;
                case WaitForSeconds w:
                    r.Wait = WaitKind.GameTime;
                    r.WaitUntilTime = _world.Time.GameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = WaitKind.RealTime;
                    r.WaitUntilTime = _world.Time.UnscaledTime + w.Seconds;
                    return;
                case WaitForFixedUpdate:
                    r.Wait = WaitKind.FixedStep;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = WaitKind.EndOfFrame;
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    r.Wait = WaitKind.Until; r.Condition = u.Condition;
                    return;
                case WaitWhile w:
                    if (!w.Condition()) continue;
                    r.Wait = WaitKind.While; r.Condition = w.Condition;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Coroutine c:
                    if (c.Routine is not { Finished: false } child) continue;
                    r.Wait = WaitKind.Routine; r.Child = child;
                    return;
                case IAwaitableOperation op:
                    if (op.IsDone) continue;
                    r.Wait = WaitKind.Operation; r.Operation = op;
                    return;
                default:
                    // Any other value waits one frame.
                    r.Wait = WaitKind.NextFrame;
                    r.StartedFrame = _world.Time.FrameCount;
                    return;
            }
        }
        Finish(r);
    }

    public void Clear()
    {
        foreach (var r in _all) { r.Finished = true; r.Owner.Routines = null; }
        _all.Clear();
    }
}
