/*
 * Keeps a number inside a range and shows it by moving the anchors of a fill and a handle. A press
 * or drag becomes a fraction of this object's own rect, goes through NormalizedValue and Value,
 * and ends in Set, where code assignments and range changes also arrive. Set is the one place that
 * writes the value.
 */
using System.Numerics;

namespace Backroads.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging along it.
/// Notifies only on a real change; <see cref="SetValueWithoutNotify"/> stays silent.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    float _value, _min, _max = 1f;
    public UiEvent<float> OnValueChanged { get; } = new();
    /// <summary>Stretched from the left to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }
    public bool WholeNumbers { get; set; }

    /// <summary>
    /// A new end clamps the value again without notifying. With value 0.5 and max 1, setting min to
    /// 2 gives the range 1 to 2 and the value 1.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal ends give 0 instead of dividing by zero. Reversed ends work: min 10, max 0, value
        // 7.5 gives 0.25.
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    void Set(float v, bool notify)
    {
        // NaN would pass through Clamp, so non-finite input leaves the value as it was.
        if (!float.IsFinite(v)) return;
        // Clamp throws when its lower bound is above the upper one, hence the sorting.
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        // Runs even for an unchanged value, because a moved end shifts its position; listeners are
        // called afterwards and see the finished state.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect != null && !FillRect.IsDestroyed)
        {
            FillRect.AnchorMin = new Vector2(0f, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        if (HandleRect != null && !HandleRect.IsDestroyed)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    protected internal override void Start() => UpdateVisuals();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        SetFromPointer(e);
    }

    public void OnDrag(PointerEventData e) => SetFromPointer(e);

    void SetFromPointer(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var rt = RectTransform.Of(GameObject);
        if (!rt.ScreenPointToLocal(e.Position, out var local)) return;
        var r = rt.Rect;
        if (r.Width <= 0) return;
        // With r.X = -100, width 200 and local.X = -50 this gives 0.25; positions past the edges
        // are clamped by the setter.
        NormalizedValue = (local.X - r.X) / r.Width;
    }
}
