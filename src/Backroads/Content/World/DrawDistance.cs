using Backroads.Engine.Rendering;

namespace Backroads.Content.World;

/// <summary>
/// Keeps the scene's cameras from drawing past the fog: the far ground would only come out in the fog's colour,
/// and in a 2 km world it is most of what a camera looks at.
/// </summary>
public sealed class DrawDistance : Component
{
    public float distance = 360f;

    protected override void Start()
    {
        foreach (var camera in EngineObject.FindObjectsOfType<Camera>(includeInactive: true))
            if (camera.FarClipPlane > distance) camera.FarClipPlane = distance;
    }
}
