using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.World.Minigame;

/// <summary>An obstacle's own motion: it slides left and removes itself once off the left edge, so placed obstacles never pile up.</summary>
public sealed class ObstacleDrift : Component
{
    public float speed = 5f;
    public float removeBelowX = -14f;

    protected override void Update()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X - speed * Time.DeltaTime, p.Y, p.Z);
        if (Transform.Position.X < removeBelowX) Destroy(GameObject);
    }
}
