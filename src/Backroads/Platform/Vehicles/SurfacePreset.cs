namespace Backroads.Platform.Vehicles;

/// <summary>A kind of ground under a wheel: its name, the grip it gives and how much it holds a rolling tyre back.</summary>
public sealed record SurfacePreset(string Name, float Grip, float RollingResistance)
{
    public static readonly SurfacePreset Asphalt = new("Asphalt", 1.0f, 0.012f);
    public static readonly SurfacePreset Dirt = new("Dirt", 0.75f, 0.03f);
    public static readonly SurfacePreset Grass = new("Grass", 0.6f, 0.05f);
    public static readonly SurfacePreset Sand = new("Sand", 0.5f, 0.12f);
    public static readonly SurfacePreset Mud = new("Mud", 0.4f, 0.1f);
    public static readonly SurfacePreset Rock = new("Rock", 0.85f, 0.02f);

    public static readonly IReadOnlyList<SurfacePreset> All = new[] { Asphalt, Dirt, Grass, Sand, Mud, Rock };

    /// <summary>The preset of that name (exact), or null.</summary>
    public static SurfacePreset? Find(string? name)
    {
        if (name == null) return null;
        foreach (var p in All)
            if (p.Name == name) return p;
        return null;
    }
}

/// <summary>Tells the ground detection which surface a point of a collider is (one ground object may hold several).</summary>
public interface ISurfaceProvider
{
    SurfacePreset? SurfaceAt(System.Numerics.Vector3 point);
}
