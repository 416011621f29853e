namespace Backroads.Engine.Core;

/// <summary>
/// The world's live components by their exact type, so a search for one type looks at the components that can
/// match instead of every component of every object (a built village has tens of thousands; a search of them all
/// took milliseconds, and the first frame's start calls make a dozen). Adding and removing are O(1): each
/// component knows its slot, and a removal moves the list's last entry into it. The lists keep no order; a search
/// puts its matches in the world's order itself. Transforms are not indexed (every object has one).
/// </summary>
sealed class ComponentIndex
{
    readonly Dictionary<Type, List<Component>> _byType = new();
    // For each searched type, the indexed exact types it matches; rebuilt when a new exact type is indexed.
    readonly Dictionary<Type, List<Component>[]> _matches = new();
    int _typesAtMatch = -1;

    public void Add(Component c)
    {
        if (c is Transform || c.TypeSlot >= 0) return;
        var type = c.GetType();
        if (!_byType.TryGetValue(type, out var list))
        {
            list = new List<Component>();
            _byType.Add(type, list);
        }
        c.TypeSlot = list.Count;
        list.Add(c);
    }

    public void Remove(Component c)
    {
        var slot = c.TypeSlot;
        if (slot < 0) return;
        c.TypeSlot = -1;
        var list = _byType[c.GetType()];
        var last = list.Count - 1;
        if (slot != last)
        {
            var moved = list[last];
            list[slot] = moved;
            moved.TypeSlot = slot;
        }
        list.RemoveAt(last);
    }

    /// <summary>
    /// True when <typeparamref name="T"/> can be answered from the index: everything a search of it could
    /// return is an indexed component (not an object, not a transform).
    /// </summary>
    public static bool Covers<T>() where T : class =>
        !typeof(T).IsAssignableFrom(typeof(Transform)) && !typeof(T).IsAssignableFrom(typeof(GameObject));

    /// <summary>The lists of every indexed type that is a <typeparamref name="T"/>.</summary>
    public List<Component>[] ListsOf<T>() where T : class
    {
        if (_typesAtMatch != _byType.Count)
        {
            _matches.Clear();
            _typesAtMatch = _byType.Count;
        }
        if (_matches.TryGetValue(typeof(T), out var lists)) return lists;
        var found = new List<List<Component>>();
        foreach (var (type, list) in _byType)
            if (typeof(T).IsAssignableFrom(type)) found.Add(list);
        lists = found.ToArray();
        _matches.Add(typeof(T), lists);
        return lists;
    }

    /// <summary>
    /// Orders components as a walk of the world's objects in creation order, each object's components in its own
    /// order, meets them. The objects' places must be current (the world's object list compacted).
    /// </summary>
    public static int WorldOrder(Component a, Component b)
    {
        if (ReferenceEquals(a, b)) return 0;
        var ga = a.GameObject;
        var gb = b.GameObject;
        if (ga != gb) return ga.WorldIndex.CompareTo(gb.WorldIndex);
        return ga.ComponentList.IndexOf(a).CompareTo(ga.ComponentList.IndexOf(b));
    }
}
