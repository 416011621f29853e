namespace Backroads.Platform.Navigation;

/// <summary>
/// A car's player of the road guidance: switched on (enabled) while the player drives it and off on foot. The
/// navigator plans from the car whose player was switched on last; with none on, from its fallback (the player
/// on foot).
/// </summary>
public sealed class NavigationPlayer : Component
{
    static readonly WorldLocal<List<NavigationPlayer>> Playing = new(() => new List<NavigationPlayer>());

    /// <summary>The navigation player switched on last that is still on, if any.</summary>
    public static NavigationPlayer? Current
    {
        get
        {
            var list = Playing.Value;
            return list.Count == 0 ? null : list[^1];
        }
    }

    public void SwitchOn() => Enabled = true;

    public void SwitchOff() => Enabled = false;

    protected override void OnEnable()
    {
        var list = Playing.Value;
        list.Remove(this);
        list.Add(this);
    }

    protected override void OnDisable() => Playing.Value.Remove(this);
}
