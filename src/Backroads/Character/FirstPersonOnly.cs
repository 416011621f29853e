using Backroads.Engine.Core;
using Backroads.Engine.UI;

namespace Backroads.Character;

/// <summary>
/// Shows an interface element only in first-person view (the hands drawn over the screen), by its canvas group's
/// alpha, so what it animates and the sounds its animation plays go on in either view.
/// </summary>
public sealed class FirstPersonOnly : Component
{
    public TogglePlayerView? View;
    public CanvasGroup? Group;

    protected override void OnEnable()
    {
        if (View == null) return;
        View.ViewChanged += Apply;
        Apply(View.ThirdPersonActive);
    }

    protected override void OnDisable()
    {
        if (View != null) View.ViewChanged -= Apply;
    }

    void Apply(bool thirdPerson)
    {
        if (Group != null) Group.Alpha = thirdPerson ? 0f : 1f;
    }
}
