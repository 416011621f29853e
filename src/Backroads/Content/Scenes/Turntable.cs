using Backroads.Engine.Core;

namespace Backroads.Content.Scenes;

/// <summary>Turns its object slowly about the vertical axis, in game time, like a car on a show stand.</summary>
public sealed class Turntable : Component
{
    public float DegreesPerSecond = 12f;

    protected override void Update() => Transform.Rotate(0f, DegreesPerSecond * Time.DeltaTime, 0f);
}
