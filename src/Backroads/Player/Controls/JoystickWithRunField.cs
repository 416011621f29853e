using Backroads.Engine.Core;
using Backroads.Engine.UI;

namespace Trekon.Controls;

/// <summary>
/// A stick with a run zone: the zone takes pointers only while the stick is held, follows the stick's finger,
/// and when the finger was let go inside it, stays shown after the stick has faded.
/// </summary>
public sealed class JoystickWithRunField : Joystick
{
    /// <summary>Set in the scene.</summary>
    public RunField? runField;

    Image? imageRunField;
    float currentColorAlphaField;

    protected override void SetUp()
    {
        imageRunField = runField?.GetComponent<Image>();
        base.SetUp();
        SetRunFieldHits(false);
    }

    void SetRunFieldHits(bool on)
    {
        if (imageRunField != null) imageRunField.RaycastTarget = on;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        SetRunFieldHits(true);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (!IsHoldingPointer(eventData)) return;
        base.OnPointerUp(eventData);
        SetRunFieldHits(false);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        if (runField != null && IsHoldingPointer(eventData)) runField.OnDrag(eventData);
    }

    public override void ChangeJoystickAlpha(float alpha)
    {
        base.ChangeJoystickAlpha(alpha);
        if (imageRunField != null) imageRunField.Color = mainColor;
    }

    public override void FadingJoystick()
    {
        if (doFade && joystick != null && joystick.Color.A <= 0.01f && runField != null && runField.InRunField)
        {
            mainColor.A = Mathf.SmoothDamp(mainColor.A, 1, ref currentColorAlphaField, timeToFadeIn, float.PositiveInfinity, Time.DeltaTime);
            if (imageRunField != null) imageRunField.Color = mainColor;
        }
        base.FadingJoystick();
    }
}
