/*
 * Loads the village and then another scene in the same host, to check that the static render
 * settings do not carry the village's fog over. Each case gives the next scene's name and the fog
 * it should end up with.
 */
using Backroads.Content;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Rendering;

namespace Backroads.Tests.Content;

public class SceneLightingTests
{
    [Theory]
    [InlineData(InteractionYardScene.Name, true, 30f, 100f)]
    [InlineData("Gallery", false, 0f, 300f)] // builds no lighting: the defaults stand, not the village's fog
    public void After_the_village_the_next_scene_has_its_own_fog(string next, bool fog, float fogStart, float fogEnd)
    {
        using var host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs(),
            Setup = w => GameScenes.RegisterAll(w.Scenes),
        });
        host.Start(MainSceneBuilder.SceneName);
        host.StepFrames(5);
        Assert.True(RenderSettings.Fog);
        // Pins the village's own distances first; they differ from both cases' expected values, so
        // fog left behind cannot pass the last check.
        Assert.Equal((60f, 320f), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));

        SceneManager.LoadScene(next);
        host.StepFrames(5);

        Assert.Equal(next, SceneManager.GetActiveScene().Name);
        Assert.Equal((fog, fogStart, fogEnd), (RenderSettings.Fog, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
    }
}
