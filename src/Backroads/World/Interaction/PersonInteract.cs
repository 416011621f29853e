using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Engine.UI;

namespace Backroads.World.Interaction;

/// <summary>
/// On the on-foot player: offers and uses the nearest <see cref="PersonInteractable"/> within
/// <see cref="Radius"/> metres of this object's position, on key B or the on-screen button. Car entry also asks
/// it for the nearest object to find the car door.
/// </summary>
public sealed class PersonInteract : Component
{
    public const float Radius = 2f;
    public const KeyCode InteractKey = KeyCode.B;

    /// <summary>The on-screen interact button; set in the scene.</summary>
    public Button? uiButton;

    readonly NearestInteractable<PersonInteractable> _search = new(static i => i.GetTransform());
    Action? _onClick;
    Button? _listening;

    // Start rather than Awake, so a prompt built after the player (in the same frame) still hands its button over.
    protected override void Start()
    {
        if (uiButton == null)
        {
            Log.Error("[PersonInteract] uiButton не назначен в инспекторе!");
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

    /// <summary>The nearest on-foot interactable within reach, or none. Queries the physics world on every call.</summary>
    public PersonInteractable? GetInteractableObject() => _search.Find(Transform.Position, Radius);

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
