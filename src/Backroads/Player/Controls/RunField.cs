using Backroads.Engine.Core;
using Backroads.Engine.UI;

namespace Trekon.Controls;

/// <summary>
/// The run zone above a stick: lit (its outline shown) while the stick's finger is inside it. A visual cue only;
/// touch sprint follows the stick's length. Its element carries the outline effect (added when missing).
/// </summary>
public sealed class RunField : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    RectTransform? fieldRectTransform;

    Outline? runFieldOutline;

    public bool InRunField { get; set; }

    protected override void Awake()
    {
        fieldRectTransform = RectTransform.Of(GameObject);
        runFieldOutline = GetComponent<Outline>() ?? AddComponent<Outline>();
        ShowOutline(false);
    }

    protected override void OnDisable()
    {
        InRunField = false;
        ShowOutline(false);
    }

    public void OnPointerDown(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        InRunField = fieldRectTransform != null && fieldRectTransform.ContainsScreenPoint(eventData.Position);
        ShowOutline(InRunField);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        InRunField = false;
        ShowOutline(false);
    }

    void ShowOutline(bool show)
    {
        if (runFieldOutline != null && !runFieldOutline.IsDestroyed) runFieldOutline.Enabled = show;
    }

    public bool OutlineShown => runFieldOutline != null && runFieldOutline.Enabled;
}
