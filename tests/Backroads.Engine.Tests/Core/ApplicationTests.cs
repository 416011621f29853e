/*
 * Pins process-wide engine behaviour: which links may be opened, how the data folder is chosen,
 * when load hooks run, and what belongs to one world alone. Tests that need a world build a
 * HeadlessHost first, because static calls such as Application.OpenURL and Slot.Value act on the
 * current world, and disposing the host takes that world away. The four hooks and the scene
 * callback share the static HookOrder list, so the hook test clears it before building its host.
 */
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads.Engine.Tests.Core;

public class ApplicationTests
{
    [Theory]
    [InlineData("https://example.org/channel", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a link; rm -rf /", false)]
    public void OpenLink_TakesOnlyHttpAndHttps(string url, bool opened)
    {
        // The host must exist before the static call, since the opened link is looked up in this
        // host's own list.
        using var host = new HeadlessHost();
        Assert.Equal(opened, Application.OpenURL(url));
        Assert.Equal(opened ? 1 : 0, host.World.App.OpenedLinks.Count);
    }

    [Fact]
    public void DataFolder_CommandLineBeatsEnvironment()
    {
        // Environment variables belong to the whole process, so the old value is put back in the
        // finally block even when an assertion fails.
        var old = Environment.GetEnvironmentVariable("BACKROADS_DATA_DIR");
        try
        {
            Environment.SetEnvironmentVariable("BACKROADS_DATA_DIR", "/tmp/from-env");
            Assert.Equal("/tmp/from-cli", AppInfo.ResolveDataFolder("/tmp/from-cli"));
            Assert.Equal("/tmp/from-env", AppInfo.ResolveDataFolder(null));
            // Setting null deletes the variable, which leaves neither source and forces the
            // default folder.
            Environment.SetEnvironmentVariable("BACKROADS_DATA_DIR", null);
            Assert.EndsWith("Backroads", AppInfo.ResolveDataFolder(null));
        }
        finally
        {
            Environment.SetEnvironmentVariable("BACKROADS_DATA_DIR", old);
        }
    }

    static readonly List<string> HookOrder = new();

    /// <summary>
    /// Declared out of phase order on purpose to the check: sorting by phase gives A, B, C, D,
    /// while declaration order would give D, C, A, B and fail.
    /// </summary>
    [LoadHook(LoadPhase.AfterSceneLoad)] static void HookD() => HookOrder.Add("after-scene");
    [LoadHook(LoadPhase.BeforeSceneLoad)] static void HookC() => HookOrder.Add("before-scene");
    [LoadHook(LoadPhase.SubsystemRegistration)] static void HookA() => HookOrder.Add("registration");
    [LoadHook(LoadPhase.AfterAssembliesLoaded)] static void HookB() => HookOrder.Add("assemblies");

    [Fact]
    public void LoadHooks_RunInPhaseOrder_AroundTheFirstScene()
    {
        HookOrder.Clear();
        using var host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs(),
            HookAssemblies = new[] { typeof(ApplicationTests).Assembly },
            Setup = w => w.Scenes.Register("S", _ => HookOrder.Add("scene")),
        });
        host.Start("S");
        Assert.Equal(new[] { "registration", "assemblies", "before-scene", "scene", "after-scene" }, HookOrder);
    }

    [Fact]
    public void Headless_hosts_given_no_data_folder_keep_one_of_their_own_and_never_the_players()
    {
        var player = AppInfo.ResolveDataFolder(null);
        string firstDir;
        using (var first = new HeadlessHost(new HostOptions { ConsoleLog = false, LogFile = false }))
        using (var second = new HeadlessHost())
        {
            firstDir = first.World.App.PersistentDataPath;
            Assert.NotEqual(firstDir, second.World.App.PersistentDataPath);
            Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), firstDir);
            Assert.NotEqual(player, firstDir);
            // Saving proves that the reported folder is the one really written to, and leaves a
            // file in it, so the removal checked below has to cope with a folder that is not
            // empty.
            first.World.Prefs.SetInt("k", 1);
            first.World.Prefs.Save();
            Assert.True(File.Exists(Path.Combine(firstDir, "prefs.json")));
        }
        Assert.False(Directory.Exists(firstDir));
    }

    static readonly WorldLocal<int> Slot = new(3);

    [Fact]
    public void WorldSlots_StartFromTheDefaultInEveryHost()
    {
        using (var first = new HeadlessHost())
        {
            // Writes through the current world and reads back through the named one, showing that
            // both reach the same slot.
            Slot.Value = 5;
            Assert.Equal(5, Slot.Get(first.World));
        }
        Assert.False(World.HasCurrent);
        using var second = new HeadlessHost();
        Assert.Equal(3, Slot.Value);
    }
}
