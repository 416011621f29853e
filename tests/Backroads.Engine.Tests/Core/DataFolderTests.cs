/*
 * Checks how a data folder is written to and held: writes go through a temporary file and a
 * replace, leftovers of interrupted writes are cleared when a host starts, and one running game at
 * a time holds the folder. Each test works in its own real directory, which the constructor
 * creates and Dispose deletes. Some tests use DataFolder directly, others go through a host, which
 * also takes the lock and opens the log. Recording sits between the folder and the disk to capture
 * the order of file operations.
 */
using Backroads.Engine.Hosting;

namespace Backroads.Engine.Tests.Core;

public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps cases from seeing
    /// one another's files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "backroads-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Preferences stay in memory, so the host adds no prefs file to the folder the tests inspect.
    /// </summary>
    HeadlessHost Host(bool logFile = false, DataFileSystem? fs = null)
        => new(new HostOptions { DataDir = _dir, ConsoleLog = false, LogFile = logFile, Prefs = new MemoryPrefs(), FileSystem = fs });

    [Fact]
    public void TemporaryFilesOfInterruptedWrites_AreRemovedAtStart_AndNothingElse()
    {
        // Two names carry a plain number and one a 32-digit hex id; both forms must be recognised.
        var stale = new[] { ".playerInfo.dat.4711.tmp", ".prefs.json.4711.tmp", $".playerInfo.dat.{Guid.NewGuid():N}.tmp" };
        var kept = new[] { "playerInfo.dat", "notes.tmp", ".hidden", ".playerInfo.dat.tmp", "x.4711.tmp" };
        foreach (var name in stale.Concat(kept)) File.WriteAllText(Path.Combine(_dir, name), name);

        using (var host = Host())
            Assert.Equal(1, host.Log.Count(LogLevel.Info, "removed 3 temporary files"));

        // The running host may leave its lock file behind, so that is left out; both sides are
        // sorted ordinally because directory listings promise no order.
        var left = Directory.GetFiles(_dir).Select(Path.GetFileName).Where(n => n != DataFolder.LockFileName).Order(StringComparer.Ordinal);
        Assert.Equal(kept.Order(StringComparer.Ordinal), left);
    }

    [Fact]
    public void TwoThreadsWritingOneFileAtOnce_BothSucceed_AndTheFileIsOneOfTheTwo()
    {
        using var folder = new DataFolder(_dir);
        var path = Path.Combine(_dir, "playerInfo.dat");
        // Different letters and lengths make a mixed or cut-off file show up as equal to neither.
        byte[] a = Enumerable.Repeat((byte)'a', 3000).ToArray(), b = Enumerable.Repeat((byte)'b', 5000).ToArray();
        // Releases both threads together, so that their writes overlap.
        using var start = new Barrier(2);
        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        void Writer(byte[] bytes)
        {
            start.SignalAndWait();
            for (int i = 0; i < 200; i++)
            {
                // An exception escaping a plain thread would end the test process, so failures are
                // gathered and asserted after the joins.
                try { folder.WriteAllBytes(path, bytes); }
                catch (Exception ex) { failures.Add(ex); }
            }
        }
        var t1 = new Thread(() => Writer(a));
        var t2 = new Thread(() => Writer(b));
        t1.Start(); t2.Start();
        t1.Join(); t2.Join();

        Assert.Empty(failures);
        var file = File.ReadAllBytes(path);
        Assert.True(file.SequenceEqual(a) || file.SequenceEqual(b));
        Assert.Equal(new[] { "playerInfo.dat" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Equal(SaveFault.None, folder.Fault);
    }

    /// <summary>
    /// Notes each call and then passes it to the real file system, so the files are written as
    /// usual while the order is captured.
    /// </summary>
    sealed class Recording : DataFileSystem
    {
        public readonly List<string> Calls = new();
        public override Stream Open(string path, FileMode mode, FileAccess access, FileShare share)
        {
            Calls.Add("open " + Path.GetFileName(path));
            return base.Open(path, mode, access, share);
        }
        public override void Replace(string from, string to)
        {
            Calls.Add($"replace {Path.GetFileName(from)} -> {Path.GetFileName(to)}");
            base.Replace(from, to);
        }
        public override void SyncFolder(string folder)
        {
            Calls.Add("sync " + folder);
            base.SyncFolder(folder); // the real sync, on a real folder
        }
    }

    /// <summary>
    /// An accepted name is a dot, a non-empty file name, a dot, then either decimal digits or 32
    /// lower-case hex digits, and ".tmp" at the very end. So "12ab" fails for being neither, and
    /// the id ending in "g" fails for one bad digit.
    /// </summary>
    [Theory]
    [InlineData(".prefs.json.0123456789abcdef0123456789abcdef.tmp", true)]
    [InlineData(".playerInfo.dat.4711.tmp", true)]
    [InlineData(".a.b.c.7.tmp", true)]
    [InlineData("prefs.json.4711.tmp", false)]
    [InlineData("..4711.tmp", false)]
    [InlineData(".prefs.json..tmp", false)]
    [InlineData(".prefs.json.tmp", false)]
    [InlineData(".prefs.json.0123456789ABCDEF0123456789ABCDEF.tmp", false)]
    [InlineData(".prefs.json.0123456789abcdef0123456789abcdeg.tmp", false)]
    [InlineData(".prefs.json.12ab.tmp", false)]
    [InlineData(".prefs.json.4711.tmp.bak", false)]
    [InlineData(".prefs.json.4711.TMP", false)]
    [InlineData("prefs.json", false)]
    public void OnlyTheWritesOwnTemporaryNames_CountAsTemporary(string name, bool temporary)
        => Assert.Equal(temporary, AtomicFile.IsTemporaryName(name));

    [Fact]
    public void AWrite_GoesToItsOwnTemporaryFile_ThenReplaces_ThenSyncsTheFolder()
    {
        var fs = new Recording();
        var folder = new DataFolder(_dir, fs);
        folder.WriteAllBytes(Path.Combine(_dir, "prefs.json"), "{}"u8);
        folder.WriteAllBytes(Path.Combine(_dir, "prefs.json"), "{ }"u8);

        // Each write makes three calls, open, replace and sync, so two writes make 6, and the
        // opens sit at indexes 0 and 3.
        Assert.Equal(6, fs.Calls.Count);
        var tmp1 = fs.Calls[0]["open ".Length..];
        var tmp2 = fs.Calls[3]["open ".Length..];
        Assert.True(AtomicFile.IsTemporaryName(tmp1));
        // A fresh name for each write keeps two writers of one file from sharing a temporary file.
        Assert.NotEqual(tmp1, tmp2);
        Assert.Equal(new[] { $"replace {tmp1} -> prefs.json", "sync " + _dir }, fs.Calls.Skip(1).Take(2));
        Assert.Equal("{ }", File.ReadAllText(Path.Combine(_dir, "prefs.json")));
    }

    [Fact]
    public void ASecondGameOnAHeldFolder_WritesNothing_AndTheHoldGoesWithTheFirst()
    {
        File.WriteAllText(Path.Combine(_dir, "Backroads.log"), "the first game's log\n");
        var first = Host();
        Assert.True(first.World.App.DataFolder.HoldsLock);

        // Asks for a log file, so that the null path below shows the request was refused and not
        // merely never made.
        var second = Host(logFile: true);
        var held = second.World.App.DataFolder;
        Assert.False(held.HoldsLock);
        Assert.Equal(SaveFault.HeldByAnotherGame, held.Fault);
        Assert.Equal(1, second.Log.Count(LogLevel.Warning, "another running game holds"));
        Assert.Null(second.Log.FilePath); // the first game's log is neither moved nor cut
        // A refused write throws instead of being dropped silently, and the next check shows that
        // it left no file.
        Assert.Throws<IOException>(() => held.WriteAllBytes(Path.Combine(_dir, "playerInfo.dat"), "x"u8));
        Assert.False(File.Exists(Path.Combine(_dir, "playerInfo.dat")));
        second.Dispose();
        first.Dispose();

        Assert.Equal("the first game's log\n", File.ReadAllText(Path.Combine(_dir, "Backroads.log")));
        // Opened only after the first host is disposed; getting the lock shows that the hold ended
        // with it.
        using var third = Host();
        Assert.True(third.World.App.DataFolder.HoldsLock);
        Assert.Equal(SaveFault.None, third.World.App.DataFolder.Fault);
    }
}
