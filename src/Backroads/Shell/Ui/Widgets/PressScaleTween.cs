/*
 * Scales a target between a resting and a pressed size as pointer events arrive. Awake resolves
 * the target and button and records both sizes; the pointer handlers then go through TweenTo,
 * which keeps a single tween running. Enabling and disabling snap the target to its resting size.
 */
using System.Numerics;
using Backroads.Engine.Tweening;
using Backroads.Engine.UI;

namespace Backroads.Shell.Ui;

/// <summary>
/// Press feedback: the element shrinks (or grows) while the pointer holds it and springs back on release or
/// exit. A button that can't be pressed doesn't react. Runs on real time by default, so it works while paused.
/// </summary>
public sealed class PressScaleTween : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public Transform? target;
    public bool shrinkOnPress = true;
    public float pressedScale = 0.95f;
    public float downDuration = 0.08f;
    public float upDuration = 0.12f;
    public Ease downEase = Ease.OutQuad;
    public Ease upEase = Ease.OutBack;
    public bool useUnscaledTime = true;

    Vector3 baseScale;
    Vector3 pressedScaleVec;
    Tween? scaleTween;
    Button? btn;

    public Vector3 BaseScale => baseScale;
    public Vector3 PressedScale => pressedScaleVec;

    protected override void Awake()
    {
        target ??= Transform;
        btn = GetComponent<Button>();
        RebindBaseScale();
    }

    /// <summary>
    /// Takes the target's present scale as the resting one, so call it while the element is neither
    /// pressed nor springing back.
    /// </summary>
    public void RebindBaseScale()
    {
        if (target == null) return;
        baseScale = target.LocalScale;
        // Growing mirrors the shrink factor around 1: 0.95 becomes 1.05, while 0.5 would give 1.5
        // and is held to 1.3.
        var factor = shrinkOnPress ? pressedScale : Math.Clamp(2f - pressedScale, 0.7f, 1.3f);
        pressedScaleVec = baseScale * factor;
    }

    protected override void OnEnable()
    {
        if (target != null) target.LocalScale = baseScale;
    }

    protected override void OnDisable()
    {
        scaleTween?.Stop();
        scaleTween = null;
        if (target != null) target.LocalScale = baseScale;
    }

    bool Ignored => btn != null && !btn.Interactable;

    public void OnPointerDown(PointerEventData e)
    {
        if (Ignored) return;
        TweenTo(pressedScaleVec, downDuration, downEase);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (Ignored) return;
        TweenTo(baseScale, upDuration, upEase);
    }

    public void OnPointerExit(PointerEventData e) => OnPointerUp(e);

    void TweenTo(Vector3 to, float duration, Ease ease)
    {
        if (target == null) return;
        // A quick release arrives while the press tween is still running; stopping that one lets
        // the new tween start from the size reached.
        scaleTween?.Stop();
        scaleTween = Tween.Scale(target, to, duration).SetEase(ease).SetUpdate(useUnscaledTime);
    }
}
