using System.Reflection;
using Backroads.Engine.Core;

namespace Backroads.Engine.Physics;

// Colliders, bodies and joints joining and leaving the world, and which of them want collision calls.
public sealed partial class PhysicsWorld
{
    readonly List<Collider> _triggers = new();
    readonly Dictionary<ulong, Collider> _shapeOwners = new();
    int _listeningColliders;

    internal void AddCollider(Collider c)
    {
        if (c.Link != null) return;
        c.WantsCollisionCalls = HasCollisionListeners(c);
        if (c is CharacterController cc)
        {
            var link = new BodyLink(this, cc.Transform, null, cc);
            AddLink(link);
            link.Add(cc);
        }
        else
        {
            var rb = c.GetComponentInParent<Rigidbody>();
            if (rb != null && rb.Link != null) rb.Link.Add(c);
            else if (rb != null && rb.IsActiveAndEnabled && !rb.EnableRaised) { /* the body is being enabled; it picks this collider up */ }
            else
            {
                var link = new BodyLink(this, c.Transform, null, null);
                AddLink(link);
                link.Add(c);
            }
        }
        if (c.Link != null) Registered(c);
    }

    void Registered(Collider c)
    {
        if (c.IsTrigger && !_triggers.Contains(c)) _triggers.Add(c);
        if (c.WantsCollisionCalls) _listeningColliders++;
    }

    internal void RemoveCollider(Collider c)
    {
        var link = c.Link;
        if (link == null) return;
        if (World.IsShuttingDown)
        {
            // The whole Jitter world goes at the end of the shutdown; only the links are let go here.
            if (link.IsStatic || link.Controller != null) { link.Detach(); Unlink(link); }
            else { link.Colliders.Remove(c); c.Link = null; c.Shapes.Clear(); }
            return;
        }
        _triggers.Remove(c);
        if (c.WantsCollisionCalls) _listeningColliders--;
        if (link.IsStatic || link.Controller != null)
        {
            link.Destroy();
            Unlink(link);
        }
        else link.Remove(c);
        EndContactsOf(c);
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (c.IsTrigger) { if (!_triggers.Contains(c)) _triggers.Add(c); }
        else _triggers.Remove(c);
        if (c.Link is { } link)
        {
            link.RebuildShapes();
            link.Body.SetActivationState(true);
        }
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Link != null) return;
        var link = new BodyLink(this, rb.Transform, rb, null);
        rb.Link = link;
        rb.ApplySettings();
        AddLink(link);
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (c is CharacterController || !c.EnableRaised || c.GetComponentInParent<Rigidbody>() != rb) continue;
            if (c.Link != null)
            {
                if (c.Link == link) continue;
                RemoveCollider(c);
            }
            c.WantsCollisionCalls = HasCollisionListeners(c);
            link.Colliders.Add(c);
            c.Link = link;
            Registered(c);
        }
        link.RebuildShapes();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var link = rb.Link;
        if (link == null) return;
        if (World.IsShuttingDown)
        {
            link.Detach();
            Unlink(link);
            rb.Link = null;
            return;
        }
        var colliders = link.Colliders.ToArray();
        foreach (var c in colliders)
        {
            _triggers.Remove(c);
            if (c.WantsCollisionCalls) _listeningColliders--;
            EndContactsOf(c);
        }
        foreach (var j in Joints.ToArray()) if (j.Uses(rb)) j.Detach();
        link.Destroy();
        Unlink(link);
        rb.Link = null;
        // Colliders that stay switched on become static, as if the body had never been there (unless their
        // scene is going: they follow at once).
        if (KeepsOrphanColliders)
            foreach (var c in colliders)
                if (c.EnableRaised && !c.IsDestroyed) AddCollider(c);
    }

    readonly List<BodyLink> _pendingBuilds = new();

    /// <summary>A body whose shapes wait to be built once, before the next step or query reads it.</summary>
    internal void QueueBuild(BodyLink link) => _pendingBuilds.Add(link);

    internal void BuildPending()
    {
        if (_pendingBuilds.Count == 0) return;
        for (int i = 0; i < _pendingBuilds.Count; i++) _pendingBuilds[i].EnsureBuilt();
        _pendingBuilds.Clear();
    }

    void AddLink(BodyLink link)
    {
        if (_linkHoles > 0) CompactLinks();
        link.Slot = Links.Count;
        Links.Add(link);
    }

    /// <summary>
    /// Takes a body out of the list in O(1): its slot becomes a hole, closed up (keeping the order, which the
    /// collision calls follow) before the next step or the next body added.
    /// </summary>
    void Unlink(BodyLink link)
    {
        var i = link.Slot;
        if (i < 0 || i >= Links.Count || Links[i] != link) return;
        Links[i] = null!;
        link.Slot = -1;
        _linkHoles++;
    }

    internal void CompactLinks()
    {
        if (_linkHoles == 0) return;
        int w = 0;
        for (int r = 0; r < Links.Count; r++)
        {
            var l = Links[r];
            if (l is null) continue;
            l.Slot = w;
            Links[w++] = l;
        }
        Links.RemoveRange(w, Links.Count - w);
        _linkHoles = 0;
    }

    internal void RememberShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwners[s.ShapeId] = c;
    }

    internal void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
    }

    internal readonly List<Joint> Joints = new();

    /// <summary>Whether collision calls go to this collider's objects; looked at again when their components change.</summary>
    static bool Listens(Collider c)
    {
        var rb = c.Link?.Rigidbody;
        int own = c.GameObject.ComponentList.Count, body = rb?.GameObject.ComponentList.Count ?? -1;
        if (own != c.ListenCountOwn || body != c.ListenCountBody)
        {
            c.ListenCountOwn = own;
            c.ListenCountBody = body;
            c.WantsCollisionCalls = HasCollisionListeners(c);
        }
        return c.WantsCollisionCalls;
    }

    static bool HasCollisionListeners(Collider c)
    {
        if (ObjectListens(c.GameObject)) return true;
        var rb = c.GetComponentInParent<Rigidbody>();
        return rb != null && rb.GameObject != c.GameObject && ObjectListens(rb.GameObject);
    }

    static bool ObjectListens(GameObject go)
    {
        foreach (var comp in go.ComponentList)
            if (TypeListens(comp.GetType())) return true;
        return false;
    }

    static bool TypeListens(Type t) => ComponentTypeInfo.Of(t).ListensToCollisions;
}
