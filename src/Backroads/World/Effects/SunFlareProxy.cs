/*
 * Places the flare every late frame, then derives its brightness from that final position, so
 * placement must come first. The camera sets the distance along the sun line, and an optional
 * character limits the sideways offset. Only the smoothed intensity carries over between frames.
 */
using System.Numerics;
using Backroads.Engine.Rendering;

namespace Backroads.World.Effects;

/// <summary>
/// Carries the sun's flare object along the camera-to-sun line, near the character, and sets the flare's
/// strength from how straight the camera looks at the sun and how far the flare sits, smoothed over time.
/// </summary>
public sealed class SunFlareProxy : Component
{
    public Light? sun;
    public Camera? cam;
    public Transform? character;
    public LensFlare? flare;
    public float farClipRatio = 0.9f;
    public float minRayDist = 10f;
    public float maxRayDist = 300f;
    public float maxLateralFromCharacter = 20f;
    public float heightOffset;
    public float baseIntensity = 1f;
    public AnimationCurve angleCurve = EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve distanceCurve = new(new Keyframe(0f, 1f, -1f, -1f), new Keyframe(1f, 0f, -1f, -1f));
    public float minIntensityDist;
    public float maxIntensityDist = 60f;
    public float smooth = 10f;
    public float _i;

    static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    protected override void LateUpdate()
    {
        var camera = cam != null ? cam : Camera.Main;
        if (sun == null || camera == null || flare == null) return;
        var L = sun.Direction;
        L = L.Length() > 0.00001f ? Vector3.Normalize(L) : Vector3.Zero;
        var camPos = camera.Transform.Position;
        // With the defaults, a far clip of 200 gives 180 m and one of 1000 is capped at 300.
        // minRayDist must not exceed maxRayDist, or Math.Clamp throws.
        float D = Math.Clamp(camera.FarClipPlane * farClipRatio, minRayDist, maxRayDist);
        var P = camPos - L * D;
        if (character != null)
        {
            var c = character.Position;
            var rel = P - c;
            // Only the offset across the light is capped: 50 m sideways with a limit of 20 scales
            // by 0.4, while the part along the light stays whole.
            var along = L == Vector3.Zero ? Vector3.Zero : L * Vector3.Dot(rel, L);
            var lateral = rel - along;
            float len = lateral.Length();
            if (len > maxLateralFromCharacter) lateral *= maxLateralFromCharacter / len;
            P = c + along + lateral + Vector3.UnitY * heightOffset;
        }
        Transform.Position = P;
        if (L != Vector3.Zero) Transform.Rotation = QuaternionMath.LookRotation(L, camera.Transform.Up);

        // L points away from the sun, so the negated dot is 1 looking straight at it and 0 from
        // side-on round to behind.
        float a = angleCurve.Evaluate(Mathf.Clamp01(-Vector3.Dot(L, camera.Transform.Forward)));
        float b = distanceCurve.Evaluate(Mathf.InverseLerp(minIntensityDist, maxIntensityDist, Vector3.Distance(camPos, P)));
        float target = b * a * baseIntensity;
        // The exponential step keeps the easing independent of frame rate: at smooth 10, 0.1 s
        // closes about 63% of the gap.
        _i += (target - _i) * Mathf.Clamp01(1f - MathF.Exp(-smooth * Time.DeltaTime));
        flare.Intensity = _i;
    }
}
