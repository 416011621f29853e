namespace Backroads.Engine.Rendering;

/// <summary>
/// A subsystem that draws in screen space after the 3D cameras (the interface, debug text).
/// The renderer calls every subsystem that implements it, lowest <see cref="OverlayOrder"/> first.
/// </summary>
public interface IOverlayDrawer
{
    int OverlayOrder { get; }
    void DrawOverlay();

    /// <summary>Called before the cameras draw, to start work the overlay will need (on other threads).</summary>
    void PrepareOverlay() { }
}
