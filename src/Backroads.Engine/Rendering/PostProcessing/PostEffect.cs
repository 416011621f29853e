namespace Backroads.Engine.Rendering;

/// <summary>The volume's effects, in the order they are drawn.</summary>
[Flags]
public enum PostEffect
{
    None = 0,
    DepthOfField = 1,
    MotionBlur = 2,
    Bloom = 4,
    LensDistortion = 8,
    ChromaticAberration = 16,
    Vignette = 32,
    All = DepthOfField | MotionBlur | Bloom | LensDistortion | ChromaticAberration | Vignette,
}
