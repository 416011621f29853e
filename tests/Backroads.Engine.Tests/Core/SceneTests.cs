/*
 * Checks scene loading through the static SceneManager: what survives a load, when a load takes
 * effect, and how an asynchronous load reports its progress. Host registers two scenes whose
 * builders note their name in a shared list and create one object each, so the list shows which
 * scenes were built and in what order. A test starts one scene, then loads by name, index or
 * operation. A load asked for between frames happens at once, while one asked for inside a frame
 * waits until that frame ends.
 */
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads.Engine.Tests.Core;

public class SceneTests
{
    static HeadlessHost Host(out List<string> built)
    {
        // A lambda can't capture an out parameter, so the builders write to this local, which is
        // the same list the caller receives.
        var log = new List<string>();
        built = log;
        var host = new HeadlessHost();
        // The order of registration sets the build index: "First" is 0 and "Second" is 1, which
        // the load by index relies on.
        host.World.Scenes.Register("First", _ => { log.Add("First"); new GameObject("first-thing"); });
        host.World.Scenes.Register("Second", _ => { log.Add("Second"); new GameObject("second-thing"); });
        return host;
    }

    [Fact]
    public void SurvivorOutlivesLoad_OthersAreGone()
    {
        using var host = Host(out _);
        host.Start("First");
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var thing = GameObject.Find("first-thing")!;
        SceneManager.LoadScene("Second");
        // An engine object converts to false once it is destroyed, even though the C# reference is
        // not null. That is why these two lines test truth and not null.
        Assert.True(keeper);
        Assert.False(thing);
        Assert.NotNull(GameObject.Find("second-thing"));
        Assert.Equal("Second", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void ByNameAndByIndex_LoadTheSameScene_AndLoadInsideAFrameWaitsForItsEnd()
    {
        using var host = Host(out var built);
        host.Start("First");
        SceneManager.LoadScene(1);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        Assert.Equal("Second", SceneManager.GetActiveScene().Name);

        // The loader belongs to "Second", so the load it asks for destroys it as well, and it
        // can't ask again in the next frame.
        var loader = new GameObject("loader").AddComponent<LoadOnUpdate>();
        host.Step();
        Assert.Equal("First", SceneManager.GetActiveScene().Name);
        Assert.Equal(new[] { "First", "Second", "First" }, built);
        Assert.False(loader);
    }

    sealed class LoadOnUpdate : Component
    {
        protected internal override void Update()
        {
            SceneManager.LoadScene("First");
            Assert.Equal("Second", SceneManager.GetActiveScene().Name); // not yet
        }
    }

    [Fact]
    public void AsyncLoad_ReportsProgressUpTo09_ThenActivates_AndRaisesLoadedOnce()
    {
        using var host = Host(out _);
        host.Start("First");
        var loaded = new List<string>();
        var changed = 0;
        // The handlers are added after Start, so the load of "First" is not counted.
        SceneManager.SceneLoaded += (s, _) => loaded.Add(s.Name);
        SceneManager.ActiveSceneChanged += (_, _) => changed++;
        var op = SceneManager.LoadSceneAsync("Second");
        var progress = new List<float>();
        // The limit of 50 frames turns a load that never finishes into a failed assertion instead
        // of a hang.
        while (!op.IsDone && progress.Count < 50)
        {
            host.Step();
            progress.Add(op.Progress);
        }
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        // The last sample is taken after activation and reads 1, so it is left out of the range
        // check. The 0.9 must also appear as a sample of its own before that.
        Assert.All(progress.SkipLast(1), p => Assert.InRange(p, 0f, 0.9f));
        Assert.Contains(0.9f, progress);
        Assert.Equal(new[] { "Second" }, loaded);
        Assert.Equal(1, changed);
    }

    [Fact]
    public void AsyncLoad_HeldByActivationFlag()
    {
        using var host = Host(out _);
        host.Start("First");
        var op = SceneManager.LoadSceneAsync("Second");
        op.AllowSceneActivation = false;
        // Twenty frames are ample for the load to reach 0.9, where it has to wait for the flag.
        host.StepFrames(20);
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal("First", SceneManager.GetActiveScene().Name);
        op.AllowSceneActivation = true;
        host.StepFrames(2);
        Assert.True(op.IsDone);
        Assert.Equal("Second", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Reload_RebuildsActiveScene()
    {
        using var host = Host(out var built);
        host.Start("Second");
        SceneManager.ReloadActiveScene();
        Assert.Equal(new[] { "Second", "Second" }, built);
        // Every game object here brings one Transform, so a single one means the first
        // "second-thing" went away before the rebuild.
        Assert.Single(EngineObject.FindObjectsOfType<Transform>());
    }
}
