using Backroads.Engine.Core;

namespace Backroads.World.Interaction;

/// <summary>On the car side: offers and uses the nearest <see cref="MyInteractable"/> within 4 m (the barrier, characters, the ferry).</summary>
public sealed class VehicleInteract : InteractFinder<MyInteractable>
{
    public const float ReachRadius = 4f;

    public VehicleInteract() : base(static i => i.GetTransform()) { }

    public override float Radius => ReachRadius;

    protected override void Use(MyInteractable target, Transform interactor) => target.Interact(interactor);
}
