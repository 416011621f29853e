namespace Backroads.Platform.Navigation;

/// <summary>
/// A car's player of the road guidance: switched on while the player drives and off on foot. The guidance itself
/// (the route and its voice) comes with the navigation service; until then the switch is all there is.
/// </summary>
public sealed class NavigationPlayer : Component
{
}
