using Backroads.Engine.Core;

namespace Backroads.World.Interaction;

/// <summary>
/// Something the player uses on foot (a door, a lid, a curtain...). Put it on the same object as a collider:
/// only that collider makes it findable by <see cref="PersonInteract"/>.
/// </summary>
public interface PersonInteractable
{
    /// <summary>Acts on the object. Finders pass their own transform; it may be none and is not read.</summary>
    void Interact(Transform? interactorTransform);

    /// <summary>The prompt shown while the object is the nearest in reach; may be empty.</summary>
    string GetInteractText();

    /// <summary>The transform whose world position decides which object is nearest.</summary>
    Transform GetTransform();
}
