using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Engine.UI;

namespace Backroads.World.Interaction;

/// <summary>
/// On the car side: offers and uses the nearest <see cref="MyInteractable"/> within
/// <see cref="Radius"/> metres of this object's position (the barrier, characters, the ferry), on key B or the
/// on-screen button.
/// </summary>
public sealed class VehicleInteract : Component
{
    public const float Radius = 4f;
    public const KeyCode InteractKey = KeyCode.B;

    /// <summary>The on-screen interact button; set in the scene.</summary>
    public Button? uiButton;

    readonly NearestInteractable<MyInteractable> _search = new(static i => i.GetTransform());
    Action? _onClick;
    Button? _listening;

    // Start rather than Awake, so a prompt built after the player (in the same frame) still hands its button over.
    protected override void Start()
    {
        if (uiButton == null)
        {
            Log.Error("[VehicleInteract] uiButton не назначен в инспекторе!");
            return;
        }
        _onClick ??= OnUIButtonClick;
        uiButton.OnClick.AddListener(_onClick);
        _listening = uiButton;
    }

    protected override void OnDestroy()
    {
        if (_listening != null && _onClick != null) _listening.OnClick.RemoveListener(_onClick);
        _listening = null;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(InteractKey)) InteractWithClosestObject();
    }

    /// <summary>The nearest car-side interactable within reach, or none. Queries the physics world on every call.</summary>
    public MyInteractable? GetInteractableObject() => _search.Find(Transform.Position, Radius);

    public void InteractWithClosestObject()
    {
        var target = GetInteractableObject();
        target?.Interact(Transform);
    }

    public void OnUIButtonClick()
    {
        Log.Info("Кнопка нажата!");
        InteractWithClosestObject();
    }
}
