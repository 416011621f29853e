/*
 * Covers the frame-rate readout, the frame-rate limit and the screen-effects switch, all on bare
 * headless hosts. The readout tests build a counter with Readout, let one frame start it, zero its
 * timer and frame count, then feed frames of chosen length and compare the label. The limit tests
 * watch the Application values as the component is added and as focus and pause change. The
 * effects tests build a pause menu through Effects and flip its toggle, comparing the object's
 * active state with the stored preference.
 */
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.Shell.Settings;
using Backroads.Shell.Ui;

namespace Backroads.Tests.Shell;

/// <summary>The frame-rate limit and readout, and the remembered screen-effects switch.</summary>
public class FrameRateAndEffectsTests
{
    /// <summary>
    /// Sets the interval before the first frame is stepped and returns the first of the readout's
    /// labels, the one the tests compare.
    /// </summary>
    static (ForceFPS Fps, Label Label) Readout(float interval = 0.5f)
    {
        var fps = ShellHudPrefabs.CreateFrameRate();
        fps.fpsUpdateInterval = interval;
        return (fps, fps.fpsTexts![0]!);
    }

    /// <summary>
    /// Steps <paramref name="frames"/> frames whose real times add up to a hair over <paramref name="seconds"/>,
    /// all but the last staying under the interval, so the readout changes on the last one.
    /// </summary>
    static void Frames(HeadlessHost host, ForceFPS fps, int frames, double seconds)
    {
        // These frames share 99.9% of the interval. With 0.5 s and 29 frames, 28 steps of about
        // 0.01784 s reach 0.4995 s, just short of an update.
        for (int i = 0; i < frames - 1; i++) host.Step(fps.fpsUpdateInterval * 0.999 / (frames - 1));
        // The last step is worked out from the timer itself, so rounding gathered in the earlier
        // steps drops out. The extra microsecond carries the sum past the interval when both are
        // equal; seconds must not be below the interval, or no update happens.
        host.Step(seconds - fps.fpsTimer + 1e-6);
    }

    /// <summary>
    /// The expected values are frames over seconds: 29 / 0.5 = 58, 31 / 0.52 = 59.6 shown as 60, 21
    /// / 0.6 = 35, and 61 / 1.2 = 50.8 shown as 51. Dividing by the interval instead would give 62
    /// in the second row.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 29, 0.5, "58 FPS")]
    [InlineData(0.5f, 31, 0.52, "60 FPS")]
    [InlineData(0.5f, 21, 0.6, "35 FPS")]
    [InlineData(1f, 61, 1.2, "51 FPS")]
    public void The_readout_shows_frames_over_real_seconds_rounded(float interval, int frames, double seconds, string shown)
    {
        using var host = new HeadlessHost();
        var (fps, label) = Readout(interval);
        host.Step(0); // the first frame starts the component
        fps.fpsTimer = 0;
        fps.frameCount = 0;
        Frames(host, fps, frames, seconds);
        Assert.Equal(shown, label.Text);
        // Both counters restart from zero with each update, so one reading does not leak into the
        // next.
        Assert.Equal(0, fps.frameCount);
        Assert.Equal(0f, fps.fpsTimer);
    }

