/*
 * Keeps scene-set and code-added listeners in two lists and merges them into one array, which
 * Invoke walks in order, persistent ones first. The generic version does the same with a value
 * passed to each listener. A listener that throws is reported through UiLog, which writes to the
 * current world's log, and the rest still run.
 */
namespace Backroads.Engine.UI;

/// <summary>
/// A widget's notification. Listeners the scene set (<see cref="AddPersistentListener"/>) stay when code calls
/// <see cref="RemoveAllListeners"/>; listeners added in code can be removed one by one or all together.
/// Invoking allocates nothing: the call list is rebuilt when listeners change.
/// </summary>
public class UiEvent
{
    readonly List<Action> _persistent = new();
    readonly List<Action> _runtime = new();
    Action[] _snapshot = Array.Empty<Action>();
    /// <summary>
    /// Makes a new array rather than editing the old one, so an Invoke already looping keeps its
    /// listeners; a change made by a listener counts from the next Invoke.
    /// </summary>
    void Rebuild() => _snapshot = [.. _persistent, .. _runtime];

    public void AddPersistentListener(Action a) { _persistent.Add(a); Rebuild(); }
    public void AddListener(Action a) { _runtime.Add(a); Rebuild(); }
    /// <summary>
    /// Takes out one matching entry, so a listener added twice still runs once per Invoke;
    /// persistent listeners are not searched.
    /// </summary>
    public void RemoveListener(Action a) { if (_runtime.Remove(a)) Rebuild(); }
    public void RemoveAllListeners() { if (_runtime.Count > 0) { _runtime.Clear(); Rebuild(); } }
    public int ListenerCount => _persistent.Count + _runtime.Count;

    public void Invoke()
    {
        foreach (var a in _snapshot)
        {
            try { a(); }
            catch (Exception ex) { UiLog.Error($"listener failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}

/// <inheritdoc cref="UiEvent"/>
public class UiEvent<T>
{
    readonly List<Action<T>> _persistent = new();
    readonly List<Action<T>> _runtime = new();
    Action<T>[] _snapshot = Array.Empty<Action<T>>();
    /// <summary>
    /// Must follow every list change, since Invoke reads only the array.
    /// </summary>
    void Rebuild() => _snapshot = [.. _persistent, .. _runtime];

    public void AddPersistentListener(Action<T> a) { _persistent.Add(a); Rebuild(); }
    public void AddListener(Action<T> a) { _runtime.Add(a); Rebuild(); }
    public void RemoveListener(Action<T> a) { if (_runtime.Remove(a)) Rebuild(); }
    public void RemoveAllListeners() { if (_runtime.Count > 0) { _runtime.Clear(); Rebuild(); } }
    public int ListenerCount => _persistent.Count + _runtime.Count;

    public void Invoke(T value)
    {
        foreach (var a in _snapshot)
        {
            try { a(value); }
            catch (Exception ex) { UiLog.Error($"listener failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}

static class UiLog
{
    public static void Error(string message)
    {
        // With no current world the message is dropped.
        if (Core.World.HasCurrent) Core.World.Current.Log.Error("[UI] " + message);
    }

    public static void Warning(string message)
    {
        if (Core.World.HasCurrent) Core.World.Current.Log.Warning("[UI] " + message);
    }
}
