namespace Backroads.Engine.Rendering;

/// <summary>
/// A full-screen shader: a GLSL 330 fragment body. It reads the picture from <c>texture0</c> (also bound to any
/// global texture it names, such as <c>_MainTex</c>) at <c>fragTexCoord</c> and writes <c>finalColor</c>; the
/// engine also sets <c>_Time</c> (game seconds) and <c>_ScreenParams</c> (width, height, 1/width, 1/height), and
/// every float of the material by its name. Compiled the first time it is drawn; one that fails draws nothing.
/// </summary>
public sealed class Shader
{
    public Shader(string name, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        Name = name;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }
    public string FragmentSource { get; }

    /// <summary>Set by the renderer: the compiled program.</summary>
    internal object? Gpu;

    public override string ToString() => Name;
}
