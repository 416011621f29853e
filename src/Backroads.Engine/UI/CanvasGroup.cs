using Backroads.Engine.Core;

namespace Backroads.Engine.UI;

/// <summary>
/// Fades, disables and lets pointers through a whole subtree. Nested groups multiply their alpha and combine
/// their flags, unless a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _alpha; }
    public bool Interactable { get; set; } = true;
    /// <summary>False: pointers pass through every element below as if they weren't there.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined effect of every enabled group from <paramref name="t"/> up.</summary>
    public static void Effective(Transform t, out float alpha, out bool interactable, out bool blocks)
    {
        alpha = 1f;
        interactable = true;
        blocks = true;
        for (var cur = t; cur != null; cur = cur.Parent)
        {
            var g = cur.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            alpha *= g._alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
    }
}
