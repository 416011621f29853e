namespace Trekon.Utils;

/// <summary>
/// A value that tells its listeners every time it is set, also when it is set to the value it already holds.
/// Listeners are called in the order they subscribed; one that throws stops the rest and the exception reaches
/// the setter.
/// </summary>
public sealed class ReactiveProperty<T>
{
    T _value;

    public event Action<T>? onValueChanged;

    public ReactiveProperty(T value)
    {
        _value = value;
        ValueChanged();
    }

    public T Value
    {
        get => _value;
        set
        {
            _value = value;
            ValueChanged();
        }
    }

    public void Subscribe(Action<T> handler) => onValueChanged += handler;

    public void Unsubscribe(Action<T> handler) => onValueChanged -= handler;

    /// <summary>Calls every listener with the current value. The delegate is read once, so a listener added
    /// during a notification hears only the next one.</summary>
    public void ValueChanged() => onValueChanged?.Invoke(_value);
}
