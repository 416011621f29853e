using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

/// <summary>
/// One effect's settings inside a <see cref="VolumeProfile"/>. An override that is not <see cref="Active"/>, or
/// whose strength is zero, is not drawn and costs nothing.
/// </summary>
public abstract class VolumeOverride
{
    public bool Active = true;

    /// <summary>The effect this override drives.</summary>
    public abstract PostEffect Effect { get; }

    /// <summary>Whether the effect has anything to draw at these settings.</summary>
    public abstract bool HasEffect { get; }

    protected static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}

/// <summary>Glow around bright parts of the picture.</summary>
public sealed class Bloom : VolumeOverride
{
    float _intensity, _threshold = 0.9f, _scatter = 0.7f;

    public override PostEffect Effect => PostEffect.Bloom;
    public override bool HasEffect => _intensity > 0f;

    /// <summary>How much glow is added, 0 and up.</summary>
    public float Intensity { get => _intensity; set => _intensity = Math.Max(0f, Finite(value, _intensity)); }
    /// <summary>Brightness from which a pixel glows (a soft knee eases in below it).</summary>
    public float Threshold { get => _threshold; set => _threshold = Math.Max(0f, Finite(value, _threshold)); }
    /// <summary>How far the glow spreads, 0..1.</summary>
    public float Scatter { get => _scatter; set => _scatter = Math.Clamp(Finite(value, _scatter), 0f, 1f); }
    public Color Tint = Color.White;
}

/// <summary>Darkening toward the edges and corners of the screen.</summary>
public sealed class Vignette : VolumeOverride
{
    float _intensity, _smoothness = 0.2f;

    public override PostEffect Effect => PostEffect.Vignette;
    public override bool HasEffect => _intensity > 0f;

    /// <summary>0..1: how dark the corners get.</summary>
    public float Intensity { get => _intensity; set => _intensity = Math.Clamp(Finite(value, _intensity), 0f, 1f); }
    /// <summary>0.01..1: how soft the border of the darkening is.</summary>
    public float Smoothness { get => _smoothness; set => _smoothness = Math.Clamp(Finite(value, _smoothness), 0.01f, 1f); }
    public Color Color = Color.Black;
    public Vector2 Center = new(0.5f, 0.5f);
}

/// <summary>Colour fringes that grow toward the screen's edges, as a cheap lens shows them.</summary>
public sealed class ChromaticAberration : VolumeOverride
{
    float _intensity;

    public override PostEffect Effect => PostEffect.ChromaticAberration;
    public override bool HasEffect => _intensity > 0f;

    /// <summary>0..1.</summary>
    public float Intensity { get => _intensity; set => _intensity = Math.Clamp(Finite(value, _intensity), 0f, 1f); }
}

/// <summary>Smearing along the way the picture moves as the camera turns and moves.</summary>
public sealed class MotionBlur : VolumeOverride
{
    float _intensity, _clamp = 0.05f;

    public override PostEffect Effect => PostEffect.MotionBlur;
    public override bool HasEffect => _intensity > 0f;

    /// <summary>0..1: the share of the frame's motion that is smeared.</summary>
    public float Intensity { get => _intensity; set => _intensity = Math.Clamp(Finite(value, _intensity), 0f, 1f); }
    /// <summary>The longest smear, as a share of the screen (a camera cut smears no farther than this).</summary>
    public float Clamp { get => _clamp; set => _clamp = Math.Clamp(Finite(value, _clamp), 0f, 0.2f); }
}

/// <summary>Barrel (positive) or pincushion (negative) warping of the picture around its centre.</summary>
public sealed class LensDistortion : VolumeOverride
{
    float _intensity, _scale = 1f;

    public override PostEffect Effect => PostEffect.LensDistortion;
    public override bool HasEffect => _intensity != 0f;

    /// <summary>-1..1.</summary>
    public float Intensity { get => _intensity; set => _intensity = Math.Clamp(Finite(value, _intensity), -1f, 1f); }
    /// <summary>Zooms the warped picture, 0.01..5, to hide the edges it pulls in.</summary>
    public float Scale { get => _scale; set => _scale = Math.Clamp(Finite(value, _scale), 0.01f, 5f); }
    public Vector2 Center = new(0.5f, 0.5f);
}

public enum DepthOfFieldMode
{
    Off,
    /// <summary>A simple near/far blur by distance.</summary>
    Gaussian,
    /// <summary>A thin lens: the blur follows the focus distance, focal length and aperture.</summary>
    Bokeh,
}

/// <summary>Blurs what lies away from the focus distance.</summary>
public sealed class DepthOfField : VolumeOverride
{
    float _focus = 10f, _focalLength = 50f, _aperture = 5.6f, _maxBlur = 12f;

    public override PostEffect Effect => PostEffect.DepthOfField;
    public override bool HasEffect => Mode != DepthOfFieldMode.Off;

    public DepthOfFieldMode Mode = DepthOfFieldMode.Off;
    /// <summary>Metres from the camera that stay sharp.</summary>
    public float FocusDistance { get => _focus; set => _focus = Math.Max(0.1f, Finite(value, _focus)); }
    /// <summary>Millimetres, 1..300 (a 24 mm high sensor).</summary>
    public float FocalLength { get => _focalLength; set => _focalLength = Math.Clamp(Finite(value, _focalLength), 1f, 300f); }
    /// <summary>The f-number, 1..32: lower blurs more.</summary>
    public float Aperture { get => _aperture; set => _aperture = Math.Clamp(Finite(value, _aperture), 1f, 32f); }
    /// <summary>The widest blur in pixels of a 720-line picture.</summary>
    public float MaxBlur { get => _maxBlur; set => _maxBlur = Math.Clamp(Finite(value, _maxBlur), 0f, 32f); }
}
