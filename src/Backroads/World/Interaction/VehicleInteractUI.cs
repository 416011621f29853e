/*
 * Polls the car-side finder every frame and mirrors its answer onto a container object and a
 * label, keeping no state of its own: the container's active flag tells whether the prompt is up.
 */
using Backroads.Engine.Core;
using Backroads.Engine.UI;

namespace Backroads.World.Interaction;

/// <summary>The car-side prompt: shown at once while <see cref="vehicleInteract"/> has a candidate, hidden otherwise.</summary>
public sealed class VehicleInteractUI : Component
{
    const string NotAssigned = " не назначен в инспекторе!";

    public GameObject? containerObject;
    public VehicleInteract? vehicleInteract;
    public Label? interactText;

    protected override void Awake()
    {
        // A missing reference is only logged, as later uses check for null; without the label, the
        // container still opens with its text untouched.
        if (containerObject == null) Log.Error("[VehicleInteractUI] containerObject" + NotAssigned);
        if (vehicleInteract == null) Log.Error("[VehicleInteractUI] vehicleInteract" + NotAssigned);
        if (interactText == null) Log.Error("[VehicleInteractUI] interactText" + NotAssigned);
        Hide();
    }

    protected override void Update()
    {
        // A finder switched off (no car is driven) offers nothing, wherever it was left.
        var candidate = vehicleInteract != null && vehicleInteract.IsActiveAndEnabled ? vehicleInteract.GetInteractableObject() : null;
        if (candidate != null) Show(candidate);
        else Hide();
    }

    public void Show(MyInteractable interactable)
    {
        if (containerObject == null) return;
        if (!containerObject.ActiveSelf) containerObject.SetActive(true);
        // Rewritten every frame, so a prompt that changes under the same candidate, say after a
        // language switch, stays current.
        if (interactText != null) interactText.Text = interactable.GetInteractText() ?? "";
    }

    public void Hide()
    {
        if (containerObject != null && containerObject.ActiveSelf) containerObject.SetActive(false);
    }
}
