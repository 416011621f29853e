using System.Collections;
using System.Reflection;
using Backroads.Engine.Physics;

namespace Backroads.Engine.Core;

/// <summary>
/// Base of everything that sits on a <see cref="GameObject"/>.
/// Lifecycle, in order: Awake and OnEnable when the object is built or first activated (a scene build runs all of
/// them before any Start); Start once, before the first Update; then each frame FixedUpdate per 0.02 s of game
/// time, Update, LateUpdate; OnDisable when switched off; OnDestroy once, at the end of the frame of Destroy().
/// A disabled component, or one on an inactive object, gets no calls.
/// </summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnableRaised; // OnEnable ran and OnDisable has not yet
    internal bool StartQueued; // waiting in the world's start queue
    // Where this component sits in the world's per-frame call lists (-1: not on it).
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    // Its place in the world's index of components by type.
    internal int TypeSlot = -1;
    internal int Order;
    internal CallMask Calls;
    internal List<Routine>? Routines;

    public GameObject GameObject { get; internal set; } = null!;
    /// <summary>The world of this component's object.</summary>
    public World World => GameObject.Owner;
    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => GameObject?.Name ?? "";
        set { if (GameObject != null) GameObject.Name = value; }
    }

    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Transforms cannot be switched off; everything else can.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || this is Transform) return;
            _enabled = value;
            GameObject.Owner.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public T AddComponent<T>(Action<T>? init = null) where T : Component, new() => GameObject.AddComponent(init);
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component!);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    // ---- lifecycle calls ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on a copy made by Instantiate, before its Awake: reset what must not be shared with the original.</summary>
    protected internal virtual void OnCloned() { }

    // Raised by physics.
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnControllerColliderHit(ControllerColliderHit hit) { }
    /// <summary>A 2D collider of this object began touching another (the flat physics of the XY plane).</summary>
    protected internal virtual void OnCollisionEnter2D(Physics2D.Collision2D collision) { }

    // ---- routines ----

    /// <summary>Runs <paramref name="routine"/> up to its first yield now, then resumes it as its yields say.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return GameObject.Owner.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? handle)
    {
        if (handle != null) GameObject.Owner.Routines.Stop(handle);
    }

    public void StopAllCoroutines() => GameObject.Owner.Routines.StopAll(this);

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> seconds of game time.</summary>
    public Coroutine Invoke(Action method, float delay) => StartCoroutine(InvokeLater(method, delay));

    static IEnumerator InvokeLater(Action method, float delay)
    {
        yield return new WaitForSeconds(delay);
        method();
    }
}

[Flags]
internal enum CallMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}
