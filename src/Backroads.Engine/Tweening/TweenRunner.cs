using Backroads.Engine.Core;

namespace Backroads.Engine.Tweening;

/// <summary>
/// Advances every top-level tween: normal ones after routines, late ones after the late calls, fixed ones in each
/// physics step. Game time by default, real time for tweens that ask. Stepping allocates nothing: the running list
/// is reused, and tweens created while it is walked wait in a second list until the next walk.
/// </summary>
public sealed class TweenRunner : EngineSubsystem
{
    public override int Order => 100;

    readonly List<Tween> _running = new(256);
    readonly List<Tween> _incoming = new(64);
    int _walking;

    /// <summary>Top-level tweens alive (running or paused), including those created this frame.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _running) if (t.IsActive && t.parent == null) n++;
            foreach (var t in _incoming) if (t.IsActive && t.parent == null) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        if (t.queued) return;
        t.queued = true;
        if (_walking > 0) _incoming.Add(t);
        else _running.Add(t);
    }

    protected internal override void AfterUpdate() => Walk(UpdateType.Normal, (float)World.Time.DeltaTime, (float)World.Time.UnscaledDeltaTime);
    protected internal override void LateUpdate() => Walk(UpdateType.Late, (float)World.Time.DeltaTime, (float)World.Time.UnscaledDeltaTime);
    protected internal override void FixedStep(float dt) => Walk(UpdateType.Fixed, dt, dt);

    void Walk(UpdateType type, float gameDt, float realDt)
    {
        _walking++;
        try
        {
            var n = _running.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _running[i];
                if (t.parent != null || !t.IsActive || t.updateType != type) continue;
                t.Advance(t.realTime ? realDt : gameDt);
            }
        }
        finally { _walking--; }
        if (_walking == 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var t = _running[r];
            if (t.IsActive && t.parent == null) _running[w++] = t;
            else t.queued = false;
        }
        _running.RemoveRange(w, _running.Count - w);
        if (_incoming.Count > 0)
        {
            _running.AddRange(_incoming);
            _incoming.Clear();
        }
    }

    /// <summary>Stops (or completes) every top-level tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int StopTweensOf(object target, bool complete)
    {
        int count = 0;
        count += StopIn(_running, target, complete);
        count += StopIn(_incoming, target, complete);
        return count;
    }

    static int StopIn(List<Tween> list, object target, bool complete)
    {
        int count = 0;
        // Index walk: a completion callback may start new tweens on the same target; those keep running.
        var n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var t = list[i];
            if (t.parent != null || !t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            count++;
            if (complete) t.Complete();
            else t.Stop();
        }
        return count;
    }

    public void StopAll()
    {
        foreach (var t in _running.ToArray()) if (t.parent == null) t.Stop();
        foreach (var t in _incoming.ToArray()) if (t.parent == null) t.Stop();
    }

    public override void Dispose()
    {
        _running.Clear();
        _incoming.Clear();
    }
}
