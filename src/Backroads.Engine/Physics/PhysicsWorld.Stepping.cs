using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;

namespace Backroads.Engine.Physics;

// The fixed step: transforms pushed in, kinematic targets aimed, Jitter stepped with the substep hooks, poses pulled back.
public sealed partial class PhysicsWorld
{
    Action<float>[] _preSubstep = Array.Empty<Action<float>>();
    Action<float>[] _postSubstep = Array.Empty<Action<float>>();
    bool _inSubstep;
    float _substepDt;
    int _step;

    /// <summary>
    /// Runs before each solver substep with the substep's length in seconds: the place for forces that must be
    /// fresh every substep (a wheel's tyre force, a winch's pull). Forces added there through
    /// <see cref="Rigidbody"/> count over the substep, not the whole fixed step. Handlers run in the order
    /// they were added, on the stepping thread; they may push bodies and read their live state
    /// (<see cref="Rigidbody.WorldCenterOfMass"/>, velocities: transforms are written only after the whole step),
    /// but must not add or remove bodies, colliders or joints, nor switch a body kinematic (do that in FixedUpdate).
    /// Subscribe once (keep the delegate) and unsubscribe when done; running the handlers allocates nothing.
    /// </summary>
    public event Action<float> PreSubstep
    {
        add => _preSubstep = WithHook(_preSubstep, value);
        remove => _preSubstep = WithoutHook(_preSubstep, value);
    }

    /// <summary>Runs after each solver substep (bodies moved, joints solved), with the substep's length; same rules as <see cref="PreSubstep"/>.</summary>
    public event Action<float> PostSubstep
    {
        add => _postSubstep = WithHook(_postSubstep, value);
        remove => _postSubstep = WithoutHook(_postSubstep, value);
    }

    /// <summary>The time a force added now acts for: the substep inside a substep hook, else the fixed step.</summary>
    internal float ForceDeltaTime => _inSubstep ? _substepDt : World.Time.FixedDeltaTime;

    // Copy on change: a handler that adds or removes handlers while they run leaves the running pass as it was.
    static Action<float>[] WithHook(Action<float>[] hooks, Action<float>? hook)
    {
        if (hook == null) return hooks;
        var next = new Action<float>[hooks.Length + 1];
        hooks.CopyTo(next, 0);
        next[^1] = hook;
        return next;
    }

    static Action<float>[] WithoutHook(Action<float>[] hooks, Action<float>? hook)
    {
        int at = hook == null ? -1 : Array.LastIndexOf(hooks, hook);
        if (at < 0) return hooks;
        var next = new Action<float>[hooks.Length - 1];
        Array.Copy(hooks, 0, next, 0, at);
        Array.Copy(hooks, at + 1, next, at, hooks.Length - at - 1);
        return next;
    }

    void RunPreSubstep(TimeStep ts) => RunHooks(_preSubstep, ts.SubstepDt);

    void RunPostSubstep(TimeStep ts) => RunHooks(_postSubstep, ts.SubstepDt);

    void RunHooks(Action<float>[] hooks, float dt)
    {
        if (hooks.Length == 0) return;
        _inSubstep = true;
        _substepDt = dt;
        for (int i = 0; i < hooks.Length; i++)
        {
            // A failing handler must not leave Jitter half way through its step.
            try { hooks[i](dt); }
            catch (Exception ex) { World.Log.Error($"[{hooks[i].Target?.GetType().Name ?? "Physics"}] substep hook {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
        _inSubstep = false;
    }

    /// <summary>Moves every body whose transform was changed by code to its transform, so queries see it at once.</summary>
    public void SyncTransforms()
    {
        BuildPending();
        CompactLinks();
        for (int i = 0; i < Links.Count; i++)
        {
            var l = Links[i];
            if (l is null) continue;
            if (l.Transform.Version == l.SyncedVersion) continue;
            if (l.ScaleChanged()) l.RebuildShapes();
            else l.PushPose();
            if (l.Rigidbody is { IsKinematic: false }) l.Body.SetActivationState(true);
        }
    }

    protected internal override void FixedStep(float dt)
    {
        SyncTransforms();
        for (int i = 0; i < Joints.Count; i++)
        {
            Joints[i].Refresh(this);
            Joints[i].Update(this);
        }
        float inv = 1f / dt;
        for (int i = 0; i < Links.Count; i++)
        {
            var l = Links[i];
            if (l is null) continue; // taken out by a hook during this step
            if (l.IsStatic) continue;
            if (l.HasMoveTarget || l.HasRotateTarget) AimKinematic(l, inv);
            l.PreVelocity = PhysicsMath.V(l.Body.Velocity);
        }
        Jitter.Step(dt, MultiThreaded);
        for (int i = 0; i < Links.Count; i++)
        {
            var l = Links[i];
            if (l is null) continue; // taken out by a hook during this step
            if (l.Rigidbody == null) continue;
            if (l.HasMoveTarget || l.HasRotateTarget) { FinishKinematic(l); continue; }
            if (!l.Rigidbody.IsKinematic && l.Body.IsActive) l.PullPose();
        }
        _step++;
        DetectTriggers();
        DetectCollisions();
        DispatchEvents();
    }

    static void AimKinematic(BodyLink l, float invDt)
    {
        var b = l.Body;
        if (l.HasMoveTarget)
        {
            var target = l.MoveTarget + Vector3.Transform(l.Com, l.HasRotateTarget ? l.RotateTarget : PhysicsMath.Q(b.Orientation));
            b.Velocity = PhysicsMath.J((target - PhysicsMath.V(b.Position)) * invDt);
        }
        if (l.HasRotateTarget)
        {
            var delta = l.RotateTarget * Quaternion.Inverse(PhysicsMath.Q(b.Orientation));
            if (delta.W < 0) delta = -delta;
            var angle = 2 * MathF.Acos(Math.Clamp(delta.W, -1, 1));
            var s = MathF.Sqrt(Math.Max(0, 1 - delta.W * delta.W));
            b.AngularVelocity = s < 1e-6f ? JVector.Zero : PhysicsMath.J(new Vector3(delta.X, delta.Y, delta.Z) / s * (angle * invDt));
        }
    }

    static void FinishKinematic(BodyLink l)
    {
        var t = l.Transform;
        if (l.HasRotateTarget) t.Rotation = l.RotateTarget;
        if (l.HasMoveTarget) t.Position = l.MoveTarget;
        l.HasMoveTarget = l.HasRotateTarget = false;
        l.Body.Velocity = JVector.Zero;
        l.Body.AngularVelocity = JVector.Zero;
        l.PushPose();
    }
}
