namespace Backroads.Engine.Core;

/// <summary>
/// An engine service stepped by the frame loop (input, physics, tweens, interface, audio, drawing).
/// Lower <see cref="Order"/> runs first in each phase.
/// </summary>
public abstract class EngineSubsystem : IDisposable
{
    public World World { get; internal set; } = null!;
    public virtual int Order => 0;

    protected internal virtual void OnAttached() { }
    /// <summary>Phase 1: read devices, raise input callbacks.</summary>
    protected internal virtual void PollInput() { }
    /// <summary>Phase 2, once per physics step, after every component's FixedUpdate.</summary>
    protected internal virtual void FixedStep(float dt) { }
    /// <summary>Phase 3, after every component's Update.</summary>
    protected internal virtual void Update() { }
    /// <summary>Phase 4, after routines resumed.</summary>
    protected internal virtual void AfterUpdate() { }
    /// <summary>Phase 5, after every component's LateUpdate.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Phase 6, desktop only.</summary>
    protected internal virtual void Draw() { }
    /// <summary>After deferred destroys and scene switches.</summary>
    protected internal virtual void EndFrame() { }
    /// <summary>A scene switch is about to destroy the old scene's objects all at once.</summary>
    protected internal virtual void BeginSceneTeardown() { }
    /// <summary>The old scene's objects are gone (the next scene is not built yet).</summary>
    protected internal virtual void EndSceneTeardown() { }

    internal void GuardedFixedStep(float dt)
    {
        try { FixedStep(dt); }
        catch (Exception ex) { World.Log.Error($"[{GetType().Name}] {ex}"); }
    }

    public virtual void Dispose() { }
}
