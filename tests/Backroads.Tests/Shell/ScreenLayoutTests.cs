/*
 * Opens each screen of the menu and village scenes in turn and hands it to Check, which measures
 * the widgets through ScreenLayout. Each step moves the same running game on from the last, so the
 * order of screens matters, and time is stepped before a check where a panel has to slide into
 * place.
 */
using Backroads.Content;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Shell.Loading;
using Backroads.Shell.Settings;
using Backroads.Tests.State;

namespace Backroads.Tests.Shell;

/// <summary>Every screen at the four window sizes: no widget over another, the centre of the view clear where the player looks.</summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// Two 16:9 sizes, a narrower 4:3 one and a much wider one, so anchoring mistakes show in both
    /// directions.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 2560, 1080 } };

    static HeadlessHost Host(int w, int h, string scene) => GameHosts.Start(new MemoryPrefs(), scene, w, h);

    static void Check(string screen, bool centreClear)
    {
        var widgets = ScreenLayout.Widgets();
        // An empty list would have no faults and pass without testing anything.
        Assert.NotEmpty(widgets);
        // All faults are gathered before the assert, so one failure lists each of them.
        var faults = ScreenLayout.Overlaps(widgets).Select(o => "overlap: " + o)
            .Concat(ScreenLayout.OffScreen(widgets).Select(o => "off screen: " + o))
            .Concat(centreClear ? ScreenLayout.OnCentre(widgets).Select(o => "on the centre: " + o) : [])
            .ToList();
        Assert.True(faults.Count == 0, $"{screen} at {Screen.Width}x{Screen.Height}:\n" + string.Join("\n", faults));
    }

    [Theory, MemberData(nameof(Sizes))]
    public void The_menu_screens_keep_apart(int w, int h)
    {
        using var host = Host(w, h, MenuSceneBuilder.SceneName);
        Check("start screen", centreClear: true);
        var panel = EngineObject.FindObjectOfType<SettingsPanelTabsSingle>()!;
        foreach (var tab in new Action[] { panel.OnClickGame, panel.OnClickGraphics, panel.OnClickAudio })
        {
            // From the second round on, this is called with the panel already open.
            panel.OpenPanel();
            tab();
            host.StepSeconds(0.5);
            Check("settings panel", centreClear: false);
        }
        panel.ClosePanel();
        host.StepSeconds(0.5);
        EconomyFixture.EnterGarage(host);
        host.StepFrames(2);
        Check("car stand", centreClear: true);
        EngineObject.FindObjectOfType<SceneLoader>()!.StartLoading();
        host.Step();
        Check("loading", centreClear: false);
    }

    [Theory, MemberData(nameof(Sizes))]
    public void The_village_hud_and_pause_menu_keep_apart(int w, int h)
    {
        using var host = Host(w, h, MainSceneBuilder.SceneName);
        host.StepSeconds(1);
        Check("village", centreClear: true);
        // Held for one frame so the game sees the press, then released so that it isn't read as
        // still down.
        host.Keyboard.Press(KeyCode.Escape);
        host.Step();
        host.Keyboard.Release(KeyCode.Escape);
        host.StepSeconds(1);
        Check("pause menu", centreClear: false);
        EngineObject.FindObjectOfType<Backroads.Shell.Menu.PauseMenuManager>()!.SettingPanel();
        host.StepSeconds(0.5);
        Check("settings panel over the pause menu", centreClear: false);
    }
}
