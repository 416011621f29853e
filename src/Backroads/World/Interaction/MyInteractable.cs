using Backroads.Engine.Core;

namespace Backroads.World.Interaction;

/// <summary>
/// Something the player reaches from the car (the barrier, a talking character, the ferry). It shares no base
/// with <see cref="PersonInteractable"/>, so the on-foot finder never offers car objects and the other way round.
/// </summary>
public interface MyInteractable
{
    void Interact(Transform? interactorTransform);

    string GetInteractText();

    Transform GetTransform();
}
