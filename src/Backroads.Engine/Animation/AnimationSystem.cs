namespace Backroads.Engine.Animation;

/// <summary>
/// Evaluates every enabled animator once a frame, after the per-frame calls, routines and tweens and before the
/// late calls: what the game sets in Update shows in this frame's pose, and late code (cameras) sees the pose.
/// Each animator solves its rigs right after its own pose.
/// </summary>
public sealed class AnimationSystem : EngineSubsystem
{
    readonly List<Animator?> _animators = new();
    int _removed;

    public override int Order => 200; // after the tweens (100), which fade rig weights

    public int Count => _animators.Count - _removed;

    internal void Add(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        var i = _animators.IndexOf(a);
        if (i < 0) return;
        // Removal during the walk (an event that switches an object off) leaves a hole, closed after the walk.
        _animators[i] = null;
        _removed++;
    }

    protected internal override void AfterUpdate()
    {
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a == null) continue;
            try { a.Evaluate(); }
            catch (Exception ex) { World.Log.Error($"[Animator] '{a.Name}' failed: {ex}"); }
        }
        if (_removed > 0)
        {
            _animators.RemoveAll(static a => a == null);
            _removed = 0;
        }
    }
}
