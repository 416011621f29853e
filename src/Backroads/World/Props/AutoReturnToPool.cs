namespace Backroads.World.Props;

/// <summary>
/// On a broken template: every time its copy is switched on, it goes back to the pool <see cref="lifeTime"/>
/// seconds of game time later, so the pieces clear away by themselves.
/// </summary>
public sealed class AutoReturnToPool : Component
{
    public float lifeTime = 3f;
    /// <summary>The template this copy was made from: the queue it goes back to.</summary>
    public GameObject? originalTemplate;

    Coroutine? _pending;

    protected override void OnEnable()
    {
        if (_pending != null) StopCoroutine(_pending);
        _pending = Invoke(Return, Math.Max(0, lifeTime));
    }

    protected override void OnDisable()
    {
        // Switching off stops the wait; the next switch-on starts a fresh one.
        if (_pending != null) StopCoroutine(_pending);
        _pending = null;
    }

    public void Return()
    {
        _pending = null;
        var pool = BrokenObjectPool.Instance;
        if (!pool)
        {
            Log.Warning($"[AutoReturnToPool] no pool in the scene: '{Name}' is removed");
            Destroy(GameObject);
            return;
        }
        pool!.ReturnToPool(GameObject, originalTemplate);
    }
}
