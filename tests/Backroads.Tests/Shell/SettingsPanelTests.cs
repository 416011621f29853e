/*
 * Follows settings from storage to effect and back: first-launch defaults, the panel's controls,
 * out-of-range values and the steering type. Most tests start a full scene on a MemoryPrefs store,
 * which outlives the host, so a second host on the same store plays the next run. The effects are
 * read from engine-wide places such as QualitySettings and AudioListener, and the stored keys from
 * the store itself. The steering theory builds only the few objects it needs on a bare host.
 */
using Backroads.Content;
using Backroads.Content.Scenes;
using Backroads.Engine.Audio;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Rendering;
using Backroads.Platform.Vehicles;
using Backroads.Shell.Settings;

namespace Backroads.Tests.Shell;

/// <summary>The first launch's defaults, the settings panel's controls and the appliers that put stored settings into effect.</summary>
public sealed class SettingsPanelTests
{
    /// <summary>Stored settings that note each write and each flush in order.</summary>
    sealed class FlushLog(MemoryPrefs inner) : IPrefsStore
    {
        /// <summary>
        /// Holds bare keys for writes, "-" plus the key for a deletion, "-all" for a full wipe and
        /// "flush" for Save. Values aren't noted, and reads leave no entry.
        /// </summary>
        public readonly List<string> Events = new();
        public int GetInt(string key, int fallback = 0) => inner.GetInt(key, fallback);
        public float GetFloat(string key, float fallback = 0f) => inner.GetFloat(key, fallback);
        public string GetString(string key, string fallback = "") => inner.GetString(key, fallback);
        public void SetInt(string key, int value) { Events.Add(key); inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Events.Add(key); inner.SetFloat(key, value); }
        public void SetString(string key, string value) { Events.Add(key); inner.SetString(key, value); }
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) { Events.Add("-" + key); inner.DeleteKey(key); }
        public void DeleteAll() { Events.Add("-all"); inner.DeleteAll(); }
        public void Save() { Events.Add("flush"); inner.Save(); }
    }

    static HeadlessHost Host(IPrefsStore prefs, string scene = MainSceneBuilder.SceneName) => GameHosts.Start(prefs, scene);

    static SettingsPanelTabsSingle Panel => EngineObject.FindObjectOfType<SettingsPanelTabsSingle>()!;

    [Theory]
    [InlineData(MenuSceneBuilder.SceneName)]
    [InlineData(MainSceneBuilder.SceneName)]
    public void The_first_launch_writes_its_defaults_in_one_flush_and_the_second_writes_nothing(string scene)
    {
        // Kept apart from the log wrapper so that checks can read values directly; both hosts use
        // the same store underneath.
        var prefs = new MemoryPrefs();
        var log = new FlushLog(prefs);
        using (var host = Host(log, scene))
        {
            foreach (var key in new[] { "SettingsInitialized", "Volume", "TextureQualityIndex", "GraphicsQualityIndex", "PostProcessingEnabled" })
                Assert.True(prefs.HasKey(key), key);
            Assert.Equal(0.5f, prefs.GetFloat("Volume"));
            Assert.Equal(1, prefs.GetInt("PostProcessingEnabled"));
            // The panel's first-run defaults for the store's four keys.
            Assert.Equal((1, 1, 1f, 1f), (prefs.GetInt(SettingsPanelTabsSingle.S.KeyQ), prefs.GetInt(SettingsPanelTabsSingle.S.KeyMTL),
                prefs.GetFloat(SettingsPanelTabsSingle.S.KeyV), prefs.GetFloat(SettingsPanelTabsSingle.S.KeySens)));
            // The five first-launch keys went to disk together, in one flush of their own.
            var marker = log.Events.IndexOf("SettingsInitialized");
            // The marker is written last, so five entries before it lies the previous flush, then
            // the four other keys, the marker and the closing flush: seven in a row. The leading
            // flush shows that no earlier write was still pending and got carried along.
            Assert.Equal(new[] { "flush", "Volume", "TextureQualityIndex", "GraphicsQualityIndex", "PostProcessingEnabled", "SettingsInitialized", "flush" },
                log.Events.Skip(marker - 5).Take(7).ToArray());
            Assert.Equal(1, host.Log.Count(LogLevel.Info, "Default medium settings applied on first launch"));
        }
        // Cleared after the first host is disposed, so its shutdown writes aren't blamed on the
        // second run.
        log.Events.Clear();
        using (var host = Host(log, scene))
        {
            host.StepSeconds(1);
            // (The control settings sections store their values at every start: theirs, not the shell's.)
            string[] shell = { "SettingsInitialized", "Volume", "TextureQualityIndex", "GraphicsQualityIndex", "PostProcessingEnabled", "LanguageCode" };
            // Looks for any write to a "settings." key or to one of the six listed, even one that
            // stores an unchanged value.
            Assert.DoesNotContain(log.Events, e => e.StartsWith("settings.", StringComparison.Ordinal) || shell.Contains(e));
        }
    }

    [Fact]
    public void Every_control_changes_its_key_and_what_it_controls_at_once_and_the_next_run_starts_with_it()
    {
        var prefs = new MemoryPrefs();
        // The first host is gone before the second starts, so the second run can know the choices
        // only through prefs.
        using (var host = Host(prefs))
        {
            var panel = Panel;
            panel.OpenPanel();
            host.StepSeconds(0.5);
            var cam = Camera.Main!;
            panel.OnClick_QualityLow();
            host.Step();
            // Both distances are read one frame after the click, while the quality level is
            // checked with no step in between.
            var lowFar = cam.FarClipPlane;
            panel.OnClick_QualityHigh();
            Assert.Equal(2, QualitySettings.CurrentLevel);
            host.Step();
            Assert.True(cam.FarClipPlane > lowFar * 1.3f); // the higher level draws farther
            Assert.Equal("Высокие", panel.qualityValueText!.Text);
            panel.OnClick_TexturesLow();
            // The two scales run in opposite directions: high quality is level 2, but low textures
            // are mipmap limit 2, since a higher limit drops more detail.
            Assert.Equal(2, QualitySettings.GlobalTextureMipmapLimit);
            // Assigning Value runs the slider's change handler, so the volume is already set on
            // the next line with no frame stepped.
            panel.masterVolumeSlider!.Value = 0.3f;
            Assert.Equal(0.3f, AudioListener.Volume, 3);
            panel.cameraSensitivitySlider!.Value = 1.2f;
            Assert.Equal(1.2f, SettingsPanelTabsSingle.S.sensitivity, 3);
            panel.hdrToggle!.IsOn = false;
            // Cameras switched off at this moment are left out of the check.
            Assert.All(EngineObject.FindObjectsOfType<Camera>().Where(c => c.IsActiveAndEnabled), c => Assert.False(c.AllowHdr));
            Assert.False(panel.hdrVolume!.ActiveSelf);
            panel.steeringDropdown!.Value = 1;
            var provider = EngineObject.FindObjectOfType<MobileInputProvider>(includeInactive: true)!;
            Assert.Equal(SteeringInputType.SteeringWheel, provider.steeringInputType);
            // Tuples compare exactly, with no tolerance, so the floats are rounded to three places
            // first. The last two entries are HDR off and the dropdown's option 1, the steering
            // wheel.
            Assert.Equal((2, 2, 0.3f, 1.2f, 0, 1), (prefs.GetInt("settings.qualityIndex"), prefs.GetInt("settings.masterTextureLimit"),
                MathF.Round(prefs.GetFloat("settings.masterVolume"), 3), MathF.Round(prefs.GetFloat("settings.cameraSensitivity"), 3),
                prefs.GetInt("settings.hdrEnabled"), prefs.GetInt("settings.steerType")));
        }
        using (var host = Host(prefs))
        {
            host.StepFrames(5); // the steering list is built once its string table has answered
            var panel = Panel;
            Assert.Equal(2, QualitySettings.CurrentLevel);
            Assert.Equal(2, QualitySettings.GlobalTextureMipmapLimit);
            Assert.Equal(0.3f, AudioListener.Volume, 3);
            Assert.Equal(0.3f, panel.masterVolumeSlider!.Value, 3);
            Assert.Equal(1.2f, panel.cameraSensitivitySlider!.Value, 3);
            Assert.False(panel.hdrToggle!.IsOn);
            Assert.Equal(1, panel.steeringDropdown!.Value);
            Assert.Equal(SteeringInputType.SteeringWheel, EngineObject.FindObjectOfType<MobileInputProvider>(includeInactive: true)!.steeringInputType);
        }
    }

    [Fact]
    public void Bad_stored_values_are_held_to_their_ranges_with_a_log_line_and_the_game_goes_on()
    {
        var prefs = new MemoryPrefs();
        // Marks the first launch as done, so that its defaults don't take the place of the bad
        // values below.
        prefs.SetInt(FirstLaunchSettingsInitializer.MarkerKey, 1);
        prefs.SetInt("settings.qualityIndex", 12);
        prefs.SetInt("settings.masterTextureLimit", -4);
        prefs.SetFloat("settings.masterVolume", 7f);
        prefs.SetFloat("settings.cameraSensitivity", 5f);
        prefs.SetInt("settings.steerType", 9);
        using var host = Host(prefs);
        // Each value lands on the nearest end of its range: 12 on the top level, -4 on 0, volume 7
        // on 1, and steering type 9 on the last type.
        Assert.Equal(QualitySettings.LevelCount - 1, QualitySettings.CurrentLevel);
        Assert.Equal(0, QualitySettings.GlobalTextureMipmapLimit);
        Assert.Equal(1f, AudioListener.Volume);
        // The panel narrows the sensitivity to its own range and writes the held value back.
        Assert.Equal(1.5f, SettingsPanelTabsSingle.S.sensitivity);
        Assert.Equal(1.5f, prefs.GetFloat("settings.cameraSensitivity"));
        Assert.Equal(SteeringInputType.Accelerometer, EngineObject.FindObjectOfType<MobileInputProvider>(includeInactive: true)!.steeringInputType);
        // At least one line, not exactly one, so a value reported again still passes.
        Assert.True(host.Log.Count(LogLevel.Warning, "settings.qualityIndex 12") >= 1);
        Assert.True(host.Log.Count(LogLevel.Warning, "settings.masterVolume 7") >= 1);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
        Assert.Equal(MainSceneBuilder.SceneName, SceneManager.GetActiveScene().Name);
    }

    /// <summary>
    /// A missing or negative value gives buttons and one above the range gives the accelerometer,
    /// which shows neither the buttons nor the wheel.
    /// </summary>
    [Theory]
    [InlineData(null, SteeringInputType.Button, true, false)]
    [InlineData(-1, SteeringInputType.Button, true, false)]
    [InlineData(1, SteeringInputType.SteeringWheel, false, true)]
    [InlineData(2, SteeringInputType.Accelerometer, false, false)]
    [InlineData(5, SteeringInputType.Accelerometer, false, false)]
    public void The_steering_type_reaches_a_touch_provider_made_a_frame_late_and_its_controls(int? stored, SteeringInputType type, bool buttons, bool wheel)
    {
        using var host = new HeadlessHost();
        if (stored is { } v) Prefs.SetInt(SteeringTypes.Key, v);
        var buttonsUi = new GameObject("Steer Buttons");
        var wheelUi = new GameObject("Steer Wheel");
        // The lists are filled in the AddComponent callback, so they are in place before the first
        // step runs.
        var applier = new GameObject("Scene Settings").AddComponent<SceneSettingsApplier>(a =>
        {
            a.steerDefaultUIs.Add(buttonsUi);
            a.steerWheelUIs.Add(wheelUi);
        });
        host.Step();
        // The car and its touch provider come a frame after the scene.
        var late = new GameObject("Late Car").AddComponent<MobileInputProvider>(p => p.steeringInputType = SteeringInputType.Screen);
        // Screen is a type no row expects, so any expected type seen later must have been put
        // there by the applier.
        Assert.Equal(SteeringInputType.Screen, late.steeringInputType);
        host.Step();
        // Long enough for the applier's delayed retries, which are what reach a provider that was
        // absent in the first frame.
        host.StepSeconds(0.15);
        Assert.Equal(type, late.steeringInputType);
        Assert.Equal((buttons, wheel), (buttonsUi.ActiveSelf, wheelUi.ActiveSelf));
        // One made after the second retry waits for the next scene load.
        var later = new GameObject("Later Car").AddComponent<MobileInputProvider>(p => p.steeringInputType = SteeringInputType.Screen);
        // Well past the last retry, the newer provider still has the type it was made with.
        host.StepSeconds(0.5);
        Assert.Equal(SteeringInputType.Screen, later.steeringInputType);
        Assert.NotNull(applier);
    }
}
