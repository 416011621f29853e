using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Engine.UI;

namespace Backroads.World.Interaction;

/// <summary>
/// What the on-foot and the car-side finders share: the nearest interactable of one contract within
/// <see cref="Radius"/> metres of this object's position, used on key B or the on-screen button. The two
/// contracts have no common base, so each finder says how to reach its objects' reference point and action.
/// </summary>
public abstract class InteractFinder<T> : Component where T : class
{
    public const KeyCode InteractKey = KeyCode.B;

    /// <summary>The on-screen interact button; set in the scene.</summary>
    public Button? uiButton;

    readonly NearestInteractable<T> _search;
    Action? _onClick;
    Button? _listening;

    protected InteractFinder(Func<T, Transform> referencePoint) => _search = new NearestInteractable<T>(referencePoint);

    public abstract float Radius { get; }

    protected abstract void Use(T target, Transform interactor);

    // Start rather than Awake, so a prompt built after the player (in the same frame) still hands its button over.
    protected override void Start()
    {
        if (uiButton == null)
        {
            Log.Error($"[{GetType().Name}] uiButton не назначен в инспекторе!");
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

    /// <summary>The nearest interactable within reach, or none. Queries the physics world on every call.</summary>
    public T? GetInteractableObject() => _search.Find(Transform.Position, Radius);

    /// <summary>The nearest interactable within reach that <paramref name="accept"/> takes, or none.</summary>
    public T? GetInteractableObject(Func<T, bool> accept) => _search.Find(Transform.Position, Radius, accept);

    public void InteractWithClosestObject()
    {
        if (GetInteractableObject() is { } target) Use(target, Transform);
    }

    public void OnUIButtonClick()
    {
        Log.Info("Кнопка нажата!");
        InteractWithClosestObject();
    }
}
