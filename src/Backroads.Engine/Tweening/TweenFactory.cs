/*
 * Builds ready-to-run tweens for arbitrary values, transforms, shakes and interface elements, and
 * stops or counts the running ones. A typical factory wraps a property in a getter and setter,
 * puts them in a tweener and passes it to Run, which records the target and queues the tween on
 * the current world's TweenRunner. Queuing does not advance the tween, so settings chained onto
 * the returned object are in place before its first step. The recorded target is what StopTweensOf
 * later matches, by reference. Creating a tween needs a current world, while the stop and count
 * members do nothing or give 0 without one.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;


namespace Backroads.Engine.Tweening;

public abstract partial class Tween
{
    static readonly WorldLocal<bool> WarnOnDisabled = new(true);

    /// <summary>Whether starting a tween on a switched-off object logs a warning (on by default, per world).</summary>
    public static bool WarnOnDisabledTargets
    {
        get => WarnOnDisabled.ValueOrDefault;
        set => WarnOnDisabled.Value = value;
    }

    /// <summary>
    /// Looked up on each use, so a tween joins the world that is current when it is created, and
    /// stopping or counting reaches only the world current at that moment.
    /// </summary>
    static TweenRunner Runner => World.Current.GetSubsystem<TweenRunner>();

    /// <summary>
    /// Returns the concrete tween type, so chained calls keep it. The target is set before the
    /// tween is queued. With a null target, StopTweensOf cannot find the tween until SetTarget
    /// gives it one, because a null search is turned away.
    /// </summary>
    static T Run<T>(T tween, object? target) where T : Tween
    {
        tween.Target = target;
        Runner.Add(tween);
        return tween;
    }

    // ---------------- any value ----------------

    public static FloatTweener To(Func<float> getter, Action<float> setter, float to, float duration) => Run(new FloatTweener(getter, setter, to, duration), null);
    public static Vector2Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) => Run(new Vector2Tweener(getter, setter, to, duration), null);
    public static Vector3Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) => Run(new Vector3Tweener(getter, setter, to, duration), null);
    public static Vector4Tweener To(Func<Vector4> getter, Action<Vector4> setter, Vector4 to, float duration) => Run(new Vector4Tweener(getter, setter, to, duration), null);
    /// <summary>
    /// The blend comes from QuaternionTweener, so the value turns along the shorter arc instead of
    /// mixing components one by one.
    /// </summary>
    public static QuaternionTweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float duration) => Run(new QuaternionTweener(getter, setter, to, duration), null);
    public static ColorTweener To(Func<Color> getter, Action<Color> setter, Color to, float duration) => Run(new ColorTweener(getter, setter, to, duration), null);

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> on every update.</summary>
    public static FloatTweener Value(float from, float to, float duration, Action<float> onValue)
    {
        // No getter is needed: From marks the start as given, so Startup never tries to read a
        // current value.
        var t = new FloatTweener(null, onValue, to, duration);
        // Called as a statement because From returns the base Tweener type, while this method
        // returns FloatTweener.
        t.From(from);
        return Run(t, null);
    }

    public static Vector3Tweener Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue)
    {
        // Same pattern as the float version: a null getter works only because From supplies the
        // start.
        var t = new Vector3Tweener(null, onValue, to, duration);
        t.From(from);
        return Run(t, null);
    }

    /// <summary>Waits, then runs <paramref name="onComplete"/>.</summary>
    public static DelayTween Delay(float seconds, Action? onComplete = null)
    {
        var t = new DelayTween(seconds);
        // Set before the tween is queued, so the runner never holds it without its callback. A
        // null callback leaves a plain wait.
        t.onComplete = onComplete;
        return Run(t, null);
    }

    /// <summary>
    /// Wraps an action as a zero-length wait, so that it can be handled like any other tween. The
    /// action is not called here; it is stored as the completion callback and the tween is only
    /// queued.
    /// </summary>
    internal static DelayTween Callback(Action callback)
    {
        var t = new DelayTween(0f);
        t.onComplete = callback;
        return Run(t, null);
    }

    /// <summary>
    /// The sequence is queued while still empty. Tweens from the other factories are queued on
    /// their own too, but once a tween has a parent the runner skips it and drops it at its next
    /// compaction, leaving its stepping to the parent.
    /// </summary>
    public static Sequence Sequence() => Run(new Sequence(), null);

    // ---------------- transforms ----------------

    public static Vector3Tweener Move(Transform t, Vector3 to, float duration) => Run(new Vector3Tweener(() => t.Position, v => t.Position = v, to, duration), t);
    public static Vector3Tweener LocalMove(Transform t, Vector3 to, float duration) => Run(new Vector3Tweener(() => t.LocalPosition, v => t.LocalPosition = v, to, duration), t);

    /// <summary>
    /// The setter reads the whole position again on each update and replaces one axis, so MoveX,
    /// MoveY and MoveZ can run together on one transform. With position (1, 2, 3) and v = 5 it
    /// writes (5, 2, 3).
    /// </summary>
    public static FloatTweener MoveX(Transform t, float to, float duration) => Run(new FloatTweener(() => t.Position.X, v => { var p = t.Position; p.X = v; t.Position = p; }, to, duration), t);
    public static FloatTweener MoveY(Transform t, float to, float duration) => Run(new FloatTweener(() => t.Position.Y, v => { var p = t.Position; p.Y = v; t.Position = p; }, to, duration), t);
    public static FloatTweener MoveZ(Transform t, float to, float duration) => Run(new FloatTweener(() => t.Position.Z, v => { var p = t.Position; p.Z = v; t.Position = p; }, to, duration), t);
    /// <summary>
    /// Works per axis as MoveX does, but in the parent's space: both the read and the write use
    /// LocalPosition.
    /// </summary>
    public static FloatTweener LocalMoveX(Transform t, float to, float duration) => Run(new FloatTweener(() => t.LocalPosition.X, v => { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }, to, duration), t);
    public static FloatTweener LocalMoveY(Transform t, float to, float duration) => Run(new FloatTweener(() => t.LocalPosition.Y, v => { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, to, duration), t);
    public static FloatTweener LocalMoveZ(Transform t, float to, float duration) => Run(new FloatTweener(() => t.LocalPosition.Z, v => { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; }, to, duration), t);

    public static QuaternionTweener Rotate(Transform t, Quaternion to, float duration) => Run(new QuaternionTweener(() => t.Rotation, v => t.Rotation = v, to, duration), t);
    public static QuaternionTweener LocalRotate(Transform t, Quaternion to, float duration) => Run(new QuaternionTweener(() => t.LocalRotation, v => t.LocalRotation = v, to, duration), t);
    /// <summary>Turns to Euler angles (degrees) by the shortest arc.</summary>
    public static QuaternionTweener Rotate(Transform t, Vector3 toEuler, float duration) => Rotate(t, QuaternionMath.Euler(toEuler), duration);
    /// <summary>
    /// The angles become one orientation before the tween starts, so whole turns are lost: from 0,
    /// an end of 370 degrees about one axis turns only 10. LocalRotateEuler keeps the full angle.
    /// </summary>
    public static QuaternionTweener LocalRotate(Transform t, Vector3 toEuler, float duration) => LocalRotate(t, QuaternionMath.Euler(toEuler), duration);

    /// <summary>
    /// Tweens the local Euler angles themselves (not by the shortest arc), so a turn of 360 degrees or more
    /// is a full turn; with incremental loops it keeps spinning.
    /// </summary>
    public static Vector3Tweener LocalRotateEuler(Transform t, Vector3 toEuler, float duration) =>
        Run(new Vector3Tweener(() => t.LocalEulerAngles, v => t.LocalRotation = QuaternionMath.Euler(v), toEuler, duration), t);

    public static Vector3Tweener Scale(Transform t, Vector3 to, float duration) => Run(new Vector3Tweener(() => t.LocalScale, v => t.LocalScale = v, to, duration), t);
    /// <summary>
    /// Uses the same factor on all three axes: 2 becomes (2, 2, 2).
    /// </summary>
    public static Vector3Tweener Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to), duration);

    // ---------------- shakes ----------------

    public static ShakeTween ShakePosition(Transform t, float duration, Vector3 strength, int frequency = 10, float randomness = 90f, bool falloff = true, Ease ease = Ease.Unset) =>
        Shake(t, () => t.Position, (o, d) => t.Position = o + d, duration, strength, frequency, randomness, falloff, ease);

    /// <summary>
    /// The apply callback writes o + d outright; it does not add d to whatever the local position
    /// is at that moment.
    /// </summary>
    public static ShakeTween ShakeLocalPosition(Transform t, float duration, Vector3 strength, int frequency = 10, float randomness = 90f, bool falloff = true, Ease ease = Ease.Unset) =>
        Shake(t, () => t.LocalPosition, (o, d) => t.LocalPosition = o + d, duration, strength, frequency, randomness, falloff, ease);

    /// <summary>Shakes the local rotation; strength is in degrees per axis.</summary>
    public static ShakeTween ShakeLocalRotation(Transform t, float duration, Vector3 strength, int frequency = 10, float randomness = 90f, bool falloff = true, Ease ease = Ease.Unset)
    {
        // Shared by the two lambdas below: the getter stores the rotation here and the apply
        // callback builds on it. Identity only stands in until the getter has run.
        var start = Quaternion.Identity;
        // The getter returns zero because the real origin is a quaternion kept in start, which
        // leaves d as a pure offset in degrees. Multiplying start by the offset applies the offset
        // first, so the shake turns about the object's own axes, and a zero offset gives back
        // start exactly.
        return Shake(t, () => { start = t.LocalRotation; return Vector3.Zero; }, (_, d) => t.LocalRotation = start * QuaternionMath.Euler(d), duration, strength, frequency, randomness, falloff, ease);
    }

    /// <summary>
    /// Common end of the shake factories. The transform is used as the target, so StopTweensOf on
    /// it also ends its shakes.
    /// </summary>
    static ShakeTween Shake(Transform t, Func<Vector3> getter, Action<Vector3, Vector3> apply, float duration, Vector3 strength, int frequency, float randomness, bool falloff, Ease ease)
    {
        var s = new ShakeTween(getter, apply, duration, strength, frequency, randomness, falloff, World.Current.Random);
        // Unset means the caller chose nothing, so the shake keeps the PointEase it was built
        // with.
        if (ease != Ease.Unset) s.PointEase = ease;
        return Run(s, t);
    }

    // ---------------- interface values ----------------

    public static FloatTweener Fade(Graphic g, float to, float duration) => Run(new FloatTweener(() => g.Color.A, v => { var c = g.Color; c.A = v; g.Color = c; }, to, duration), g);
    /// <summary>
    /// The target is the group itself, so StopTweensOf must be given the group, not a graphic
    /// inside it.
    /// </summary>
    public static FloatTweener Fade(CanvasGroup group, float to, float duration) => Run(new FloatTweener(() => group.Alpha, v => group.Alpha = v, to, duration), group);
    /// <summary>
    /// Writes all four channels, alpha included. If a Fade runs on the same graphic, both set alpha
    /// and the one advanced later in the frame wins.
    /// </summary>
    public static ColorTweener ColorTo(Graphic g, Color to, float duration) => Run(new ColorTweener(() => g.Color, v => g.Color = v, to, duration), g);
    public static FloatTweener FillAmount(Image image, float to, float duration) => Run(new FloatTweener(() => image.FillAmount, v => image.FillAmount = v, to, duration), image);
    public static Vector2Tweener AnchorPos(RectTransform rt, Vector2 to, float duration) => Run(new Vector2Tweener(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, duration), rt);
    /// <summary>
    /// Y is read afresh at each write, so this can run beside AnchorPosY without undoing its
    /// movement.
    /// </summary>
    public static FloatTweener AnchorPosX(RectTransform rt, float to, float duration) => Run(new FloatTweener(() => rt.AnchoredPosition.X, v => rt.AnchoredPosition = new Vector2(v, rt.AnchoredPosition.Y), to, duration), rt);
    public static FloatTweener AnchorPosY(RectTransform rt, float to, float duration) => Run(new FloatTweener(() => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, v), to, duration), rt);

    /// <summary>Moves an interface element's pivot to a screen position (pixels).</summary>
    public static Vector2Tweener ScreenMove(RectTransform rt, Vector2 to, float duration) => Run(new Vector2Tweener(() => rt.ScreenPosition, v => rt.ScreenPosition = v, to, duration), rt);

    // ---------------- by target ----------------

    /// <summary>Stops every running tween of <paramref name="target"/> (a transform, graphic, group, or a SetTarget value); returns how many.</summary>
    public static int StopTweensOf(object target, bool complete = false) => World.HasCurrent && target != null ? Runner.StopTweensOf(target, complete) : 0;

    /// <summary>Jumps every running tween of <paramref name="target"/> to its end, running each completion once.</summary>
    public static int CompleteTweensOf(object target) => StopTweensOf(target, complete: true);

    /// <summary>
    /// Calls Stop, not Complete, on tweens without a parent; a child is not stopped directly.
    /// </summary>
    public static void StopAll() { if (World.HasCurrent) Runner.StopAll(); }

    /// <summary>
    /// Counts paused tweens as well, but not tweens that have a parent.
    /// </summary>
    public static int ActiveCount => World.HasCurrent ? Runner.ActiveCount : 0;
}
