using Backroads.Engine.Core;

namespace Backroads.Engine.Physics;

/// <summary>Base of every collider shape.</summary>
public abstract class Collider : Component
{
}
