namespace Backroads.Engine.Rendering;

/// <summary>When a pass runs within a camera's frame.</summary>
public enum RenderPassEvent
{
    /// <summary>After the scene, before the volume's effects.</summary>
    BeforePostProcessing = 500,
    /// <summary>After everything else, before the interface.</summary>
    AfterRendering = 1000,
}

/// <summary>
/// A piece of a render pipeline asset that adds passes to cameras' frames. The pipeline calls <see cref="Create"/>
/// once, before the first frame it draws with the feature, then <see cref="AddRenderPasses"/> for every camera
/// every frame; a feature that enqueues nothing costs nothing.
/// </summary>
public abstract class ScriptableRendererFeature
{
    public string Name { get; set; }
    public bool IsActive = true;
    internal bool Created;

    protected ScriptableRendererFeature() => Name = GetType().Name;

    public abstract void Create();

    public abstract void AddRenderPasses(RenderPassQueue queue, Camera camera);

    internal void EnsureCreated()
    {
        if (Created) return;
        Created = true;
        Create();
    }
}

/// <summary>The passes features enqueued for one camera's frame.</summary>
public sealed class RenderPassQueue
{
    internal readonly List<ScriptableRenderPass> Passes = new();

    public int Count => Passes.Count;

    public void EnqueuePass(ScriptableRenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        Passes.Add(pass);
    }

    internal void Clear() => Passes.Clear();
}

/// <summary>What a pass reads besides its own targets.</summary>
[Flags]
public enum ScriptableRenderPassInput
{
    None = 0,
    Color = 1,
}

/// <summary>
/// One piece of GPU work a feature adds: set up for the camera, executed, cleaned up, in that order each frame.
/// Runs only in a window (headless hosts draw nothing).
/// </summary>
public abstract class ScriptableRenderPass
{
    public RenderPassEvent RenderPassEvent = RenderPassEvent.AfterRendering;
    public ScriptableRenderPassInput Input { get; private set; }

    public void ConfigureInput(ScriptableRenderPassInput input) => Input = input;

    /// <summary>
    /// A pass whose whole work is drawing the finished picture through one material may name it here when the
    /// material's shader has a composite form (<see cref="Shader.CompositeSource"/>). When it is the frame's only
    /// after-rendering pass, the renderer then draws that form inside the volume's last pass and does not run the
    /// pass at all, saving a full-screen pass; otherwise the pass runs as usual.
    /// </summary>
    public virtual Material? CompositeMaterial => null;

    public virtual void OnCameraSetup(RenderPassContext context) { }

    public abstract void Execute(RenderPassContext context);

    public virtual void OnCameraCleanup(RenderPassContext context) { }
}
