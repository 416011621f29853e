using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

/// <summary>
/// How a surface looks under the engine's one lit shader: a colour, an optional texture, and named float
/// properties and keywords for effects that read them. Renderers sharing one material draw in one batch.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    static readonly WorldLocal<Material> Defaults = new(static () => new Material("Default", Color.White));

    public Material(string name = "Material") => Name = name;

    public Material(string name, Color color) : this(name) => Color = color;

    /// <summary>A copy with its own properties (the copy draws in its own batch).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        TextureScale = source.TextureScale;
        Shader = source.Shader;
        ShaderName = source.ShaderName;
        foreach (var p in source._floats) _floats[p.Key] = p.Value;
        foreach (var t in source._textures) _textures[t.Key] = t.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
    }

    /// <summary>The plain white material used when a renderer has none (one per world).</summary>
    public static Material Default => Defaults.Value;

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture2D? MainTexture { get; set; }
    /// <summary>How many times the texture repeats across the mesh's uvs.</summary>
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;

    /// <summary>A full-screen shader for passes that draw the whole picture; null for the lit surface shader.</summary>
    public Shader? Shader { get; set; }

    /// <summary>
    /// The name of the surface shader the material was authored for, which effects and tools check; the renderer
    /// draws every surface with its one lit shader whatever it says.
    /// </summary>
    public string ShaderName { get; set; } = LitShaderName;

    public const string LitShaderName = "Lit";

    /// <summary>The named floats, for the renderer to hand to a shader.</summary>
    internal Dictionary<string, float> Floats => _floats;

    /// <summary>Set by the renderer: the GPU material (null until first drawn).</summary>
    internal object? Gpu;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasProperty(string name) => _floats.ContainsKey(name);

    /// <summary>Named texture properties besides the main texture (a detail mask, for instance); null clears one.</summary>
    public void SetTexture(string name, Texture2D? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _textures[name] = texture;
    }

    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public bool HasTexture(string name) => _textures.ContainsKey(name);

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> Keywords => _keywords;

    public override string ToString() => $"{Name} ({Color})";
}
