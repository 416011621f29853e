using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Content.Scenes;

/// <summary>Flies slowly round a point at a fixed radius and height, always looking at it.</summary>
public sealed class CirclingCamera : Component
{
    public Vector3 Center;
    public float Radius = 30f;
    public float Height = 10f;
    /// <summary>Degrees per second; positive turns clockwise seen from above (from -Z toward +X).</summary>
    public float DegreesPerSecond = 6f;
    /// <summary>Where on the circle it starts: 0 is due -Z of the centre, looking down +Z.</summary>
    public float StartAngle;
    /// <summary>Look this far above the centre.</summary>
    public float LookHeight = 1f;

    public float Angle { get; private set; }

    protected override void Start()
    {
        Angle = StartAngle;
        Place();
    }

    protected override void LateUpdate()
    {
        Angle = Mathf.Repeat(Angle + DegreesPerSecond * Time.DeltaTime, 360f);
        Place();
    }

    void Place()
    {
        var a = Angle * Mathf.Deg2Rad;
        // Angle 0 puts the camera at -Z; turning toward +X moves it to -X, so it looks round clockwise.
        Transform.Position = Center + new Vector3(-MathF.Sin(a) * Radius, Height, -MathF.Cos(a) * Radius);
        Transform.LookAt(Center + new Vector3(0, LookHeight, 0));
    }
}
