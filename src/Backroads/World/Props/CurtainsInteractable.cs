using System.Collections;
using System.Numerics;
using Backroads.Engine.Physics;
using Backroads.Engine.Tweening;

namespace Backroads.World.Props;

/// <summary>
/// A pair of curtain panels sliding between a closed and an opened position, one panel after the other, each
/// giving a short shake when it arrives closed. The pair starts in a random state. A press toggles; a press
/// during a motion (or a closing shake) turns back from where the panels are. Distances and speeds are in the
/// panels' position units (their parent's frame when <see cref="useLocalPositions"/>).
/// </summary>
public sealed class CurtainsInteractable : TwoPartInteractable
{
    public Transform? leftCurtain, rightCurtain;
    /// <summary>The positions below are local to each panel's parent; otherwise world positions.</summary>
    public bool useLocalPositions = true;
    /// <summary>A panel keeps its current Y (or Z) when placed or moved.</summary>
    public bool lockY = true;
    public bool lockZ;
    public Vector3 leftClosedPos, leftOpenedPos, rightClosedPos, rightOpenedPos;
    /// <summary>Distance units per second of a panel's move.</summary>
    public float moveSpeed = 800f;
    public bool openLeftFirst = true;
    public bool closeLeftFirst = true;
    public bool shakeOnClose = true;
    /// <summary>Per axis, in the panel's local position units.</summary>
    public Vector3 closeShakeStrength = new(15f, 0f, 0f);
    public float closeShakeDuration = 0.12f;
    /// <summary>Shakes per second.</summary>
    public int closeShakeFrequency = 12;
    public bool randomizeStateOnStart = true;
    /// <summary>Places the random state again at the end of the first frame.</summary>
    public bool applyRandomAtEndOfFrame = true;
    /// <summary>Every placing is repeated after the next physics step and at the end of that frame.</summary>
    public bool fixAfterFirstFixedUpdate = true;

    bool isClosingPhase;
    ShakeTween? leftShake, rightShake;
    // Bumped by every new motion: a late re-placing of an older one must not pull a moving panel back.
    int _motion;

    /// <summary>A close shake is still running (it may outlast the motion).</summary>
    public bool IsShaking => leftShake is { IsActive: true } || rightShake is { IsActive: true };

    protected override void Start()
    {
        if (!randomizeStateOnStart) return;
        bool open = Rand.Value < 0.5f;
        if (leftCurtain != null) Tween.StopTweensOf(leftCurtain);
        if (rightCurtain != null) Tween.StopTweensOf(rightCurtain);
        ApplyHardState(open);
        if (applyRandomAtEndOfFrame) StartCoroutine(ReapplyStartState(open, _motion));
    }

    IEnumerator ReapplyStartState(bool open, int motion)
    {
        yield return new WaitForEndOfFrame();
        if (motion != _motion) yield break;
        ApplyHardState(open);
        if (fixAfterFirstFixedUpdate) yield return AfterNextStep(this, motion, () => ApplyHardState(open), () => ApplyHardState(open));
    }

    // ---------------- motion ----------------

    protected override float Speed => moveSpeed;

    // A press during a closing shake turns back too, though the sequence itself has ended.
    protected override bool MotionAlive => IsMoving || IsShaking;

    protected override void StopMotion() => StopActiveTweens();

    protected override void OnMoveStarting(bool toOpen)
    {
        _motion++;
        isClosingPhase = !toOpen;
    }

    protected override UpdateType MoveUpdate => NeedsFixed(leftCurtain) || NeedsFixed(rightCurtain) ? UpdateType.Fixed : UpdateType.Late;

    protected override bool PartAFirst(bool toOpen) => toOpen ? openLeftFirst : closeLeftFirst;

    Transform? Panel(bool left) => left ? leftCurtain : rightCurtain;

    Vector3 EndPos(bool left, bool open) => left ? (open ? leftOpenedPos : leftClosedPos) : (open ? rightOpenedPos : rightClosedPos);

    protected override void PlacePart(bool left, bool open)
    {
        var panel = Panel(left);
        SetPos(panel, ComposeTarget(panel, EndPos(left, open)));
    }

