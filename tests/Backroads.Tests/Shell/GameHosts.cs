using Backroads.Content;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads.Tests.Shell;

/// <summary>A headless game on keyboard and mouse in one of its scenes, on the stored settings given, at a window size.</summary>
internal static class GameHosts
{
    public static HeadlessHost Start(IPrefsStore prefs, string scene, int width = 1280, int height = 720)
    {
        var host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false,
            LogFile = false,
            Prefs = prefs,
            Setup = world =>
            {
                world.App.ScreenWidth = width;
                world.App.ScreenHeight = height;
                GameScenes.RegisterAll(world.Scenes);
            },
        });
        Trekon.Input.InputConfig.StartInTouchMode = false;
        host.Start(scene);
        host.StepFrames(3);
        return host;
    }
}
