using Backroads.Engine.Hosting;

namespace Backroads.World.Props;

/// <summary>
/// The scene's store of broken-prop copies: one first-in-first-out queue of inactive copies per broken
/// template, so a smashed crate costs a new copy only when every earlier one is still lying about.
/// One per scene; a second one removes itself.
/// </summary>
public sealed class BrokenObjectPool : Component
{
    static readonly WorldLocal<BrokenObjectPool?> Slot = new();

    /// <summary>The live pool of the current world, or none.</summary>
    public static BrokenObjectPool? Instance
    {
        get => Slot.ValueOrDefault;
        private set => Slot.Value = value;
    }

    public readonly Dictionary<GameObject, Queue<GameObject>> pool = new();

    protected override void Awake()
    {
        if (Instance && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>An inactive copy of <paramref name="template"/>: a queued one when there is one, else a new one at the scene root.</summary>
    public GameObject? GetPooledObject(GameObject? template)
    {
        if (template == null) { Log.Warning("[BrokenObjectPool] no template given"); return null; }
        if (!pool.TryGetValue(template, out var queue)) pool[template] = queue = new Queue<GameObject>();
        while (queue.Count > 0)
        {
            var copy = queue.Dequeue();
            if (copy == null || copy.IsDestroyed) continue;
            // Pieces come back as they were scattered; put them back together as the template has them.
            RestorePose(template.Transform, copy.Transform, isRoot: true);
            return copy;
        }
        var made = Instantiate(template);
        made.SetActive(false);
        // Copying remaps a template's reference to itself onto the copy: point it back at the template.
        foreach (var r in made.GetComponentsInChildren<AutoReturnToPool>(true)) r.originalTemplate = template;
        return made;
    }

    /// <summary>Deactivates <paramref name="copy"/> and queues it under <paramref name="template"/>.</summary>
    public void ReturnToPool(GameObject? copy, GameObject? template)
    {
        if (copy == null || copy.IsDestroyed) return;
        if (template == null)
        {
            Log.Warning($"[BrokenObjectPool] '{copy.Name}' has no template to be queued under; it is removed");
            Destroy(copy);
            return;
        }
        copy.SetActive(false);
        if (!pool.TryGetValue(template, out var queue)) pool[template] = queue = new Queue<GameObject>();
        if (!queue.Contains(copy)) queue.Enqueue(copy);
    }

    static void RestorePose(Transform from, Transform to, bool isRoot)
    {
        if (!isRoot)
        {
            to.LocalPosition = from.LocalPosition;
            to.LocalRotation = from.LocalRotation;
        }
        int n = Math.Min(from.ChildCount, to.ChildCount);
        for (int i = 0; i < n; i++) RestorePose(from.GetChild(i), to.GetChild(i), false);
    }
}
