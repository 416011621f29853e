namespace Backroads.Engine.Rendering;

/// <summary>
/// A full-screen shader: a GLSL 330 fragment body. It reads the picture from <c>texture0</c> (also bound to any
/// global texture it names, such as <c>_MainTex</c>) at <c>fragTexCoord</c> and writes <c>finalColor</c>; the
/// engine also sets <c>_Time</c> (game seconds) and <c>_ScreenParams</c> (width, height, 1/width, 1/height), and
/// every float of the material by its name. Compiled the first time it is drawn; one that fails draws nothing.
/// </summary>
public sealed class Shader
{
    public Shader(string name, string fragmentSource, string? compositeSource = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        if (compositeSource != null) ArgumentException.ThrowIfNullOrWhiteSpace(compositeSource);
        Name = name;
        FragmentSource = fragmentSource;
        CompositeSource = compositeSource;
    }

    public string Name { get; }
    public string FragmentSource { get; }

    /// <summary>
    /// The same look as a step of the volume's last pass, for a pass that draws the finished picture through this
    /// shader (see <see cref="ScriptableRenderPass.CompositeMaterial"/>): GLSL that defines
    /// <c>vec2 compositeUv(vec2 uv)</c> (where to read the picture for the screen position uv, before the lens
    /// distortion) and <c>vec3 compositeColor(vec3 col, vec2 uv)</c> (the colour read at uv with the effects on it,
    /// before the vignette; <c>texture0</c> is the picture before the effects). <c>_Time</c>, <c>_ScreenParams</c>
    /// and the material's floats are set as for the full-screen form. Null when there is none.
    /// </summary>
    public string? CompositeSource { get; }

    /// <summary>Set by the renderer: the compiled program.</summary>
    internal object? Gpu;

    public override string ToString() => Name;
}
