using RL = Raylib_cs;

namespace Backroads.Engine.Rendering;

/// <summary>An off-screen picture on the GPU: a colour texture, and for the scene's target a depth texture too.</summary>
public sealed class RenderTargetHandle
{
    internal RenderTargetHandle(string name) => Name = name;

    public string Name { get; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public bool Hdr { get; internal set; }
    internal FilterMode Filter;
    internal TextureWrapMode Wrap;
    internal bool HasDepth;
    internal bool InUse;
    internal RL.RenderTexture2D Target;

    internal bool Matches(int w, int h, bool hdr, FilterMode filter, TextureWrapMode wrap) =>
        Width == w && Height == h && Hdr == hdr && Filter == filter && Wrap == wrap && !HasDepth;

    public override string ToString() => $"{Name} {Width}x{Height}{(Hdr ? " HDR" : "")}";
}

/// <summary>
/// What a renderer feature's pass works with during one camera's frame: the camera's colour target, temporary
/// targets (kept between frames, so a pass that takes one every frame allocates nothing after the first), global
/// textures and full-screen copies through a material.
/// </summary>
public sealed class RenderPassContext
{
    readonly PostProcessStack _stack;

    internal RenderPassContext(PostProcessStack stack) => _stack = stack;

    /// <summary>The camera whose frame this is.</summary>
    public Camera Camera { get; internal set; } = null!;

    /// <summary>The picture so far; a pass that changes it writes its result back here.</summary>
    public RenderTargetHandle CameraColor { get; internal set; } = null!;

    public int Width => CameraColor.Width;
    public int Height => CameraColor.Height;
    public bool Hdr => CameraColor.Hdr;

    /// <summary>A target of the given size and format, named for the log; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public RenderTargetHandle GetTemporary(string name, int width, int height, bool hdr,
        FilterMode filter = FilterMode.Bilinear, TextureWrapMode wrap = TextureWrapMode.Clamp) =>
        _stack.GetTemporary(name, width, height, hdr, filter, wrap);

    public void ReleaseTemporary(RenderTargetHandle? target)
    {
        if (target != null) target.InUse = false;
    }

    /// <summary>Makes <paramref name="target"/> readable by every shader that declares a sampler of that name.</summary>
    public void SetGlobalTexture(string name, RenderTargetHandle target) => _stack.SetGlobalTexture(name, target);

    /// <summary>Draws <paramref name="source"/> over all of <paramref name="destination"/>, through <paramref name="material"/>'s shader when it has one.</summary>
    public void Blit(RenderTargetHandle source, RenderTargetHandle destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (ReferenceEquals(source, destination)) throw new ArgumentException("a pass cannot read and write one target", nameof(destination));
        _stack.BlitMaterial(source, destination, material);
    }
}
