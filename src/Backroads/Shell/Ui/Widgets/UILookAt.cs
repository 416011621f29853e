using Backroads.Engine.Rendering;

namespace Backroads.Shell.Ui;

/// <summary>A billboard: late in each frame it takes the main camera's orientation.</summary>
public sealed class UILookAt : Component
{
    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var ct = cam.Transform;
        Transform.LookAt(Transform.Position + ct.Forward, ct.Up);
    }
}
