using Backroads.Engine.Physics;

namespace Backroads.World.Props;

/// <summary>
/// A prop whose rigid body sleeps from the start and costs nothing until something tagged
/// <see cref="wakeUpTag"/> (a wheel, by default) bumps into it or enters one of its triggers.
/// </summary>
public sealed partial class OptimizedProp : Component
{
    /// <summary>The layer the prop moves to when switched on; empty keeps its own.</summary>
    public string targetLayer = "";
    /// <summary>A layer every collider of the prop never collides with; empty: none.</summary>
    public string layerToIgnore = "";
    public const string DefaultWakeUpTag = "Wheel";
    public string wakeUpTag = DefaultWakeUpTag;
    public Rigidbody? rigid;

    protected override void Awake()
    {
        rigid = GetComponent<Rigidbody>();
        ApplyIgnoredLayer();
    }

    protected override void OnEnable()
    {
        ApplyTargetLayer();
        rigid?.Sleep();
    }

    protected override void Start() => rigid?.Sleep(); // in case the body joined the world after this woke up

    /// <summary>Puts the layers right again, as placing the prop in the scene would.</summary>
    public void Reset()
    {
        ApplyTargetLayer();
        ApplyIgnoredLayer();
    }

    void ApplyTargetLayer()
    {
        if (string.IsNullOrEmpty(targetLayer)) return;
        int layer = FindLayer(targetLayer);
        if (layer >= 0) GameObject.Layer = layer;
    }

    void ApplyIgnoredLayer()
    {
        if (string.IsNullOrEmpty(layerToIgnore)) return;
        int layer = FindLayer(layerToIgnore);
        if (layer < 0) return;
        foreach (var c in GetComponentsInChildren<Collider>(true))
            c.ExcludeLayers = c.ExcludeLayers.Value | (1 << layer);
    }

    int FindLayer(string name)
    {
        int layer = LayerMask.NameToLayer(name);
        if (layer < 0) Log.Warning($"[OptimizedProp] '{Name}': layer '{name}' does not exist; create it in the layer settings");
        return layer;
    }

    public void WakeUpRigidbody() => rigid?.WakeUp();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider != null && IsWaker(collision.Collider.GameObject, collision.Rigidbody)) WakeUpRigidbody();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other != null && IsWaker(other.GameObject, other.AttachedRigidbody)) WakeUpRigidbody();
    }

    // A wheel's collider may sit on a child of the tagged body, so the body's own tag counts too.
    bool IsWaker(GameObject go, Rigidbody? body) => go.CompareTag(wakeUpTag) || body != null && body.CompareTag(wakeUpTag);
}
