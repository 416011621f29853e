/*
 * Runs separate endless tween loops for a button's scale, tilt and colour. Awake records the
 * resting scale, rotation and colours, and OnEnable picks the starting values and starts each
 * enabled loop. When a half-cycle ends, its callback flips that channel's direction flag and
 * starts the next one. Targets are worked out from the recorded resting values, so repeated cycles
 * don't drift, and OnDisable stops the loops and puts those values back. A click takes over the
 * scale channel for a short dip, then hands it back to the loop.
 */
using System.Numerics;
using Backroads.Engine.Tweening;
using Backroads.Engine.UI;

namespace Backroads.Shell.Ui;

/// <summary>
/// Draws the eye to a button: its scale pulses, it rocks about the view axis and its colours pulse toward an
/// accent, each channel in half-cycles of its own (with random phases and jittered lengths, so buttons side by
/// side don't beat in step). A click dips the scale and the pulse goes on. Runs on game time.
/// </summary>
public sealed class AttentionButtonTween : Component, IPointerClickHandler
{
    public float scaleAmplitude = 0.1f;
    public float scaleDuration = 0.9f;
    public Ease scaleEase = Ease.InOutSine;
    public bool tiltEnabled = true;
    public float tiltDegrees = 6f;
    public float tiltDuration = 1.4f;
    public Ease tiltEase = Ease.InOutSine;
    public bool colorPulseEnabled = true;
    public bool colorAffectAllGraphics = true;
    public bool excludeTextGraphics = true;
    public Graphic? targetGraphic;
    public Color accentColor = new(1f, 0.85f, 0.2f, 1f);
    /// <summary>
    /// How far toward the accent the peak colour goes: at 0.35, a base red of 0.5 and an accent red
    /// of 1 peak at 0.675.
    /// </summary>
    public float accentBlend = 0.35f;
    public float colorDuration = 0.9f;
    public Ease colorEase = Ease.InOutSine;
    /// <summary>
    /// Only affects the starting colour chosen in OnEnable; after that the colour loop keeps its
    /// own time.
    /// </summary>
    public bool colorOnShrinkPhase = true;
    public bool randomizePhase = true;
    public float durationJitter = 0.15f;
    public float clickScale = 0.92f;
    public float clickDownDuration = 0.07f;
    public float clickUpDuration = 0.09f;
    public Ease clickEaseDown = Ease.OutSine;
    public Ease clickEaseUp = Ease.InSine;

    Transform? rt;
    Vector3 baseScale;
    Quaternion baseRot;
    Graphic[] allGraphics = Array.Empty<Graphic>();
    Color[] allBaseColors = Array.Empty<Color>();
    Graphic? oneGraphic;
    Color oneBaseColor;
    bool hasTargetGraphic;
    Tween? scaleTween, tiltTween, colorTween;
    bool scaleForward, tiltForward, colorForward;
    float scaleDurRt, tiltDurRt, colorDurRt;

    protected override void Awake()
    {
        rt = Transform;
        baseScale = rt.LocalScale;
        baseRot = rt.LocalRotation;
        if (colorAffectAllGraphics)
        {
            // Inactive children are included so that one shown later already has its resting
            // colour recorded. The two arrays are matched by index.
            allGraphics = GetComponentsInChildren<Graphic>(includeInactive: true)
                .Where(g => !(excludeTextGraphics && g is Label)).ToArray();
            allBaseColors = allGraphics.Select(g => g.Color).ToArray();
        }
        else
        {
            oneGraphic = targetGraphic ?? GetComponent<Graphic>() ?? GetComponentInChildren<Graphic>(includeInactive: true);
            hasTargetGraphic = oneGraphic != null;
            if (oneGraphic != null) oneBaseColor = oneGraphic.Color;
        }
    }

    protected override void OnEnable()
    {
        if (rt == null) return;
        // Lengths are drawn once per enable, so the half-cycles of a channel stay equally long
        // until the next enable.
        scaleDurRt = Jittered(scaleDuration);
        tiltDurRt = Jittered(tiltDuration);
        colorDurRt = Jittered(colorDuration);

        var s = randomizePhase ? Rand.Range(1f - scaleAmplitude, 1f + scaleAmplitude) : 1f - scaleAmplitude;
        rt.LocalScale = baseScale * s;
        // Head for the farther extreme: a start at 0.93 grows to 1.1 first, one at 1.04 shrinks to
        // 0.9. The first half-cycle covers the shorter way in the full duration.
        scaleForward = s <= 1f;
        ScaleHalfCycle();

        if (tiltEnabled)
        {
            var angle = randomizePhase ? Rand.Range(-tiltDegrees, tiltDegrees) : -tiltDegrees;
            SetTilt(angle);
            tiltForward = angle <= 0f;
            TiltHalfCycle(angle);
        }

        if (colorPulseEnabled)
        {
            var v = randomizePhase ? Rand.Value : 0f;
            // Mirrored when the scale starts above rest: v = 0.2 becomes 0.8, which is past the
            // middle, so the first half-cycle fades back to the resting colour.
            var fromT = colorOnShrinkPhase && s > 1f ? 1f - v : v;
            ApplyColor(fromT);
            colorForward = fromT <= 0.5f;
            ColorHalfCycle(fromT);
        }
    }

