/*
 * Plays the pause menu in the full village scene and, for its edge cases, on small hand-built
 * menus. Opening fades the buttons in one after another, and only the end of that fade sets
 * IsPaused and stops the time scale; continuing restores time first and fades out afterwards.
 * Because game time stops, waiting is done with host steps and StepUntil on the menu's own state.
 * Restart, Exit, the settings panels and destruction of the menu are each checked for leaving time
 * and input as they should be.
 */
using Backroads.Content.Prefabs;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Engine.UI;
using Backroads.Shell.Menu;
using Backroads.Tests.Content;

namespace Backroads.Tests.Shell;

/// <summary>Escape's pause menu in the village, and the menu's own rules on a small fixture.</summary>
public class PauseMenuTests
{
    /// <summary>
    /// Looked up afresh on each use, so after a restart it finds the new scene's menu and not the
    /// destroyed one.
    /// </summary>
    static PauseMenuManager Menu => EngineObject.FindObjectOfType<PauseMenuManager>()!;
    static GameObject MenuObject => Menu.pauseMenu!;

    static CanvasGroup Group(Component c) => c.GetComponent<CanvasGroup>()!;

    [Fact]
    public void Escape_fades_the_menu_in_and_stops_the_game_only_when_the_fade_has_played()
    {
        using var f = new MainSceneFixture();
        var menu = Menu;
        Assert.False(MenuObject.ActiveSelf);

        // Taken before the key press, so the duration checked below includes the frames spent on
        // both presses.
        var opened = Time.UnscaledTimeAsDouble;
        f.Tap(KeyCode.Escape);
        Assert.True(MenuObject.ActiveSelf);
        Assert.True(menu.IsAnimating);

        // A second press inside the fade is ignored: the menu still opens, once.
        f.Host.StepFrames(3);
        f.Tap(KeyCode.Escape);
        Assert.True(menu.IsAnimating);

        // Four buttons: 0.15 s of stagger plus 0.25 s of fade, during which game time still runs.
        var gameBefore = Time.GameTimeAsDouble;
        // Still inside the 0.40 s fade, so the time scale is 1 and the game clock has moved along
        // with the steps.
        f.Host.StepSeconds(0.3);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Time.GameTimeAsDouble > gameBefore + 0.25);
        Assert.True(f.Host.StepUntil(() => menu.IsPaused, maxFrames: 60));
        // Compared to one decimal place, which leaves room for whole frames. A second fade set off
        // by the ignored press would take the total well past it.
        Assert.Equal(0.40, Time.UnscaledTimeAsDouble - opened, 1);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(menu.IsAnimating);

        var overlay = Group(menu.dimOverlay!);
        Assert.Equal(0.7f, overlay.Alpha, 3);
        Assert.True(overlay.BlocksRaycasts);
        foreach (var b in menu.buttons!) Assert.Equal(0.98f, Group(b).Alpha, 3);
        Assert.Equal(CursorLockMode.None, Cursor.LockState);

