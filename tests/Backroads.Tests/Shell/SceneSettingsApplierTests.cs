using Backroads.Content;
using Backroads.Content.Scenes;
using Backroads.Engine.Audio;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Shell.Settings;

namespace Backroads.Tests.Shell;

/// <summary>The stored listener volume as the game scene starts with it.</summary>
public sealed class SceneSettingsApplierTests
{
    [Theory]
    [InlineData(null, 1f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(0.4f, 0.4f, false)]
    [InlineData(3.5f, 1f, true)]
    [InlineData(-2f, 0f, true)]
    [InlineData(float.NaN, 1f, true)]
    public void The_scene_starts_at_the_stored_volume_held_to_its_range(float? stored, float expected, bool logged)
    {
        var prefs = new MemoryPrefs();
        if (stored is { } v) prefs.SetFloat(SceneSettingsApplier.KEY_VOL, v);
        // Not the first launch, whose defaults hold the volume at a half until the next scene.
        prefs.SetInt(FirstLaunchSettingsInitializer.MarkerKey, 1);
        using var host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false,
            LogFile = false,
            Prefs = prefs,
            Setup = w => GameScenes.RegisterAll(w.Scenes),
        });
        host.Start(MenuSceneBuilder.SceneName);
        host.Step();
        Assert.Equal(expected, AudioListener.Volume);
        Assert.Equal(logged ? 1 : 0, host.Log.Count(LogLevel.Warning, "[SceneSettingsApplier] stored " + SceneSettingsApplier.KEY_VOL));
        // The stored value itself is left as it was (an absent one gets the settings panel's first-run default).
        Assert.Equal(stored ?? 1f, prefs.GetFloat(SceneSettingsApplier.KEY_VOL));
    }
}