    /// <summary>
    /// Both rows are needed: rounding halves up would pass the second and fail the first, rounding
    /// them down would do the reverse.
    /// </summary>
    [Theory]
    [InlineData(21, "10 FPS")] // 10.5 goes to the even neighbour
    [InlineData(23, "12 FPS")] // 11.5 likewise
    public void An_exact_half_rounds_to_even(int frames, string shown)
    {
        using var host = new HeadlessHost();
        var (fps, label) = Readout(2f);
        host.Step(0);
        fps.fpsTimer = 0;
        fps.frameCount = 0;
        // Binary-exact frame times that add up to exactly 2 s.
        for (int i = 0; i < frames - 1; i++) host.Step(0.0625);
        // For 21 frames, 20 steps make 1.25 s and this one adds 0.75 s; for 23 frames it is 1.375
        // s and 0.625 s. The interval of 2 s is therefore reached on the last frame, with no
        // rounding error to tip the half.
        host.Step(2.0 - 0.0625 * (frames - 1));
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void The_readout_counts_on_while_the_game_is_paused()
    {
        using var host = new HeadlessHost();
        var (fps, label) = Readout();
        host.Step();
        (fps.fpsTimer, fps.frameCount) = (0, 0);
        Time.TimeScale = 0;
        // Frames of 1/40 s give 40 whichever frame crosses the 0.5 s interval, for example 20 /
        // 0.5 or 21 / 0.525. With the time scale at 0, scaled time would never get there.
        host.StepSeconds(0.55, 1.0 / 40);
        Assert.Equal("40 FPS", label.Text);
        Time.TimeScale = 1;
    }

    [Fact]
    public void The_limit_is_asked_for_at_start_and_again_on_focus_or_resume_and_without_labels_nothing_is_measured()
    {
        using var host = new HeadlessHost();
        // The limit is in force as soon as the component has been added: the checks below run
        // without a frame being stepped.
        var fps = new GameObject("Fps").AddComponent<ForceFPS>(f => f.targetFPS = 45);
        Assert.Equal(0, Application.VSyncCount);
        Assert.Equal(45, Application.TargetFrameRate);

        // These values are put in by hand so that a renewed request shows. Losing focus or pausing
        // must leave the 30 alone; regaining focus or resuming brings back 45.
        Application.VSyncCount = 1;
        Application.TargetFrameRate = 30;
        host.SetFocused(false);
        Assert.Equal(30, Application.TargetFrameRate);
        host.SetFocused(true);
        Assert.Equal((0, 45), (Application.VSyncCount, Application.TargetFrameRate));

        Application.TargetFrameRate = 30;
        host.SetPaused(true);
        Assert.Equal(30, Application.TargetFrameRate);
        host.SetPaused(false);
        Assert.Equal(45, Application.TargetFrameRate);

        // This component has no labels, so a whole second of frames leaves the count at 0 and the
        // shown value at -1.
        host.StepSeconds(1);
        Assert.Equal(0, fps.frameCount);
        Assert.Equal(-1, fps.ShownFps);
    }

    [Fact]
    public void The_fps_option_overrides_every_limiter_and_zero_lifts_the_limit()
    {
        // Zero is a valid choice and differs from null, which means that the option was not given.
        Assert.Equal(0, Backroads.CommandLine.Parse(new[] { "--fps", "0" }).FrameRate);
        Assert.Null(Backroads.CommandLine.Parse(Array.Empty<string>()).FrameRate);
        foreach (var bad in new[] { new[] { "--fps", "-1" }, new[] { "--fps", "fast" }, new[] { "--fps" } })
            Assert.Throws<ArgumentException>(() => Backroads.CommandLine.Parse(bad));

        using var host = new HeadlessHost();
        // The override is static and is set before the component is added, because the limit is
        // requested during that call. It wins over the component's 45 even though it is 0.
        ForceFPS.FrameRateOverride = 0;
        new GameObject("Fps").AddComponent<ForceFPS>(f => f.targetFPS = 45);
        Assert.Equal(0, Application.TargetFrameRate);
    }

    /// <summary>
    /// The effects object is created and returned in either case, but handed to the menu only on
    /// request, so a test can also check that an object the menu does not know stays untouched.
    /// </summary>
    static (PostProcessingManager Manager, Toggle Toggle, GameObject Effects) Effects(bool withObject = true)
    {
        var effects = new GameObject("Post Processing");
        effects.AddComponent<PostProcessVolume>();
        var screen = PauseMenuPrefab.Create(withObject ? effects : null);
        return (screen.PostProcessingManager, screen.PostProcessing, effects);
    }

    [Fact]
    public void The_effects_switch_starts_from_the_stored_choice_and_stores_every_change()
    {
        using var host = new HeadlessHost();
        Prefs.SetInt(PostProcessingManager.PrefsKey, 0);
        var (_, toggle, effects) = Effects();
        host.Step();
        Assert.False(toggle.IsOn);
        Assert.False(effects.ActiveSelf);
        Assert.False(effects.GetComponent<PostProcessVolume>()!.IsApplied);

        // Setting the toggle acts within the assignment: the object, the volume and the stored
        // value are checked without stepping a frame.
        toggle.IsOn = true;
        Assert.True(effects.ActiveSelf);
        Assert.True(effects.GetComponent<PostProcessVolume>()!.IsApplied);
        // The fallback of -1 tells a missing key apart from a stored 0 or 1.
        Assert.Equal(1, Prefs.GetInt(PostProcessingManager.PrefsKey, -1));
        Assert.True(PostProcessingManager.IsPostProcessingEnabled());

        toggle.IsOn = false;
        Assert.Equal(0, Prefs.GetInt(PostProcessingManager.PrefsKey, -1));
        Assert.False(PostProcessingManager.IsPostProcessingEnabled());
    }

    [Fact]
    public void With_nothing_stored_the_effects_are_on_and_without_an_effects_object_the_toggle_stores_nothing()
    {
        using var host = new HeadlessHost();
        Assert.True(PostProcessingManager.IsPostProcessingEnabled());
        var (_, toggle, effects) = Effects(withObject: false);
        host.Step();
        Assert.True(toggle.IsOn);
        toggle.IsOn = false;
        Assert.False(Prefs.HasKey(PostProcessingManager.PrefsKey));
        Assert.True(effects.ActiveSelf);
    }
}
