/*
 * Runs the gallery scene headless to check that the UI toolkit's widgets, text, tweens and pointer
 * clicks work together. Start builds a fresh host for each scene test, and clicks are played
 * through the UI system's scripted pointer at a widget's centre on screen. The font test looks
 * only at the shipped files and needs no scene.
 */
using System.Numerics;
using Backroads.Content;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Tweening;
using Backroads.Engine.UI;

namespace Backroads.Tests.Content;

public class GallerySceneTests
{
    /// <summary>
    /// Each call uses a new data folder, so no run sees what another saved. The caller owns the
    /// host and must dispose it.
    /// </summary>
    static HeadlessHost Start()
    {
        var host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs(),
            DataDir = Path.Combine(Path.GetTempPath(), "backroads-gallery-" + Guid.NewGuid().ToString("N")),
            Setup = w => GameScenes.RegisterAll(w.Scenes),
            HookAssemblies = [typeof(GameScenes).Assembly],
        });
        host.Start("Gallery");
        return host;
    }

    [Fact]
    public void Gallery_shows_every_widget_with_the_three_languages_and_runs_its_tweens()
    {
        using var host = Start();
        host.StepFrames(120);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
        Assert.NotEmpty(host.World.FindObjectsOfType<Button>(false));
        Assert.NotNull(host.World.FindObjectOfType<Toggle>(false));
        Assert.NotNull(host.World.FindObjectOfType<Slider>(false));
        Assert.NotNull(host.World.FindObjectOfType<Dropdown>(false));
        Assert.NotNull(host.World.FindObjectOfType<CanvasGroup>(false));
        var labels = host.World.FindObjectsOfType<Label>(false);
        foreach (var line in new[] { GalleryScene.RussianLine, GalleryScene.EnglishLine, GalleryScene.HindiLine })
            Assert.Contains(labels, l => l.Text == line);
        Assert.True(Tween.ActiveCount >= 4);

        // The Hindi line measures on the shipped Devanagari font and fits its box.
        var hindi = labels.Single(l => l.Text == GalleryScene.HindiLine);
        // With an unlimited width the text cannot wrap for lack of room, so its pieces can be
        // looked for in the first line. The width check below then compares the unwrapped width
        // with the real box.
        var layout = hindi.Layout(hindi.FontSize, float.PositiveInfinity);
        Assert.Contains(layout.Lines[0].Pieces, p => p.Face.FamilyName == "Noto Sans Devanagari");
        Assert.True(hindi.PreferredWidth < hindi.RectTransform.Rect.Width);
    }

    [Fact]
    public void Play_button_counts_clicks_and_the_disabled_one_does_nothing()
    {
        using var host = Start();
        host.Step();
        var ui = UiSystem.Current;
        var play = GameObject.Find("Play")!;
        var counter = GameObject.Find("Counter")!.GetComponent<Label>()!;
        var at = RectTransform.Of(play).ScreenBounds.Center;
        // Press and release each get a frame of their own, so the UI sees the pointer go down
        // before it comes up.
        ui.Scripted!.Down(0, at);
        host.Step();
        ui.Scripted.Up(0);
        host.Step();
        Assert.Equal("Clicks: 1", counter.Text);

        var off = GameObject.Find("Disabled")!;
        ui.Scripted.Down(0, RectTransform.Of(off).ScreenBounds.Center);
        host.Step();
        ui.Scripted.Up(0);
        host.Step();
        // The counter still reads 1 from the click on Play, so the same press and release on the
        // disabled button added nothing.
        Assert.Equal("Clicks: 1", counter.Text);
    }

    [Fact]
    public void Fonts_ship_with_their_licence()
    {
        foreach (var file in new[] { "NotoSans-Regular.ttf", "NotoSans-Bold.ttf", "NotoSansDevanagari-Regular.ttf", "OFL.txt" })
            Assert.True(File.Exists(Path.Combine(GameFonts.Folder, file)), file);
        Assert.Contains("SIL Open Font License", File.ReadAllText(Path.Combine(GameFonts.Folder, "OFL.txt")));
    }
}
