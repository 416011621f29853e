namespace Backroads.World.Ferry;

/// <summary>Marks a ferry's parts in the scene; it does nothing itself.</summary>
public sealed class MovePereprava : Component
{
}
