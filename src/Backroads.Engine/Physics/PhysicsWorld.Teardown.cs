using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Backroads.Engine.Physics;

// A scene switch: the old scene's bodies leave the Jitter world together at the end, not one by one.
public sealed partial class PhysicsWorld
{
    bool _tearingDown;
    readonly List<JRigidBody> _leavingBodies = new();

    protected internal override void BeginSceneTeardown()
    {
        _tearingDown = true;
        _leavingBodies.Clear();
    }

    protected internal override void EndSceneTeardown()
    {
        _tearingDown = false;
        if (_leavingBodies.Count == 0) return;
        CompactLinks();
        // Nothing stays (the usual case): the Jitter world is emptied in one go. Bodies that live on across
        // scenes keep it, and the leaving ones go one by one as before.
        if (Links.Count == 0 && Joints.Count == 0) Jitter.Clear();
        else
            foreach (var body in _leavingBodies) Jitter.Remove(body);
        _leavingBodies.Clear();
    }

    /// <summary>During a scene's teardown a body's removal waits for the rest of the scene; false otherwise.</summary>
    internal bool RemoveLater(JRigidBody body)
    {
        if (!_tearingDown) return false;
        _leavingBodies.Add(body);
        return true;
    }

    /// <summary>Whether colliders left by a removed body should stand on their own (not while their scene goes).</summary>
    internal bool KeepsOrphanColliders => !_tearingDown;
}
