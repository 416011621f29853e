/*
 * Ties a list of components to one node of the scene tree and answers lookups over them. The
 * constructor creates the transform, puts it first in ComponentList and registers the object with
 * the current world. Adding a component or changing the active flag updates the state here first
 * and then notifies Owner. Parent and child links live in Transform, so active state and searches
 * up or down the tree are worked out by walking it on each call, with nothing cached. The static
 * finders ask World.Current, whichever world an existing object belongs to.
 */
namespace Backroads.Engine.Core;

/// <summary>
/// A scene object: a name, tag, layer, its active flag, a <see cref="Transform"/> and components.
/// New objects go into the scene being built, or the active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> ComponentList = new(4);
    bool _activeSelf = true;
    int _layer;
    /// <summary>
    /// ComponentIndex.WorldOrder compares these to sort components of different objects, so they
    /// must be current when it runs.
    /// </summary>
    internal int WorldIndex = -1; // slot in the world's object list

    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    public Scene Scene { get; internal set; } = null!;
    internal World Owner { get; }
    /// <summary>The world this object lives in: the one current when it was made.</summary>
    public World World => Owner;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layer must be 0..31");
            _layer = value;
        }
    }

    public GameObject(string name = "GameObject") : this(name, null) { }

    public GameObject(string name, Transform? parent)
    {
        Name = name;
        Owner = World.Current;
        Transform = new Transform { GameObject = this };
        ComponentList.Add(Transform);
        // The transform is put in the list directly, without AddComponent and its OnComponentAdded
        // call, so it is marked awoken by hand.
        Transform.Awoken = true;
        Owner.Register(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Needs this object and every ancestor to be switched on: under a switched-off root, a child
    /// reads false here while its ActiveSelf stays true.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Read before and after the write so the world hears only of a real change. Under an
        // inactive parent both reads are false: the flag is stored, no notification goes out, and
        // it takes effect once the parent is active.
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Owner.OnHierarchyActiveChanged(this, nowActive);
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        if (typeof(T) == typeof(Transform)) return (T)(Component)Transform;
        // The existing component comes back without init being run on it. GetComponent also
        // matches subclasses of T, and it skips destroyed ones, so those don't block a new add.
        if (ComponentTypeInfo.Of(typeof(T)).DisallowMultiple && GetComponent<T>() is { } existing) return existing;
        var c = new T();
        c.GameObject = this;
        ComponentList.Add(c);
        // Runs once GameObject is set but before the world is told, so init can use the object and
        // its values are in place by OnComponentAdded.
        init?.Invoke(c);
        Owner.OnComponentAdded(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        c.GameObject = this;
        ComponentList.Add(c);
        Owner.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// The first live match in list order wins. The transform is at index 0, so asking for
    /// Component itself returns the transform.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>Non-allocating form: appends to <paramref name="results"/> (cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>
    /// Depth first: this object, then each child's whole subtree in turn, so a deep match under the
    /// first child beats a direct match on the second.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Appends without clearing, because the recursion shares one list; callers pass it in empty.
    /// </summary>
    void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Skips instead of stopping, since an ancestor above the switched-off one may still be
            // active: with A on, B off beneath it and C under B, a search from C passes over C and
            // B and looks at A.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            if (t.GameObject.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    public ListView<Component> Components => new(ComponentList);

    /// <summary>The first object with this name, active ones only.</summary>
    public static GameObject? Find(string name) => World.Current.FindByName(name);

    public static GameObject? FindWithTag(string tag) => World.Current.FindByTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllByTag(tag);
}
