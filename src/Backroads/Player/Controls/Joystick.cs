using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;

namespace Trekon.Controls;

/// <summary>
/// The on-screen movement stick. A floating stick jumps under the finger on a press; a fixed one stays where it
/// was laid out. The value is the finger's offset from the stick's centre over half its size, at most 1 long.
/// After release the stick fades out (when fading is on) and then returns to its laid-out place.
/// Only the finger that pressed it moves it; other fingers landing on it are ignored until it is released.
/// </summary>
public class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    const int NoPointer = int.MinValue;

    /// <summary>Raised on every press and drag with the stick value, and with zero on release.</summary>
    public event Action<Vector2>? OnJoystickDragged;

    /// <summary>The stick's background; its rectangle is the stick area. Set in the scene.</summary>
    public Image? joystick;

    /// <summary>The knob, a child of the background. Set in the scene.</summary>
    public Image? handle;

    /// <summary>Smoothing time of the fade, seconds.</summary>
    public float timeToFadeIn = 0.5f;

    public bool fixedJoystick;
    public bool fadingJoystick = true;

    protected Color mainColor = Color.White;
    protected float currentColorAlpha;
    protected RectTransform? background;
    protected bool doFade;

    int _pointerId = NoPointer;
    Vector2 _lastDragPosition;
    RectTransform? _rect;

    /// <summary>The last stick value, each axis -1..1, length at most 1 (kept after release).</summary>
    public Vector2 InputV { get; protected set; }

    /// <summary>Where the background was laid out (its anchored position); it returns there after release.</summary>
    public Vector2 StartJostick { get; protected set; }

    public bool IsPressed => _pointerId != NoPointer;

    /// <summary>Whether the event comes from the finger holding the stick.</summary>
    protected bool IsHoldingPointer(PointerEventData eventData) => _pointerId != NoPointer && eventData.PointerId == _pointerId;

    /// <summary>The current stick alpha.</summary>
    public float Alpha => mainColor.A;

    public bool SetFixedJoystickState
    {
        set => fixedJoystick = value;
    }

    public bool SetFadingJoystickState
    {
        set
        {
            fadingJoystick = value;
            ChangeJoystickAlpha(value ? 0 : 1);
        }
    }

    protected override void Awake() => SetUp();

    protected virtual void SetUp()
    {
        mainColor = Color.White;
        if (handle != null) handle.Color = mainColor;
        background = joystick?.RectTransform;
        if (fadingJoystick) ChangeJoystickAlpha(0);
        _rect = RectTransform.Of(GameObject);
        _rect.SizeChanged += OnRectSizeChanged;
        RecordStart();
    }

    protected override void OnDestroy()
    {
        if (_rect != null) _rect.SizeChanged -= OnRectSizeChanged;
    }

    void OnRectSizeChanged(RectTransform _) => RecordStart();

    void RecordStart()
    {
        if (background != null) StartJostick = background.AnchoredPosition;
    }

    protected override void Update()
    {
        FollowPointer();
        FadingJoystick();
    }

    // Pointer drag events start only past the interface's drag threshold; small moves of the finger still count.
    void FollowPointer()
    {
        if (_pointerId == NoPointer) return;
        var data = UiSystem.Current.GetPointerData(_pointerId);
        if (data == null || !data.IsHeld) return;
        if (data.Position != _lastDragPosition) OnDrag(data);
    }

    public virtual void FadingJoystick()
    {
        if (!doFade || background == null || joystick == null) return;
        if (joystick.Color.A <= 0.01f || !fadingJoystick)
        {
            background.AnchoredPosition = StartJostick;
            return;
        }
        var alpha = Mathf.SmoothDamp(mainColor.A, 0, ref currentColorAlpha, timeToFadeIn, float.PositiveInfinity, Time.DeltaTime);
        ChangeJoystickAlpha(alpha);
    }

    public virtual void ChangeJoystickAlpha(float alpha)
    {
        mainColor.A = alpha;
        if (joystick != null) joystick.Color = mainColor;
        if (handle != null) handle.Color = mainColor;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != _pointerId) return;
        _pointerId = NoPointer;
        doFade = true;
        if (handle != null) handle.RectTransform.AnchoredPosition = Vector2.Zero;
        OnJoystickDragged?.Invoke(Vector2.Zero);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (_pointerId != NoPointer && _pointerId != eventData.PointerId) return;
        _pointerId = eventData.PointerId;
        doFade = false;
        if (!fixedJoystick && background != null) UiPlacement.SetScreenPosition(background, eventData.Position);
        OnDrag(eventData);
        ChangeJoystickAlpha(1);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != _pointerId || background == null) return;
        _lastDragPosition = eventData.Position;
        if (!background.ScreenPointToLocal(eventData.Position, out var local)) return;
        var size = background.Rect.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var value = new Vector2(local.X / size.X * 2f, local.Y / size.Y * 2f);
        var length = value.Length();
        if (length > 1f) value = length <= 1e-5f ? Vector2.Zero : value / length;
        InputV = value;
        if (handle != null) handle.RectTransform.AnchoredPosition = value * size / 2f;
        OnJoystickDragged?.Invoke(value);
    }

    internal int DragListenerCount => OnJoystickDragged?.GetInvocationList().Length ?? 0;
}
