namespace Backroads.Engine.Rendering;

/// <summary>
/// A subsystem that draws into the 3D view of each camera after its meshes (text quads placed in the world).
/// Called with the camera's matrices set and depth testing on.
/// </summary>
public interface IWorldOverlayDrawer
{
    void DrawInWorld(Camera camera);
}