        // Paused: game time stands however long the menu stays up.
        var frozen = Time.GameTimeAsDouble;
        f.Host.StepSeconds(1);
        Assert.Equal(frozen, Time.GameTimeAsDouble);
        Assert.Equal(0, f.Host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Continue_lets_the_game_run_at_once_and_the_menu_fades_out_after()
    {
        using var f = new MainSceneFixture();
        var menu = Menu;
        // Remembered before the menu opens, because continuing must put back this lock state and
        // not a fixed one.
        var cursor = Cursor.LockState;
        // Pause starts the same fade as the key, so the menu is not paused until StepUntil has
        // seen it through.
        menu.Pause();
        Assert.True(f.Host.StepUntil(() => menu.IsPaused, maxFrames: 60));

        var screen = MenuObject.Transform;
        screen.Find("Continue")!.GetComponent<Button>()!.Press();
        // No frame is stepped after the press: time runs, the overlay lets clicks through and the
        // cursor is restored at once, while the menu object stays active for its fade-out.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(menu.IsPaused);
        Assert.True(MenuObject.ActiveSelf);
        Assert.False(Group(menu.dimOverlay!).BlocksRaycasts);
        Assert.Equal(cursor, Cursor.LockState);

        // Escape during the fade-out does nothing; afterwards it opens the menu again.
        var gameBefore = Time.GameTimeAsDouble;
        f.Tap(KeyCode.Escape);
        Assert.False(menu.IsPaused);
        Assert.True(f.Host.StepUntil(() => !MenuObject.ActiveSelf, maxFrames: 60));
        Assert.True(Time.GameTimeAsDouble > gameBefore);
        Assert.False(menu.IsAnimating);
        Assert.Equal(0f, Group(menu.dimOverlay!).Alpha, 3);

        // Once the fade-out is over, Escape opens the menu again, and a further Escape on the
        // paused menu acts as Continue.
        f.Tap(KeyCode.Escape);
        Assert.True(f.Host.StepUntil(() => menu.IsPaused, maxFrames: 60));
        f.Tap(KeyCode.Escape);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData("Restart", MainSceneBuilder.SceneName)]
    [InlineData("Exit", PauseMenuManager.MenuSceneName)]
    public void Restart_and_exit_leave_the_paused_game_with_time_running(string button, string scene)
    {
        using var f = new MainSceneFixture();
        // Kept from the old scene so that its destruction shows the scene was really replaced,
        // even when Restart loads one with the same name.
        var oldPlayer = f.Player;
        Menu.Pause();
        Assert.True(f.Host.StepUntil(() => Menu.IsPaused, maxFrames: 60));

        MenuObject.Transform.Find(button)!.GetComponent<Button>()!.Press();
        f.Host.StepFrames(2);
        Assert.Equal(scene, SceneManager.GetActiveScene().Name);
        // The old scene was left with time stopped, so the new one would stand still if the scale
        // were not restored on the way out.
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(oldPlayer.IsDestroyed);
        if (scene == MainSceneBuilder.SceneName)
        {
            // A fresh village: its menu is closed and the player walks.
            Assert.False(MenuObject.ActiveSelf);
            Assert.False(Menu.IsPaused);
        }
        Assert.Equal(0, f.Host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void The_settings_button_slides_up_the_settings_panel_whose_controls_button_opens_the_control_settings_and_continue_closes_both()
    {
        using var f = new MainSceneFixture();
        var menu = Menu;
        var settings = menu.controlSettings!;
        var panel = menu.settingsPanelTabs!;
        // The lock checks further down read the proxy through this tuner, so it has to be wired up
        // in the scene.
        Assert.NotNull(menu.playerInputTuner);
        menu.Pause();
        Assert.True(f.Host.StepUntil(() => menu.IsPaused, maxFrames: 60));

        MenuObject.Transform.Find("Settings")!.GetComponent<Button>()!.Press();
        Assert.True(panel.targetOpen);
        Assert.True(f.Host.StepUntil(() => panel.isOpened, maxFrames: 60)); // slides on real time while the game stands
        // Both settings screens open while the pause menu is still up, so their canvases need a
        // higher sorting order to be drawn over it.
        Assert.True(panel.GetComponent<Canvas>()!.SortingOrder > menu.GetComponent<Canvas>()!.SortingOrder);
        Assert.True(panel.panel!.ScreenBounds.Center.Y > Screen.Height * 0.4f);
        GameObject.Find("Open Control Settings")!.GetComponent<Button>()!.Press();
        Assert.True(settings.IsOpen);
        Assert.False(panel.targetOpen); // it makes way for them
        Assert.True(settings.settingsField!.GetComponentInParent<Canvas>()!.SortingOrder > menu.GetComponent<Canvas>()!.SortingOrder);

        // Closes the control settings only. The game is still paused, so the player's input stays
        // locked until ContinueGame.
        menu.closePanel();
        Assert.False(settings.IsOpen);
        Assert.True(menu.playerInputTuner!.Proxy.IsLocked);

        menu.SettingPanel();
        menu.ContinueGame();
        // The target drops at once, whereas isOpened changes only after the panel has slid away,
        // hence the half second before the last check.
        Assert.False(panel.targetOpen);
        Assert.False(menu.playerInputTuner.Proxy.IsLocked);
        f.Host.StepSeconds(0.5);
        Assert.False(panel.isOpened);
    }

    [Fact]
    public void A_menu_without_a_button_list_fades_every_button_under_it_inactive_ones_too()
    {
        using var host = new HeadlessHost();
        var canvas = UiPrefabs.Canvas("Canvas").Transform;
        var root = new GameObject("Menu", canvas);
        var a = UiPrefabs.Button(root.Transform, "A", "A", new(0.5f), new(0, 0), new(100, 40));
        var b = UiPrefabs.Button(root.Transform, "B", "B", new(0.5f), new(0, 50), new(100, 40));
        // Switched off before the manager starts, so the list it gathers must include inactive
        // children. The order checked below is the order of creation, which also sets the stagger.
        b.GameObject.SetActive(false);
        var menu = new GameObject("Manager").AddComponent<PauseMenuManager>(m => m.pauseMenu = root);
        host.Step();
        Assert.Equal(new[] { a, b }, menu.buttons);
        Assert.False(root.ActiveSelf);

        // No overlay: the fade is just the buttons, 0.05 s of stagger plus 0.25 s.
        menu.TogglePause();
        // A started at 0 s and B at 0.05 s, so at 0.2 s both are still fading and A is ahead. The
        // whole fade takes 0.05 + 0.25 = 0.30 s.
        host.StepSeconds(0.2);
        Assert.True(Group(a).Alpha > Group(b).Alpha);
        Assert.True(host.StepUntil(() => menu.IsPaused, maxFrames: 30));
        Assert.Equal(0.98f, Group(b).Alpha, 3);
        Assert.Equal(0f, Time.TimeScale);

        // Destroying a menu that holds the game stopped lets time run again.
        EngineObject.Destroy(menu.GameObject);
        host.Step();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Leaving_for_a_scene_that_is_not_in_the_game_logs_and_keeps_playing()
    {
        using var host = new HeadlessHost();
        var menu = new GameObject("Manager").AddComponent<PauseMenuManager>();
        host.Step();
        // Stopped by hand, since this manager has no menu object to pause with. ExitToMenu must
        // let time run even though the scene cannot be loaded.
        Time.TimeScale = 0f;
        menu.ExitToMenu();
        host.Step();
        Assert.Equal(1f, Time.TimeScale);
        // The failed change is reported exactly once, and the manager survives because the current
        // scene stays.
        Assert.Equal(1, host.Log.Count(LogLevel.Error, "[PauseMenu]"));
        Assert.False(menu.IsDestroyed);
    }
}
