/*
 * Gives the UI tests a running host, a canvas and short ways to place elements, tap them and load
 * the fonts. A test creates it with using, builds elements through Box or ButtonAt, queues input
 * on Pointers and steps Host to have it handled. Disposing it disposes the host.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.UI;

namespace Backroads.Engine.Tests.UI;

/// <summary>A headless host with one screen canvas of scale 1 (so canvas units are screen pixels, 1280 × 720).</summary>
sealed class UiFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// canvas object is made.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly Canvas Canvas;
    public UiSystem Ui => UiSystem.Current;
    public ScriptedPointerSource Pointers => Ui.Scripted!;

    public UiFixture()
    {
        var go = new GameObject("Canvas");
        Canvas = go.AddComponent<Canvas>(c => c.ScaleWithScreenSize = false);
    }

    /// <summary>An element centred at (x, y) from the lower-left corner of the screen.</summary>
    public GameObject Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var go = new GameObject(name, parent ?? Canvas.Transform);
        var rt = RectTransform.Of(go);
        // Both anchors sit on the parent's lower-left corner, so with a parent given, x and y
        // count from that parent and not from the screen.
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        go.AddComponent<Image>();
        return go;
    }

    public Button ButtonAt(string name, float x, float y, float w = 100, float h = 50, Transform? parent = null) =>
        Box(name, x, y, w, h, parent).AddComponent<Button>();

    /// <summary>
    /// Press and release get a step each, so the UI sees the pointer down in one frame and up in
    /// the next.
    /// </summary>
    public void Tap(int id, Vector2 at)
    {
        Pointers.Down(id, at);
        Host.Step();
        Pointers.Up(id);
        Host.Step();
    }

    /// <summary>
    /// Walks up from the test binaries to the first folder that contains the font directory. At the
    /// root Parent is null, the loop ends and the assertion fails. The regular and bold files share
    /// one family name, and Devanagari is added as a fallback.
    /// </summary>
    public static void UseRepoFonts()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "src", "Backroads", "Content", "Fonts"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var fonts = Path.Combine(dir!.FullName, "src", "Backroads", "Content", "Fonts");
        Assert.True(FontRegistry.Register("Sans", Path.Combine(fonts, "NotoSans-Regular.ttf")));
        Assert.True(FontRegistry.Register("Sans", Path.Combine(fonts, "NotoSans-Bold.ttf"), bold: true));
        Assert.True(FontRegistry.AddFallback(Path.Combine(fonts, "NotoSansDevanagari-Regular.ttf")));
    }

    public void Dispose() => Host.Dispose();
}
