using BenchmarkDotNet.Attributes;
using Backroads.Content;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Platform.AssetDelivery;
using Backroads.Shell.Loading;

namespace Backroads.Bench;

/// <summary>
/// How long the player waits, headless (no drawing): from a new host to the menu's first frame, and from the
/// car stand's play to the village's first frame with the world's pack already fetched (the scene phase: the
/// load's frames, the build and the first frame of the village).
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    HeadlessHost? _host;

    static HostOptions Options() => new()
    {
        ConsoleLog = false,
        LogFile = false,
        Prefs = new MemoryPrefs(),
        Setup = w => GameScenes.RegisterAll(w.Scenes),
    };

    [Benchmark]
    public void StartToMenuFirstFrame()
    {
        using var host = new HeadlessHost(Options());
        host.Start("Menu");
        host.Step();
    }

    [GlobalSetup(Target = nameof(MenuToMainSceneFirstFrame))]
    public void SetupMenu()
    {
        _host = new HeadlessHost(Options());
        _host.Start("Menu");
        using (_host.World.Enter()) AssetPacks.Delivery = new ContentAssetDelivery { DownloadSeconds = 0 };
    }

    [IterationSetup(Target = nameof(MenuToMainSceneFirstFrame))]
    public void BackToMenu()
    {
        using (_host!.World.Enter()) SceneManager.LoadScene("Menu");
        _host.StepFrames(2);
    }

    [Benchmark]
    public int MenuToMainSceneFirstFrame()
    {
        var host = _host!;
        using (host.World.Enter()) EngineObject.FindObjectOfType<SceneLoader>()!.StartLoading();
        int frames = 0;
        while (host.World.Scenes.Active.Name != "MainScene" && frames < 100) { host.Step(); frames++; }
        host.Step(); // the village's first frame
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
