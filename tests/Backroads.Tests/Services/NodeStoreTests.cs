/*
 * Tests the node stores behind the cloud saves, where a slash-separated path names a node and
 * Merge writes some of its children. The single-process tests merge and read through one
 * TestStore, or give a PostgresNodeStore a connection that cannot work and look for the password
 * in what it says. The race test starts two writer processes on the same store and keeps reading
 * the shared record while they run, checking that the fields always belong to one upload.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Backroads.Platform.Cloud;
using Backroads.State;

namespace Backroads.Tests.Services;

/// <summary>The node tree on SQLite and PostgreSQL: merges, reads, names, and two processes writing at once.</summary>
public sealed class NodeStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so Dispose closes just that case's store. It
    /// stays null in the password test, which owns its store through a using.
    /// </summary>
    TestStore? _store;

    public void Dispose() => _store?.Dispose();

    /// <summary>
    /// Strings, numbers and booleans convert implicitly to JsonNode, and a null value asks Merge to
    /// remove that child. A name given twice throws in ToDictionary.
    /// </summary>
    static Dictionary<string, JsonNode?> Kids(params (string, JsonNode?)[] kids) => kids.ToDictionary(k => k.Item1, k => k.Item2);

    [Theory, InlineData("sqlite"), PostgresStore]
    public void Merge_SetsOnlyTheGivenChildren_AndReadsGiveTheTreeBack(string kind)
    {
        _store = new TestStore(kind);
        var s = _store.Store;
        Assert.Null(s.Read("saves/u1"));

        s.Merge("saves/u1", Kids(("b64", "AAA="), ("updatedAt", 5L), ("extra", new JsonObject { ["deep"] = new JsonObject { ["x"] = 1 }, ["flag"] = true })));
        // extra is not named in this second merge, so it has to survive unchanged. The expected
        // text also lists the children by name (b64, extra, updatedAt) and not in the order they
        // were written.
        s.Merge("saves/u1", Kids(("b64", "BBB="), ("updatedAt", 6L)));
        s.Merge("saves/u2", Kids(("b64", "CCC=")));
        Assert.Equal("""{"b64":"BBB=","extra":{"deep":{"x":1},"flag":true},"updatedAt":6}""", s.Read("saves/u1")!.ToJsonString());
        Assert.Equal("1", s.Read("saves/u1/extra/deep/x")!.ToJsonString());
        Assert.Equal(2, s.Read("saves")!.AsObject().Count);

        // Null and an empty object remove; a leaf put where an object was replaces the whole object.
        s.Merge("saves/u1", Kids(("b64", null), ("extra", "now a leaf")));
        Assert.Equal("""{"extra":"now a leaf","updatedAt":6}""", s.Read("saves/u1")!.ToJsonString());
        s.Merge("saves/u1", Kids(("extra", new JsonObject()), ("updatedAt", null)));
        // Once its last child is removed the node itself reads as null, while its sibling u2 is
        // untouched.
        Assert.Null(s.Read("saves/u1"));
        Assert.NotNull(s.Read("saves/u2"));

        // Under a leaf: writing there turns the leaf into an object; reading there looks inside the leaf's value.
        s.Merge("a", Kids(("b", new JsonObject { ["c"] = "inside" })));
        Assert.Equal("\"inside\"", s.Read("a/b/c")!.ToJsonString());
        // u2 held an object with b64. The leaf replaces it, and the merge below then replaces the
        // leaf, so neither b64 nor "flat" remains in the result.
        s.Merge("saves", Kids(("u2", "flat")));
        s.Merge("saves/u2", Kids(("k", 1)));
        Assert.Equal("""{"k":1}""", s.Read("saves/u2")!.ToJsonString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("saves/")]
    [InlineData("saves//x")]
    [InlineData("saves/../x")]
    [InlineData("saves/a.b")]
    [InlineData("saves/a#b")]
    [InlineData("saves/a$b")]
    [InlineData("saves/a[0]")]
    [InlineData("saves/a\nb")]
    [InlineData("saves/%")]
    public void NamesThatCouldReachAnotherNode_AreRefused(string path)
    {
        _store = new TestStore("sqlite");
        var s = _store.Store;
        s.Merge("saves/victim", Kids(("b64", "keep")));
        if (path.EndsWith('%'))
        {
            // Not a bad name, but a LIKE wildcard: it must read only its own node.
            Assert.Null(s.Read(path));
            // Removing the child named % must not act as a pattern either, or it would take
            // saves/victim with it.
            s.Merge("saves", Kids(("%", null)));
            Assert.NotNull(s.Read("saves/victim"));
            return;
        }
        // The same text is tried as a path to read, as a node to merge into and as a child's name,
        // since each could lead to another node. The last assertion shows that the refused writes
        // changed nothing.
        Assert.Throws<ArgumentException>(() => s.Read(path));
        Assert.Throws<ArgumentException>(() => s.Merge(path, Kids(("b64", "x"))));
        Assert.Throws<ArgumentException>(() => s.Merge("saves", Kids((path, "x"))));
        Assert.Equal("keep", s.Read("saves/victim/b64")!.GetValue<string>());
    }

    [Fact]
    public void ThePasswordOfAConnectionString_IsNeverInTheLog()
    {
        const string secret = "s3cret-Pa55";
        // Port 1 on the local machine is not expected to answer, and Timeout=2 keeps the failed
        // connection short.
        var connection = $"Host=127.0.0.1;Port=1;Username=player;Password={secret};Database=backroads;Timeout=2";
        using var store = new PostgresNodeStore(connection);
        Assert.DoesNotContain(secret, store.Describe());
        Assert.Contains("127.0.0.1:1", store.Describe());

        using var game = new CloudGame(store, CloudGame.NewDataDir());
        var sync = game.Begin();
        // The failed connection does not throw out of Begin. It leaves InitDone false and logs one
        // warning, whose text must not carry the password.
        Assert.False(sync.InitDone);
        Assert.Equal(1, game.Warnings("Init error:"));
        Assert.DoesNotContain(game.Host.Log.Entries, e => e.Message.Contains(secret));

        // An unknown key makes the constructor itself throw, and an error about a connection
        // string could easily quote the whole string.
        var bad = $"Host=x;Password={secret};Bogus Key=1";
        var ex = Assert.Throws<ArgumentException>(() => new PostgresNodeStore(bad));
        Assert.DoesNotContain(secret, ex.Message);
        Directory.Delete(game.DataDir, true);
    }

    static string WriterPath()
    {
        // tests/Backroads.Tests/bin/<config>/<tfm>/ -> tests/Backroads.CloudWriter/bin/<config>/<tfm>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = here.Name;
        var config = here.Parent!.Name;
        // From <tfm> the parents are <config>, bin, Backroads.Tests and then tests, hence four
        // steps up. Reusing config and tfm picks the writer built in the same way as these tests.
        var tests = here.Parent.Parent!.Parent!.Parent!.FullName;
        var path = Path.Combine(tests, "Backroads.CloudWriter", "bin", config, tfm, "Backroads.CloudWriter.dll");
        Assert.True(File.Exists(path), $"the writer process is not built at {path}");
        return path;
    }

    [Theory, InlineData("sqlite"), PostgresStore]
    public void TwoProcessesUploadingAtOnce_TheRecordIsAlwaysOneOfTheTwo_Whole(string kind)
    {
        _store = new TestStore(kind);
        const string node = "saves/race";
        const int count = 100;
        _store.Store.Ping();
        // ToArray starts both processes now and once. Left lazy, each later pass over writers
        // would start new ones.
        var writers = Enumerable.Range(1, 2).Select(w =>
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // ArgumentList passes every value as one argument, so a location containing spaces or
            // semicolons arrives whole.
            foreach (var a in new[] { WriterPath(), kind, _store.Location, node, w.ToString(System.Globalization.CultureInfo.InvariantCulture), count.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            return Process.Start(psi)!;
        }).ToArray();

        int reads = 0, seen = 0;
        void Check()
        {
            var record = _store.Store.Read(node);
            reads++;
            // Until the first upload lands there is no record, which is not an error.
            if (record == null) return;
            seen++;
            var file = Convert.FromBase64String(record["b64"]!.GetValue<string>());
            var data = SaveFileFormat.Read(new MemoryStream(file));
            var writer = data.currentCar;
            // The writer and its upload number are packed into the money: 200037 is writer 2,
            // upload 37, and needs updatedAt 200037 and appVersion w2-37. Fields mixed from two
            // uploads would disagree.
            var i = data.money - writer * 100_000;
            Assert.InRange(writer, 1, 2);
            Assert.InRange(i, 0, count - 1);
            Assert.Equal((long)data.money, record["updatedAt"]!.GetValue<long>());
            Assert.Equal($"w{writer}-{i}", record["appVersion"]!.GetValue<string>());
        }
        while (writers.Any(p => !p.HasExited)) Check();
        foreach (var p in writers)
        {
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        }
        // Both writers have finished, so a record must exist now even if the loop never caught
        // one.
        Check();
        Assert.True(seen > 0);
        // Whichever process wrote last ended with its own final upload, so with count at 100 the
        // version is w1-99 or w2-99.
        var last = _store.Store.Read(node)!;
        Assert.Contains(last["appVersion"]!.GetValue<string>(), new[] { $"w1-{count - 1}", $"w2-{count - 1}" });
    }
}
