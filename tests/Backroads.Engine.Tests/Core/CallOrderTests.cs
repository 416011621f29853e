/*
 * Pins the order in which components start and update, and the order in which objects are listed.
 * Recorder components write entries such as "r7:Update" into a journal shared within a test, and
 * the tests compare that journal with an expected order computed separately. The main test makes
 * seeded random changes and keeps its own record of when each component was last enabled, then
 * checks one frame per round against it.
 */
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads.Engine.Tests.Core;

/// <summary>
/// Order 10 puts these after plain recorders, which the tests model as 0, and after EarlyRecorder,
/// modelled as -1000.
/// </summary>
[ExecutionOrder(10)]
public class LateRecorder : Recorder;

/// <summary>
/// The per-frame call lists and the object list find their entries directly instead of searching; these pin the
/// order of calls and of searches against a plain model of it: by execution order, then by when enabled.
/// </summary>
public class CallOrderTests
{
    /// <summary>
    /// Keeps the Update entries in journal order and cuts each at its colon, so "r7:Update" becomes
    /// "r7".
    /// </summary>
    static List<string> UpdatesOf(List<string> journal) =>
        journal.Where(s => s.EndsWith(":Update", StringComparison.Ordinal)).Select(s => s[..s.IndexOf(':')]).ToList();

    [Fact]
    public void Updates_follow_execution_order_then_enable_order_through_enables_disables_and_destroys()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        // A fixed seed repeats the same sequence of changes, so a failure can be reproduced.
        var rand = new Random(5);
        var all = new List<Recorder>();
        // The model: each live, enabled component with the step at which it was last enabled.
        var enabledAt = new Dictionary<Recorder, int>();
        // Counts enable events rather than time; a higher stamp means enabled later, and no two
        // components share one.
        int clock = 0;
        Recorder Make(int i)
        {
            var go = new GameObject($"o{i}");
            Recorder r = (i % 3) switch
            {
                0 => go.AddComponent<Recorder>(x => { x.Journal = journal; x.Id = $"r{i}"; }),
                1 => go.AddComponent<EarlyRecorder>(x => { x.Journal = journal; x.Id = $"r{i}"; }),
                _ => go.AddComponent<LateRecorder>(x => { x.Journal = journal; x.Id = $"r{i}"; }),
            };
            enabledAt[r] = clock++;
            return r;
        }
        for (int i = 0; i < 30; i++) all.Add(Make(i));
        host.Step();

        for (int round = 0; round < 12; round++)
        {
            for (int k = 0; k < 6; k++)
            {
                var r = all[rand.Next(all.Count)];
                // Destroyed recorders stay in the list, so a draw may hit one and is then skipped.
                if (r.IsDestroyed) continue;
                switch (rand.Next(4))
                {
                    case 0: r.Enabled = !r.Enabled; break;
                    case 1: r.GameObject.SetActive(!r.GameObject.ActiveSelf); break;
                    case 2: EngineObject.DestroyImmediate(r.GameObject); break;
                    default: all.Add(Make(all.Count)); break;
                }
                // The stamp is kept while the component stays active and dropped once it is not,
                // so coming back earns a new, later one. For example, r0 switched off and on again
                // moves behind the other order-0 recorders. Enabling a component on an inactive
                // object earns no stamp yet.
                if (r.IsActiveAndEnabled) { if (!enabledAt.ContainsKey(r)) enabledAt[r] = clock++; }
                else enabledAt.Remove(r);
            }
            // Drops what earlier frames wrote, so the comparison covers exactly one frame.
            journal.Clear();
            host.Step();
            var expected = enabledAt.Keys.Where(r => r.IsActiveAndEnabled)
                .OrderBy(r => r is EarlyRecorder ? -1000 : r is LateRecorder ? 10 : 0).ThenBy(r => enabledAt[r]).Select(r => r.Id).ToList();
            Assert.Equal(expected, UpdatesOf(journal));
        }
    }

    [Fact]
    public void Starts_of_many_components_keep_creation_order_inside_one_execution_order()
    {
        // More than 16 at once: a plain list sort shuffles equal orders past that.
        var journal = new List<string>();
        using var host = new HeadlessHost();
        var ids = new List<(int order, string id)>();
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject($"o{i}");
            if (i % 3 == 0) go.AddComponent<EarlyRecorder>(r => { r.Journal = journal; r.Id = $"s{i}"; });
            else go.AddComponent<Recorder>(r => { r.Journal = journal; r.Id = $"s{i}"; });
            ids.Add((i % 3 == 0 ? -1000 : 0, $"s{i}"));
        }
        host.Step();
        var starts = journal.Where(s => s.EndsWith(":Start", StringComparison.Ordinal)).Select(s => s[..s.IndexOf(':')]);
        // LINQ's OrderBy is stable, so equal orders keep creation order: s0, s3, s6 up to s57,
        // then s1, s2, s4 and so on.
        Assert.Equal(ids.OrderBy(x => x.order).Select(x => x.id), starts);
    }

    [Fact]
    public void A_component_switched_off_before_its_start_starts_once_when_back_on_and_a_destroyed_one_never()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        var waits = new GameObject("waits").AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "w"; });
        var gone = new GameObject("gone").AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "g"; });
        // Both changes come before the first step, while neither component has had its Start.
        waits.Enabled = false;
        EngineObject.DestroyImmediate(gone.GameObject);
        host.Step();
        waits.Enabled = true;
        // Going off and on again between two frames must not queue a second Start.
        waits.Enabled = false;
        waits.Enabled = true;
        host.StepFrames(2);
        Assert.Equal(1, journal.Count(s => s == "w:Start"));
        Assert.DoesNotContain("g:Start", journal);
    }

    [Fact]
    public void Searches_keep_creation_order_after_objects_in_the_middle_are_destroyed()
    {
        using var host = new HeadlessHost();
        var objects = Enumerable.Range(0, 20).Select(i => new GameObject($"o{i}")).ToList();
        // Covers the first entry, two neighbours, one in the middle and the last, so gaps at both
        // ends and a double gap are closed up.
        foreach (var i in new[] { 0, 3, 4, 11, 19 }) EngineObject.DestroyImmediate(objects[i]);
        var more = new GameObject("late");
        var expected = objects.Where(o => !o.IsDestroyed).Append(more).ToList();
        Assert.Equal(expected, host.World.AllObjects);
        Assert.Same(objects[1], host.World.AllObjects[0]);
        Assert.Same(more, GameObject.Find("late"));
        // o0 is already gone, so this removes the current head, and o2 must move up to index 0.
        EngineObject.DestroyImmediate(objects[1]);
        Assert.Same(objects[2], host.World.AllObjects[0]);
    }
}
