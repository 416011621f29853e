using Backroads.Engine.Core;

namespace Backroads.World.Interaction;

/// <summary>
/// On the on-foot player: offers and uses the nearest <see cref="PersonInteractable"/> within 2 m. Car entry also
/// asks it for the nearest object to find the car door.
/// </summary>
public sealed class PersonInteract : InteractFinder<PersonInteractable>
{
    public const float ReachRadius = 2f;

    public PersonInteract() : base(static i => i.GetTransform()) { }

    public override float Radius => ReachRadius;

    protected override void Use(PersonInteractable target, Transform interactor) => target.Interact(interactor);
}