    protected override Tween MovePart(bool left, bool toOpen, UpdateType update)
    {
        var panel = Panel(left);
        var target = ComposeTarget(panel, EndPos(left, toOpen));
        var duration = CalcDuration(Vector3.Distance(GetPos(panel), target));
        return PartMove(panel, duration, MoveEase, update,
            p =>
            {
                SetPos(p, target);
                ShakeIfClosing(p);
            },
            p => (useLocalPositions ? Tween.LocalMove(p, target, duration) : Tween.Move(p, target, duration))
                .OnComplete(() => ShakeIfClosing(p)));
    }

    void ShakeIfClosing(Transform panel)
    {
        if (isClosingPhase && shakeOnClose) StartCloseShake(panel);
    }

    void StartCloseShake(Transform panel)
    {
        bool left = panel == leftCurtain;
        (left ? leftShake : rightShake)?.Stop();
        var shake = Tween.ShakeLocalPosition(panel, closeShakeDuration, closeShakeStrength, closeShakeFrequency, 90f, falloff: true)
            .SetUpdate(useUnscaledTime);
        if (left) leftShake = shake;
        else rightShake = shake;
    }

    /// <summary>Stops the motion and both shakes where they are.</summary>
    public void StopActiveTweens()
    {
        base.StopMotion();
        if (leftShake is { IsActive: true }) leftShake.Stop();
        if (rightShake is { IsActive: true }) rightShake.Stop();
    }

    /// <summary>Places both panels at once at their ends for <paramref name="open"/>.</summary>
    public void ApplyHardState(bool open)
    {
        AtFarEnd = open;
        TowardFarEnd = false;
        SettleAt(open);
    }

    // ---------------- helpers ----------------

    public Vector3 GetPos(Transform? panel)
    {
        if (panel == null) return Vector3.Zero;
        return useLocalPositions ? panel.LocalPosition : panel.Position;
    }

    /// <summary>The raw target's X, with Y and Z kept from where the panel is when they are locked.</summary>
    public Vector3 ComposeTarget(Transform? panel, Vector3 raw)
    {
        if (panel == null) return raw;
        var now = GetPos(panel);
        return new Vector3(raw.X, lockY ? now.Y : raw.Y, lockZ ? now.Z : raw.Z);
    }

    public bool NeedsFixed(Transform? panel) => panel != null && panel.GetComponent<Rigidbody>() is { IsKinematic: false };

    /// <summary>Places a panel; a physical one is put there by its body, with its motion cleared.</summary>
    public void SetPos(Transform? panel, Vector3 p)
    {
        if (panel == null) return;
        if (panel.GetComponent<Rigidbody>() is { IsKinematic: false } body)
        {
            var w = useLocalPositions && panel.Parent != null ? panel.Parent.TransformPoint(p) : p;
            PlaceBody(body, w);
            if (fixAfterFirstFixedUpdate) StartCoroutine(AfterNextStep(body, _motion, () => PlaceBody(body, w), () => body.Position = w));
            return;
        }
        Place(panel, p);
        if (fixAfterFirstFixedUpdate) StartCoroutine(AfterNextStep(panel, _motion, () => Place(panel, p), () => Place(panel, p)));
    }

    void Place(Transform panel, Vector3 p)
    {
        if (useLocalPositions) panel.LocalPosition = p;
        else panel.Position = p;
    }

    static void PlaceBody(Rigidbody body, Vector3 w)
    {
        body.Position = w;
        body.LinearVelocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Repeats a placing after the next physics step and once more at the end of that frame, the physics and
    /// the frame having had their say; dropped when <paramref name="what"/> is gone or a newer motion began.
    /// </summary>
    IEnumerator AfterNextStep(Component what, int motion, Action afterStep, Action atFrameEnd)
    {
        yield return new WaitForFixedUpdate();
        if (what.IsDestroyed || motion != _motion) yield break;
        afterStep();
        yield return new WaitForEndOfFrame();
        if (what.IsDestroyed || motion != _motion) yield break;
        atFrameEnd();
    }
}
