using Backroads.Engine.Core;
using Backroads.Engine.UI;

namespace Backroads.Tests.Shell;

/// <summary>
/// What a player sees of the interface: the separate widgets on screen (a shown graphic with no shown graphic
/// above it in its tree, a full-screen backdrop aside), and which of them overlap or sit on the centre of the view.
/// </summary>
internal static class ScreenLayout
{
    public sealed record Widget(string Path, UiRect Bounds);

    static bool IsBackdrop(UiRect r) => r.Width >= Screen.Width * 0.98f && r.Height >= Screen.Height * 0.98f;

    // A panel waiting below the screen (the settings panel before it slides up) shows nothing.
    static bool OnScreen(UiRect r) => r.XMax > 0 && r.YMax > 0 && r.XMin < Screen.Width && r.YMin < Screen.Height;

    static string PathOf(Transform t) => t.Parent == null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;

    /// <summary>
    /// The widgets in drawing order (canvases by sorting order, then tree order); what a shown full-screen backdrop
    /// (the pause menu's dimming, the loading screen) is drawn over is hidden behind it and left out.
    /// </summary>
    public static List<Widget> Widgets()
    {
        var list = new List<Widget>();
        var canvases = UiSystem.Current.Canvases.Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c);
        foreach (var canvas in canvases)
        {
            if (canvas.RenderMode != CanvasRenderMode.ScreenSpaceOverlay || !canvas.IsActiveAndEnabled) continue;
            foreach (var g in canvas.GetComponentsInChildren<Graphic>())
            {
                if (!g.IsActiveAndEnabled || Faded(g) || !OnScreen(g.RectTransform.ScreenBounds)) continue;
                if (IsBackdrop(g.RectTransform.ScreenBounds))
                {
                    if (g.Color.A > 0.3f) list.Clear();
                    continue;
                }
                if (g is Label l && string.IsNullOrWhiteSpace(l.Text)) continue;
                bool nested = false;
                for (var p = g.Transform.Parent; p != null && !nested; p = p.Parent)
                    if (p.GameObject.GetComponent<Graphic>() is { } pg && pg.IsActiveAndEnabled && !IsBackdrop(pg.RectTransform.ScreenBounds)) nested = true;
                if (!nested) list.Add(new Widget(PathOf(g.Transform), g.RectTransform.ScreenBounds));
            }
        }
        return list;
    }

    // A group faded to nothing shows nothing (the pause menu's buttons before it opens).
    static bool Faded(Graphic g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { } cg && cg.Alpha <= 0.01f) return true;
        return false;
    }

    public static IEnumerable<string> Overlaps(List<Widget> widgets)
    {
        for (int i = 0; i < widgets.Count; i++)
        for (int j = i + 1; j < widgets.Count; j++)
        {
            var x = widgets[i].Bounds.Intersect(widgets[j].Bounds);
            if (x.Width > 0.5f && x.Height > 0.5f) yield return $"{widgets[i].Path} and {widgets[j].Path}";
        }
    }

    /// <summary>The middle of the view: a third of its width and of its height.</summary>
    public static UiRect Centre => new(Screen.Width / 3f, Screen.Height / 3f, Screen.Width / 3f, Screen.Height / 3f);

    public static IEnumerable<string> OnCentre(List<Widget> widgets)
    {
        var c = Centre;
        foreach (var w in widgets)
        {
            var x = w.Bounds.Intersect(c);
            if (x.Width > 0.5f && x.Height > 0.5f) yield return w.Path;
        }
    }

    public static IEnumerable<string> OffScreen(List<Widget> widgets)
    {
        foreach (var w in widgets)
            if (w.Bounds.XMin < -0.5f || w.Bounds.YMin < -0.5f || w.Bounds.XMax > Screen.Width + 0.5f || w.Bounds.YMax > Screen.Height + 0.5f)
                yield return w.Path;
    }
}
