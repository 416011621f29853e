namespace Backroads.World.Navigation;

/// <summary>Names the route destination chosen when the scene starts.</summary>
public sealed class StartGpsTarget : Component
{
    public int StartTargetIndex;
}
