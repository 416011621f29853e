using System.Numerics;

namespace Backroads.Shell.Ui;

/// <summary>
/// A panel that slides in from one marker to another on a button (with the winch controls shown beside it) and
/// back out. The flag changes only when a slide ends, so a press during a slide starts another one the same way.
/// </summary>
public sealed class ButtonAnimation : Component
{
    public GameObject? panel;
    public Transform? startPoint;
    public Transform? endPoint;
    public float animationDuration = 0.5f;
    public GameObject? winch;
    public bool isPanelVisible;

    public void TogglePanel()
    {
        if (isPanelVisible)
        {
            winch?.SetActive(false);
            StartCoroutine(Slide(false));
        }
        else
        {
            panel?.SetActive(true);
            winch?.SetActive(true);
            StartCoroutine(Slide(true));
        }
    }

    System.Collections.IEnumerator Slide(bool slideIn)
    {
        if (panel == null || startPoint == null || endPoint == null) yield break;
        var t = panel.Transform;
        Vector3 from = slideIn ? startPoint.Position : t.Position;
        Vector3 to = slideIn ? endPoint.Position : startPoint.Position;
        if (slideIn) t.Position = from;
        float elapsed = 0f;
        while (elapsed < animationDuration)
        {
            t.Position = Vector3.Lerp(from, to, Math.Min(1f, elapsed / animationDuration));
            elapsed += Time.DeltaTime;
            yield return null;
        }
        t.Position = to;
        if (slideIn) isPanelVisible = true;
        else
        {
            panel.SetActive(false);
            isPanelVisible = false;
        }
    }
}
