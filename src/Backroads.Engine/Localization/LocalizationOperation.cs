using System.Collections;

namespace Backroads.Engine.Localization;

public enum OperationStatus
{
    None,
    Succeeded,
    Failed,
}

/// <summary>
/// A lookup that finishes on a later frame. Subscribe to <see cref="Completed"/> (called at once when it is
/// already done), poll <see cref="IsDone"/>, or yield it from a routine.
/// </summary>
public sealed class LocalizationOperation<T> : IEnumerator
{
    Action<LocalizationOperation<T>>? _completed;

    internal LocalizationOperation() { }

    internal static LocalizationOperation<T> Done(T result)
    {
        var op = new LocalizationOperation<T>();
        op.Finish(result, OperationStatus.Succeeded);
        return op;
    }

    public bool IsDone { get; private set; }
    public OperationStatus Status { get; private set; }
    /// <summary>The answer once done; default until then.</summary>
    public T? Result { get; private set; }

    public event Action<LocalizationOperation<T>>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Finish(T result, OperationStatus status)
    {
        if (IsDone) return;
        Result = result;
        Status = status;
        IsDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() { }
}
