using System.Numerics;

namespace Backroads.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. Y is up, +Z forward, +X right.
/// The world matrix is cached and rebuilt only after a change up the hierarchy.
/// </summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = new();
    Matrix4x4 _world = Matrix4x4.Identity;
    bool _dirty = true;
    // Told when this transform or one above it changes: the culling structures keep still things where they are
    // and hear of the ones that move, instead of looking at every transform each frame.
    ITransformWatcher? _watcher;
    List<ITransformWatcher>? _moreWatchers;

    // True while this transform and everything under it have been marked changed since anyone last looked (read a
    // world matrix, the version, cleared the changed flag, started watching): a change above then has nothing new
    // to tell them. A car's body written back each step then marks its forty-odd parts once, not every step.
    bool _marked;
    int _version;
    bool _hasChanged;

    /// <summary>Bumped on every change of this transform or one of its parents; physics reads it to sync bodies.</summary>
    public int Version
    {
        get
        {
            if (_marked) Unmark();
            return _version;
        }
    }

    /// <summary>Set on every change; whoever reads it may clear it.</summary>
    public bool HasChanged
    {
        get => _hasChanged;
        set
        {
            _hasChanged = value;
            if (!value && _marked) Unmark();
        }
    }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public ListView<Transform> Children => new(_children);
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException("A transform cannot become a child of its own child");
        var wasActive = GameObject.ActiveInHierarchy;
        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        parent?.Unmark();
        if (parent != null && parent.GameObject.Scene != GameObject.Scene) GameObject.Owner.MoveToScene(GameObject, parent.GameObject.Scene);
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        var nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive) GameObject.Owner.OnHierarchyActiveChanged(GameObject, nowActive);
    }

    internal void SetParentSilently(Transform? parent)
    {
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        parent?.Unmark();
        MarkDirty();
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    // ---- local ----
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => QuaternionMath.ToEuler(_localRotation);
        set => LocalRotation = QuaternionMath.Euler(value);
    }

    // ---- world ----
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty) Rebuild();
            return _world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            _localPosition = LocalPositionOf(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var r = _localRotation;
            for (var p = _parent; p != null; p = p._parent) r = p._localRotation * r;
            return r;
        }
        set
        {
            _localRotation = LocalRotationOf(value);
            MarkDirty();
        }
    }

    Vector3 LocalPositionOf(Vector3 world) => _parent == null ? world : _parent.InverseTransformPoint(world);

    Quaternion LocalRotationOf(Quaternion world)
    {
        var v = Quaternion.Normalize(world);
        return _parent == null ? v : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * v);
    }

    public Vector3 EulerAngles
    {
        get => QuaternionMath.ToEuler(Rotation);
        set => Rotation = QuaternionMath.Euler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>Both at once: the children and watchers hear of one change, not two (a body's pose written back each step).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = LocalPositionOf(position);
        _localRotation = LocalRotationOf(rotation);
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = QuaternionMath.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = QuaternionMath.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = QuaternionMath.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>Rotates a direction; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>Rotates and scales a vector; position does not apply.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = QuaternionMath.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Turns by Euler angles (degrees), about the object's own axes unless <paramref name="space"/> is World.</summary>
    public void Rotate(Vector3 eulers, Space space = Space.Self)
    {
        var q = QuaternionMath.Euler(eulers);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        var q = QuaternionMath.AngleAxis(angle, axis);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = QuaternionMath.AngleAxis(angle, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        Position += space == Space.Self ? TransformDirection(delta) : delta;
    }

    void MarkDirty()
    {
        if (_marked) return;
        _hasChanged = true;
        _version++;
        _dirty = true;
        _marked = true;
        MarkChildren();
        if (_watcher != null) NotifyWatchers();
    }

    // Someone looked at this transform: it and the ones above it must hear of the next change again. A transform
    // not marked has no marked one above it, so the walk stops there.
    void Unmark()
    {
        for (var t = this; t != null && t._marked; t = t._parent) t._marked = false;
    }

    void NotifyWatchers()
    {
        _watcher!.TransformChanged();
        if (_moreWatchers != null)
            for (int i = 0; i < _moreWatchers.Count; i++) _moreWatchers[i].TransformChanged();
    }

    internal void AddWatcher(ITransformWatcher w)
    {
        Unmark();
        if (_watcher == null) _watcher = w;
        else (_moreWatchers ??= new()).Add(w);
    }

    internal void RemoveWatcher(ITransformWatcher w)
    {
        if (_watcher == w)
        {
            _watcher = null;
            if (_moreWatchers is { Count: > 0 })
            {
                _watcher = _moreWatchers[^1];
                _moreWatchers.RemoveAt(_moreWatchers.Count - 1);
            }
        }
        else _moreWatchers?.Remove(w);
    }

    void MarkChildren()
    {
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    void Rebuild()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        _world = _parent == null ? local : local * _parent.LocalToWorldMatrix;
        _dirty = false;
        Unmark();
    }
}

/// <summary>Hears of every change of a transform's world pose (its own or a parent's).</summary>
internal interface ITransformWatcher
{
    void TransformChanged();
}

public enum Space
{
    World,
    Self,
}
