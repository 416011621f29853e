using BenchmarkDotNet.Attributes;
using Backroads.Content;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;

namespace Backroads.Bench;

/// <summary>
/// One headless frame of the village with the player walking in a slow circle (W held, the mouse turning a
/// little each frame): the player's states, movement, camera modules, interaction finder, physics and tweens.
/// The drawn frame is measured in the window instead (DesktopHost logs its frame pacing at exit).
/// </summary>
[MemoryDiagnoser]
public class MainSceneBench
{
    HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false,
            LogFile = false,
            Prefs = new Backroads.Engine.Core.MemoryPrefs(),
            DataDir = Path.Combine(Path.GetTempPath(), "backroads-bench"),
            HookAssemblies = new[] { typeof(GameScenes).Assembly, typeof(HeadlessHost).Assembly },
            Setup = w => GameScenes.RegisterAll(w.Scenes),
        });
        _host.Start("MainScene");
        _host.Keyboard.Press(KeyCode.W);
        _host.StepFrames(120); // past every start, walking
    }

    [Benchmark]
    public void WalkingFrame()
    {
        _host!.Mouse.Move(3f, 0f);
        _host.Step(1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
