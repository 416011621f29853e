using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

/// <summary>
/// The effect values one frame draws with: every applied global volume blended in by weight, lowest priority
/// first, then limited to what the current pipeline allows. Worked out without the GPU, so headless runs and tests
/// see the same decision the renderer makes.
/// </summary>
public struct ResolvedEffects
{
    public float BloomIntensity, BloomThreshold, BloomScatter;
    public Color BloomTint;
    public float VignetteIntensity, VignetteSmoothness;
    public Color VignetteColor;
    public Vector2 VignetteCenter;
    public float ChromaticAberration;
    public float MotionBlurIntensity, MotionBlurClamp;
    public float LensDistortion, LensDistortionScale;
    public Vector2 LensDistortionCenter;
    public DepthOfFieldMode DepthOfFieldMode;
    public float FocusDistance, FocalLength, Aperture, MaxBlur;

    /// <summary>The effects that draw this frame.</summary>
    public PostEffect Enabled;

    public readonly bool Any => Enabled != PostEffect.None;
    public readonly bool Has(PostEffect e) => (Enabled & e) != 0;

    static ResolvedEffects Defaults()
    {
        var b = new Bloom();
        var v = new Vignette();
        var m = new MotionBlur();
        var l = new LensDistortion();
        var d = new DepthOfField();
        return new ResolvedEffects
        {
            BloomThreshold = b.Threshold, BloomScatter = b.Scatter, BloomTint = b.Tint,
            VignetteSmoothness = v.Smoothness, VignetteColor = v.Color, VignetteCenter = v.Center,
            MotionBlurClamp = m.Clamp,
            LensDistortionScale = l.Scale, LensDistortionCenter = l.Center,
            FocusDistance = d.FocusDistance, FocalLength = d.FocalLength, Aperture = d.Aperture, MaxBlur = d.MaxBlur,
        };
    }

    /// <summary>
    /// Blends <paramref name="volumes"/> (the enabled ones; order is by priority here) and keeps only the effects
    /// in <paramref name="allowed"/>.
    /// </summary>
    public static ResolvedEffects Resolve(IReadOnlyList<PostProcessVolume> volumes, PostEffect allowed)
    {
        var r = Defaults();
        float dofWeight = 0f;
        // Few volumes: pick the lowest unvisited priority each round rather than sorting into a new list.
        int n = volumes.Count;
        float lastPriority = float.NegativeInfinity;
        int lastIndex = -1;
        for (int round = 0; round < n; round++)
        {
            int best = -1;
            for (int i = 0; i < n; i++)
            {
                var p = volumes[i].Priority;
                bool after = p > lastPriority || p == lastPriority && i > lastIndex;
                if (!after) continue;
                if (best < 0 || p < volumes[best].Priority) best = i;
            }
            if (best < 0) break;
            lastPriority = volumes[best].Priority;
            lastIndex = best;
            var vol = volumes[best];
            if (!vol.IsApplied || !vol.IsGlobal || vol.Profile == null) continue;
            float w = vol.Weight;
            foreach (var o in vol.Profile.Overrides)
            {
                if (!o.Active) continue;
                switch (o)
                {
                    case Bloom b:
                        r.BloomIntensity = Mathf.Lerp(r.BloomIntensity, b.Intensity, w);
                        r.BloomThreshold = Mathf.Lerp(r.BloomThreshold, b.Threshold, w);
                        r.BloomScatter = Mathf.Lerp(r.BloomScatter, b.Scatter, w);
                        r.BloomTint = Color.Lerp(r.BloomTint, b.Tint, w);
                        break;
                    case Vignette v:
                        r.VignetteIntensity = Mathf.Lerp(r.VignetteIntensity, v.Intensity, w);
                        r.VignetteSmoothness = Mathf.Lerp(r.VignetteSmoothness, v.Smoothness, w);
                        r.VignetteColor = Color.Lerp(r.VignetteColor, v.Color, w);
                        r.VignetteCenter = Vector2.Lerp(r.VignetteCenter, v.Center, w);
                        break;
                    case ChromaticAberration c:
                        r.ChromaticAberration = Mathf.Lerp(r.ChromaticAberration, c.Intensity, w);
                        break;
                    case MotionBlur m:
                        r.MotionBlurIntensity = Mathf.Lerp(r.MotionBlurIntensity, m.Intensity, w);
                        r.MotionBlurClamp = Mathf.Lerp(r.MotionBlurClamp, m.Clamp, w);
                        break;
                    case LensDistortion l:
                        r.LensDistortion = Mathf.Lerp(r.LensDistortion, l.Intensity, w);
                        r.LensDistortionScale = Mathf.Lerp(r.LensDistortionScale, l.Scale, w);
                        r.LensDistortionCenter = Vector2.Lerp(r.LensDistortionCenter, l.Center, w);
                        break;
                    case DepthOfField d:
                        if (d.Mode == DepthOfFieldMode.Off) break;
                        // A mode cannot be blended: the heaviest volume with one decides it; the blur fades with weight.
                        if (w >= dofWeight) { r.DepthOfFieldMode = d.Mode; dofWeight = w; }
                        r.FocusDistance = Mathf.Lerp(r.FocusDistance, d.FocusDistance, w);
                        r.FocalLength = Mathf.Lerp(r.FocalLength, d.FocalLength, w);
                        r.Aperture = Mathf.Lerp(r.Aperture, d.Aperture, w);
                        r.MaxBlur = Mathf.Lerp(r.MaxBlur, d.MaxBlur, w);
                        break;
                }
            }
        }
        // The blur itself fades in with the weight of the volume that switched it on.
        r.MaxBlur *= dofWeight;
        var on = PostEffect.None;
        if (r.DepthOfFieldMode != DepthOfFieldMode.Off && r.MaxBlur > 0.01f) on |= PostEffect.DepthOfField;
        if (r.MotionBlurIntensity > 0f && r.MotionBlurClamp > 0f) on |= PostEffect.MotionBlur;
        if (r.BloomIntensity > 0f) on |= PostEffect.Bloom;
        if (r.LensDistortion != 0f) on |= PostEffect.LensDistortion;
        if (r.ChromaticAberration > 0f) on |= PostEffect.ChromaticAberration;
        if (r.VignetteIntensity > 0f) on |= PostEffect.Vignette;
        r.Enabled = on & allowed;
        return r;
    }
}
