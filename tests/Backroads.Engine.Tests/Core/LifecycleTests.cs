/*
 * Checks when the engine calls a component's lifecycle methods, by having Recorder components
 * append to a list and comparing that list with the expected order. Each test creates a
 * HeadlessHost, adds objects while it is live, steps frames by hand and then reads the journal.
 * Recorders get their journal and id through the AddComponent callback, which runs before Awake,
 * so even the first call is recorded. Later tests use the same setup for destruction, failing
 * components, searches and copied object trees.
 */
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads.Engine.Tests.Core;

/// <summary>Records every lifecycle call into a shared journal as "name:call".</summary>
public class Recorder : Component
{
    /// <summary>
    /// Starts as null, so the AddComponent callback has to assign it: Awake already writes here and
    /// would throw on a null list.
    /// </summary>
    public List<string> Journal = null!;
    public string Id = "";

    /// <summary>
    /// Id "a" and call "Awake" give "a:Awake". One test cuts the prefix off with s[2..], which only
    /// works for ids of one letter.
    /// </summary>
    void Note(string call) => Journal.Add($"{Id}:{call}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>
/// Being a Recorder too, it journals in the same way and is also found by searches for Recorder.
/// Only its order differs from the base class.
/// </summary>
[ExecutionOrder(-1000)]
public class EarlyRecorder : Recorder;

public class LifecycleTests
{
    /// <summary>
    /// The scene has to be registered before Start can look it up by name. The caller owns the
    /// returned host and disposes it.
    /// </summary>
    static HeadlessHost SceneHost(Action<Scene> build)
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("Test", build);
        host.Start("Test");
        return host;
    }

    /// <summary>
    /// "early" is created last but expected first, so Awake cannot run at the moment each object is
    /// added. Awake and OnEnable come as a pair per component, not as all Awakes followed by all
    /// OnEnables.
    /// </summary>
    [Fact]
    public void SceneBuild_RunsEveryAwakeAndEnable_BeforeAnyStart_AndEarlyOrderFirst()
    {
        var journal = new List<string>();
        using var host = SceneHost(_ =>
        {
            new GameObject("a").AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "a"; });
            new GameObject("b").AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "b"; });
            new GameObject("early").AddComponent<EarlyRecorder>(r => { r.Journal = journal; r.Id = "early"; });
        });
        host.Step();

        Assert.Equal(new[] { "early:Awake", "early:OnEnable", "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable" }, journal.Take(6));
        var firstStart = journal.FindIndex(s => s.EndsWith(":Start"));
        // Three components with two calls each fill indexes 0 to 5. FindIndex gives -1 when no
        // Start was journaled, which fails here before it is used as an index.
        Assert.True(firstStart >= 6);
        Assert.Equal("early:Start", journal[firstStart]);
    }

    [Fact]
    public void Start_RunsOnce_BeforeFirstUpdate_AndUpdateBeforeLateEachFrame()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        new GameObject("x").AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "x"; });
        // Three frames of 0.001 s add up to 0.003 s, well under the 0.02 s between steps at 50
        // steps per second, so the exact list below needs no FixedUpdate.
        host.StepFrames(3, 0.001); // too short for a physics step
        var calls = journal.Select(s => s[2..]).ToArray();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "Update", "LateUpdate" }, calls);
    }

    [Theory]
    [InlineData(1.0, 1.0, 50)]   // 50 steps per second of game time
    [InlineData(0.5, 1.0, 25)]   // half speed: half the steps
    [InlineData(0.0, 1.0, 0)]    // paused: none
    public void FixedUpdate_RunsPerFixedStepOfGameTime(double timeScale, double seconds, int expected)
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        new GameObject("x").AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "x"; });
        // A frame of zero length gets the component started without spending game time, so the
        // count below covers just the measured stretch.
        host.Step(0); // start
        Time.TimeScale = (float)timeScale;
        host.StepSeconds(seconds, 0.01);
        // At half speed, 1 s becomes 0.5 s of game time, or 25 steps of 0.02 s. One fewer is
        // allowed because adding up many 0.01 s frames can end just short of the last step. When
        // paused the range is -1 to 0, so only zero passes.
        Assert.InRange(journal.Count(s => s == "x:FixedUpdate"), expected - 1, expected);
    }

    [Fact]
    public void DisabledComponent_GetsNoCalls_AndReenableResumesWithoutSecondStart()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        var r = new GameObject("x").AddComponent<Recorder>(c => { c.Journal = journal; c.Id = "x"; });
        host.Step();
        r.Enabled = false;
        journal.Clear();
        host.StepFrames(5);
        // Lets OnDisable through, so the test does not depend on whether it was delivered before
        // or after the journal was cleared.
        Assert.DoesNotContain(journal, s => s != "x:OnDisable");
        r.Enabled = true;
        host.Step();
        // FixedUpdate is filtered out because the number of physics steps in one frame depends on
        // the time built up so far. The exact list also proves that Start is absent the second
        // time.
        Assert.Equal(new[] { "x:OnEnable", "x:Update", "x:LateUpdate" }, journal.Where(s => !s.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void ComponentAddedDisabledOrInactive_StartsOnlyWhenEnabled()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        var go = new GameObject("x");
        // Switched off before the component is added, so even Awake has to wait. Activating the
        // object later then gives the full sequence from the beginning.
        go.SetActive(false);
        go.AddComponent<Recorder>(c => { c.Journal = journal; c.Id = "x"; });
        host.StepFrames(2);
        Assert.Empty(journal);
        go.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "x:Awake", "x:OnEnable", "x:Start" }, journal.Take(3));
    }

    [Fact]
    public void Destroy_WaitsForEndOfFrame_ThenDisableThenDestroyOnce()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.AddComponent<Recorder>(c => { c.Journal = journal; c.Id = "p"; });
        var child = new GameObject("c", parent.Transform);
        child.AddComponent<Recorder>(c => { c.Journal = journal; c.Id = "c"; });
        host.Step();
        journal.Clear();

        EngineObject.Destroy(parent);
        EngineObject.Destroy(parent); // twice is harmless
        // Destroy only marks the object: both the flag and the conversion to bool still report it
        // alive until the frame ends.
        Assert.False(parent.IsDestroyed);
        Assert.True(parent); // still usable this frame
        host.Step(0.001);

        // The child goes with its parent though only the parent was destroyed. The phases are not
        // mixed: both OnDisable calls come before the first OnDestroy, parent ahead of child in
        // each. Destroying twice adds no second pair.
        Assert.Equal(new[] { "p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate", "p:OnDisable", "c:OnDisable", "p:OnDestroy", "c:OnDestroy" }, journal);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.False(parent);
        Assert.Null(GameObject.Find("c"));
    }

    [Fact]
    public void ComponentFailure_IsLoggedWithItsTag_AndTheFrameGoesOn()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        // Added ahead of the recorder, so the exception is thrown while the recorder still has its
        // own Update to come.
        new GameObject("bad").AddComponent<Throws>();
        new GameObject("good").AddComponent<Recorder>(c => { c.Journal = journal; c.Id = "g"; });
        host.StepFrames(2);
        Assert.Equal(2, journal.Count(s => s == "g:Update"));
        // Two errors in two frames show that a component which throws is called again in the next
        // frame rather than switched off.
        Assert.Equal(2, host.Log.Count(LogLevel.Error, "[Throws]"));
    }

    sealed class Throws : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Searches_ByType_Name_Tag_HonourInactive()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A") { Tag = "Vehicle" };
        a.AddComponent<Recorder>(c => c.Journal = new());
        var b = new GameObject("B", a.Transform);
        b.AddComponent<EarlyRecorder>(c => c.Journal = new());
        // Deactivated after the component was added, so B holds a component that exists but is
        // hidden from searches that skip inactive objects.
        b.SetActive(false);

        Assert.Same(a, GameObject.Find("A"));
        Assert.Null(GameObject.Find("B"));
        Assert.Same(a, GameObject.FindWithTag("Vehicle"));
        Assert.Single(EngineObject.FindObjectsOfType<Recorder>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Recorder>(includeInactive: true).Length);
        Assert.Null(a.GetComponentInChildren<EarlyRecorder>());
        Assert.NotNull(a.GetComponentInChildren<EarlyRecorder>(includeInactive: true));
        var c = new GameObject("C", b.Transform);
        // The search accepts subclasses and takes the nearest match, so with inactive objects
        // included it stops at B's EarlyRecorder and never reaches A.
        Assert.Same(b.GetComponent<EarlyRecorder>(), c.GetComponentInParent<Recorder>(includeInactive: true));
        Assert.Same(a.GetComponent<Recorder>(), c.GetComponentInParent<Recorder>()); // skips the inactive parent
    }

    [Fact]
    public void Instantiate_CopiesTree_RemapsInnerReferences_AndAwakesAfterFieldsAreSet()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("car");
        var door = new GameObject("door", root.Transform);
        door.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
        // Door and the list entry both point inside the tree being copied, one as a plain field
        // and one within a collection, so both kinds of reference have to be remapped.
        var link = root.AddComponent<Linker>(l => { l.Door = door.Transform; l.Outside = root.Transform; l.Items.Add(door); });
        var copy = EngineObject.Instantiate(root);
        host.Step();

        var copyLink = copy.GetComponent<Linker>()!;
        Assert.NotSame(link, copyLink);
        Assert.Equal("door", copyLink.Door!.GameObject.Name);
        // The link must lead to the copy's own child. Comparing names alone would also accept the
        // door of the source tree.
        Assert.Same(copy.Transform.GetChild(0), copyLink.Door);
        Assert.NotSame(link.Items, copyLink.Items);
        Assert.Same(copyLink.Door.GameObject, copyLink.Items[0]);
        Assert.True(copyLink.AwokeWithDoor);
        Assert.Equal(1, copyLink.Door.LocalPosition.X);
    }

    [Theory]
    [InlineData(true)]  // the original has run for a while
    [InlineData(false)] // the original was made this frame and still waits for its start
    public void A_copy_of_a_live_object_gets_its_own_start_and_per_frame_calls(bool originalStarted)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var original = new GameObject("a").AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "a"; });
        if (originalStarted) host.StepFrames(3);
        var copy = EngineObject.Instantiate(original.GameObject).GetComponent<Recorder>()!;
        // Id and Journal are replaced only after Instantiate returns, so calls made during the
        // copying do not appear under "copy". That is why Awake and OnEnable are missing from the
        // list checked below.
        copy.Id = "copy";
        copy.Journal = journal; // the copy took a copy of the list
        host.StepFrames(3);
        foreach (var call in new[] { "Start", "FixedUpdate", "Update", "LateUpdate" })
            Assert.Contains($"copy:{call}", journal);
        // Exactly one Update per frame: a copy registered twice would give 6, and one never
        // registered would give 0.
        Assert.Equal(3, journal.Count(e => e == "copy:Update"));
        Assert.Single(journal, e => e == "a:Start");
    }

    sealed class Linker : Component
    {
        public Transform? Door;
        public Transform? Outside;
        public List<GameObject> Items = new();
        public bool AwokeWithDoor;
        /// <summary>
        /// Samples Door at the moment Awake runs, so the flag tells whether the fields had been
        /// filled in by then.
        /// </summary>
        protected internal override void Awake() => AwokeWithDoor = Door != null;
    }
}
