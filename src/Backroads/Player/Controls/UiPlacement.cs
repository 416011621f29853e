using System.Numerics;
using Backroads.Engine.UI;

namespace Trekon.Controls;

/// <summary>Moving interface elements to screen points.</summary>
internal static class UiPlacement
{
    /// <summary>Moves the element so that its pivot lands on the screen point.</summary>
    public static void SetScreenPosition(RectTransform rect, Vector2 screen)
    {
        Vector2 target;
        var parent = rect.ParentRect;
        if (parent == null) target = screen;
        else if (!parent.ScreenPointToLocal(screen, out target)) return;
        var pivotNow = Vector2.Transform(Vector2.Zero, rect.LocalToParent);
        rect.AnchoredPosition += target - pivotNow;
    }
}