    protected override void OnDisable()
    {
        scaleTween?.Stop();
        tiltTween?.Stop();
        colorTween?.Stop();
        scaleTween = tiltTween = colorTween = null;
        if (rt == null) return;
        rt.LocalScale = baseScale;
        rt.LocalRotation = baseRot;
        // Children can be destroyed before their parent is disabled, so each graphic is checked
        // before its colour is restored.
        for (int i = 0; i < allGraphics.Length; i++) if (!allGraphics[i].IsDestroyed) allGraphics[i].Color = allBaseColors[i];
        if (hasTargetGraphic && oneGraphic is { IsDestroyed: false }) oneGraphic.Color = oneBaseColor;
    }

    float Jittered(float d)
    {
        // With a jitter of 0.15, a length of 0.9 lands between 0.765 and 1.035. The floor below
        // keeps the duration positive whatever the settings.
        if (randomizePhase) d *= 1f + Rand.Range(-durationJitter, durationJitter);
        return Math.Max(0.01f, d);
    }

    void ScaleHalfCycle()
    {
        scaleTween?.Stop();
        var to = baseScale * (scaleForward ? 1f + scaleAmplitude : 1f - scaleAmplitude);
        scaleTween = Tween.Scale(Transform, to, scaleDurRt).SetEase(scaleEase).OnComplete(() =>
        {
            scaleForward = !scaleForward;
            ScaleHalfCycle();
        });
    }

    /// <summary>
    /// The tilt is composed with the resting rotation rather than the current one, so successive
    /// calls replace each other instead of adding up.
    /// </summary>
    void SetTilt(float degrees) => Transform.LocalRotation = baseRot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    void TiltHalfCycle(float from)
    {
        tiltTween?.Stop();
        var to = tiltForward ? tiltDegrees : -tiltDegrees;
        tiltTween = Tween.Value(from, to, tiltDurRt, SetTilt).SetEase(tiltEase).SetTarget(this).OnComplete(() =>
        {
            tiltForward = !tiltForward;
            // The next half-cycle starts from the angle read back from the transform, so the
            // rotation doesn't jump where the two meet.
            TiltHalfCycle(CurrentTilt());
        });
    }

    /// <summary>The angle about the forward axis between the base rotation and the current one, within ±tiltDegrees.</summary>
    float CurrentTilt()
    {
        // Removing the resting rotation leaves only the tilt, whose W is the cosine of half the
        // angle. For -6 degrees W is about 0.9986, giving 6, and the negative Z part flips the
        // sign. The negated quaternion means the same rotation but gives 354, which the loops
        // below bring back to -6.
        var rel = Quaternion.Inverse(baseRot) * Transform.LocalRotation;
        rel = Quaternion.Normalize(rel);
        // Rounding can push W just past 1, where Acos returns NaN.
        var w = Math.Clamp(rel.W, -1f, 1f);
        var angle = 2f * MathF.Acos(w) * 180f / MathF.PI;
        var axis = new Vector3(rel.X, rel.Y, rel.Z);
        if (Vector3.Dot(axis, Vector3.UnitZ) < 0) angle = -angle;
        while (angle > 180f) angle -= 360f;
        while (angle <= -180f) angle += 360f;
        return Math.Clamp(angle, -tiltDegrees, tiltDegrees);
    }

    void ColorHalfCycle(float from)
    {
        colorTween?.Stop();
        var to = colorForward ? 1f : 0f;
        colorTween = Tween.Value(from, to, colorDurRt, ApplyColor).SetEase(colorEase).SetTarget(this).OnComplete(() =>
        {
            colorForward = !colorForward;
            ColorHalfCycle(to);
        });
    }

    void ApplyColor(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var blend = Math.Clamp(accentBlend, 0f, 1f);
        for (int i = 0; i < allGraphics.Length; i++) allGraphics[i].Color = Pulse(allBaseColors[i], t, blend);
        if (hasTargetGraphic && oneGraphic != null) oneGraphic.Color = Pulse(oneBaseColor, t, blend);
    }

    Color Pulse(Color b, float t, float blend)
    {
        // The peak is the base moved toward the accent by blend; t then moves from base to peak,
        // so t = 0 gives exactly the resting colour.
        var peak = new Color(b.R + (accentColor.R - b.R) * blend, b.G + (accentColor.G - b.G) * blend,
            b.B + (accentColor.B - b.B) * blend, b.A + (accentColor.A - b.A) * blend);
        return new Color(b.R + (peak.R - b.R) * t, b.G + (peak.G - b.G) * t, b.B + (peak.B - b.B) * t, b.A + (peak.A - b.A) * t);
    }

    public void OnPointerClick(PointerEventData e)
    {
        // The pulse must stop first, or two tweens would write the scale at once. scaleForward is
        // left alone, so the pulse resumes in the direction it had.
        scaleTween?.Stop();
        scaleTween = null;
        var t = Transform;
        Tween.Scale(t, baseScale * clickScale, clickDownDuration).SetEase(clickEaseDown).OnComplete(() =>
            Tween.Scale(t, baseScale, clickUpDuration).SetEase(clickEaseUp).OnComplete(() =>
            {
                // The button may be disabled or destroyed during the dip; restarting then would
                // leave a loop running on it.
                if (IsDestroyed || !IsActiveAndEnabled) return;
                ScaleHalfCycle();
            }));
    }
}
