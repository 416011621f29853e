/*
 * Checks that several hosts in one process keep their worlds apart, although game code reaches
 * them through static members such as Time, Prefs and RenderSettings. Those members act on
 * World.Current, which is the host's own world while it steps, the world passed to Enter inside a
 * using block, and otherwise, in these tests, that of the host created last. A Probe component
 * records in each frame what the static members show it, and the tests compare the records with
 * the host that owns the probe. The last test checks that lighting does not leak from one scene
 * into the next.
 */
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Rendering;

namespace Backroads.Engine.Tests.Core;

public class WorldIsolationTests
{
    /// <summary>Writes down, every frame, what the static faces show it from inside its own world.</summary>
    sealed class Probe : Component
    {
        public World? SeenAtAwake;
        /// <summary>
        /// One entry per Update, so the length of the list is also the number of frames the probe
        /// lived through.
        /// </summary>
        public readonly List<(World world, int frame, string pref, float fogEnd)> Seen = new();

        protected internal override void Awake() => SeenAtAwake = World.Current;

        protected internal override void Update() =>
            Seen.Add((World.Current, Time.FrameCount, Prefs.GetString("who"), RenderSettings.FogEndDistance));
    }

    static HeadlessHost Host(string name, float fogEnd)
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register(name, _ =>
        {
            RenderSettings.Fog = true;
            RenderSettings.FogEndDistance = fogEnd;
            new GameObject(name + "-probe").AddComponent<Probe>();
        });
        host.Start(name);
        // This goes to the new host because creating it made it current. It has to come before the
        // first step, since the probe expects the name from its first frame on.
        Prefs.SetString("who", name);
        return host;
    }

    static Probe ProbeOf(HeadlessHost host, string name)
    {
        // GameObject.Find searches the current world only. The result is worked out before the
        // scope is disposed, so the former world is current again when the caller gets the probe.
        using var _ = host.World.Enter();
        return GameObject.Find(name + "-probe")!.GetComponent<Probe>()!;
    }

    [Fact]
    public void Two_hosts_stepped_side_by_side_keep_their_own_time_prefs_fog_and_objects()
    {
        using var a = Host("A", fogEnd: 120f);
        using var b = Host("B", fogEnd: 45f);
        using (a.World.Enter()) Time.TimeScale = 0.5f;

        // Host A takes 30 default steps of 1/60 s at half speed, which gives 0.25 s of game time.
        // Host B takes 30 steps plus one extra on every third pass, so 40 steps of 1/30 s, about
        // 1.333 s. The uneven counts would reveal a shared clock.
        for (int i = 0; i < 30; i++)
        {
            a.Step();
            b.Step(1.0 / 30);
            if (i % 3 == 0) b.Step(1.0 / 30);
        }

        Assert.Equal(30, a.World.Time.FrameCount);
        Assert.Equal(40, b.World.Time.FrameCount);
        Assert.Equal(0.25, a.World.Time.GameTime, 6);
        Assert.Equal(40 / 30.0, b.World.Time.GameTime, 6);

        var probeA = ProbeOf(a, "A");
        var probeB = ProbeOf(b, "B");
        Assert.Same(a.World, probeA.SeenAtAwake);
        Assert.Same(b.World, probeB.SeenAtAwake);
        Assert.All(probeA.Seen, s => Assert.Equal((a.World, "A", 120f), (s.world, s.pref, s.fogEnd)));
        Assert.All(probeB.Seen, s => Assert.Equal((b.World, "B", 45f), (s.world, s.pref, s.fogEnd)));

        // Objects made for one host while the other is current still go to it, and searches stay apart.
        using (a.World.Enter()) new GameObject("only-in-A");
        Assert.Same(b.World, World.Current); // the host created last stays the current one here
        Assert.Null(GameObject.Find("only-in-A"));
        Assert.Null(GameObject.Find("A-probe"));
        using (a.World.Enter()) Assert.NotNull(GameObject.Find("only-in-A"));
        // The static call and the direct one are compared because B is current here: the first
        // must read B's store, while A's can still be read through its own world.
        Assert.Equal("B", Prefs.GetString("who"));
        Assert.Equal("A", a.World.Prefs.GetString("who"));
    }

    [Fact]
    public void Hosts_stepping_on_two_threads_at_once_never_see_each_others_world()
    {
        using var a = Host("A", fogEnd: 120f);
        using var b = Host("B", fogEnd: 45f);
        var probes = new[] { ProbeOf(a, "A"), ProbeOf(b, "B") };
        var hosts = new[] { a, b };

        // Each host is stepped by one loop body only, so a single world is never stepped from two
        // threads.
        Parallel.For(0, 2, new ParallelOptions { MaxDegreeOfParallelism = 2 }, i => hosts[i].StepFrames(300));

        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(300, probes[i].Seen.Count);
            Assert.All(probes[i].Seen, s => Assert.Same(hosts[i].World, s.world));
            // The frame numbers must run from 1 to 300 without a gap or a repeat, which would not
            // hold if the two threads shared a frame counter.
            Assert.Equal(Enumerable.Range(1, 300), probes[i].Seen.Select(s => s.frame));
        }
    }

    [Fact]
    public void A_scene_load_starts_from_the_default_lighting()
    {
        using var host = new HeadlessHost();
        var sun = (Light?)null;
        host.World.Scenes.Register("Foggy", _ =>
        {
            RenderSettings.Fog = true;
            RenderSettings.FogColor = Color.Red;
            RenderSettings.SkyColor = Color.Red;
            RenderSettings.AmbientIntensity = 0.2f;
            sun = new GameObject("Sun").AddComponent<Light>();
            RenderSettings.Sun = sun;
        });
        host.World.Scenes.Register("Plain", _ => new GameObject("nothing to light"));
        // A fresh SceneLighting supplies the expected values, so the test goes on working if the
        // defaults are changed.
        var defaults = new SceneLighting();

        host.Start("Foggy");
        Assert.True(RenderSettings.Fog);
        Assert.Same(sun, RenderSettings.Sun);

        // The builder of "Plain" sets no lighting at all, so whatever is read below comes from the
        // reset made by the load.
        SceneManager.LoadScene("Plain");
        Assert.False(RenderSettings.Fog);
        Assert.Equal(defaults.FogColor, RenderSettings.FogColor);
        Assert.Equal(defaults.SkyColor, RenderSettings.SkyColor);
        Assert.Equal(defaults.AmbientIntensity, RenderSettings.AmbientIntensity);
        Assert.Null(RenderSettings.Sun);
    }
}
