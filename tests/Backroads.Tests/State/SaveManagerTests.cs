/*
 * Pins down the save file's bytes and how SaveManager loads, saves and recovers. Record,
 * ExpectedFile and Bytes build files by hand in the layout of .NET's binary serialization, so a
 * mistake shared by SaveFileFormat's reader and writer cannot hide. A file present when
 * CreateManager runs is read at once; one written later is read only by calling Load. Most tests
 * go through a manager in a headless host, and a few call SaveFileFormat directly. Each test case
 * works in its own temporary folder, and Dispose removes that folder and clears the static write
 * hook.
 */
using System.Text;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.State;

namespace Backroads.Tests.State;

public sealed class SaveManagerTests : IDisposable
{
    /// <summary>
    /// The random name keeps test cases and parallel runs apart. The folder is not created here, so
    /// a test that plants a file before starting the host must create it first.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "backroads-save-" + Guid.NewGuid().ToString("N"));
    string SavePath => _dir + "/playerInfo.dat";

    public void Dispose()
    {
        // The hook is static, so one left set by a failed test would break saving in the tests
        // after it.
        SaveManager.WriteStreamWrapper = null;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// DataDir sends the save file to _dir, and every host gets a new, empty set of prefs.
    /// </summary>
    HeadlessHost Host() => new(new HostOptions { DataDir = _dir, ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs() });

    /// <summary>
    /// Adding the component is enough to claim SaveManager.instance and read an existing file; the
    /// tests check the loaded values without stepping the host.
    /// </summary>
    static SaveManager CreateManager()
    {
        var go = new GameObject("SaveManager");
        return go.AddComponent<SaveManager>();
    }

    // The file as the format lays it out, spelled out byte by byte rather than by the writer under test.
    static byte[] ExpectedFile(int currentCar, int money, bool[]? flags)
        => Record(StandardMembers, b =>
        {
            // Values carry no names in the file, so they must be written in the order of
            // StandardMembers.
            b.I32(currentCar); b.I32(money);
            b.Flags(flags);
        });

    // (name, binary type, primitive type) of each member: two Int32 primitives and an array of Boolean.
    static readonly (string Name, byte Type, byte Primitive)[] StandardMembers =
        { ("currentCar", 0, 8), ("money", 0, 8), ("carsUnlocked", 7, 1) };

    /// <summary>
    /// A growing byte list with the few value forms a save file needs.
    /// </summary>
    sealed class Bytes : List<byte>
    {
        /// <summary>
        /// Uses the machine's byte order, which matches the format's little-endian numbers on
        /// little-endian machines.
        /// </summary>
        public void I32(int v) => AddRange(BitConverter.GetBytes(v));
        /// <summary>
        /// Writes the length as a single byte. The format keeps 7 bits of length in each byte, so
        /// this holds only for strings under 128 characters; the library name, the longest in
        /// Record, has 64.
        /// </summary>
        public void Str(string s) { Add((byte)s.Length); AddRange(Encoding.ASCII.GetBytes(s)); }

        public void Flags(bool[]? flags)
        {
            // A null array is one byte with nothing after it, unlike an empty array, which still
            // gets a reference and a record with length 0.
            if (flags == null) { Add(0x0A); return; }
            // The member holds only a reference to object 3; the array record that follows carries
            // the same id, and the two must match.
            Add(0x09); I32(3);
            Add(0x0F); I32(3); I32(flags.Length); Add(1);
            foreach (var f in flags) Add(f ? (byte)1 : (byte)0);
        }
    }

    /// <summary>A class record with the given members, whose values <paramref name="values"/> writes.</summary>
    static byte[] Record((string Name, byte Type, byte Primitive)[] members, Action<Bytes> values)
    {
        // The ids tie the records together: the header names object 1 as the root, which is the
        // class record, and the class record names library 2. Object 3 is left for the flag array.
        var b = new Bytes();
        b.Add(0x00); b.I32(1); b.I32(-1); b.I32(1); b.I32(0);
        b.Add(0x0C); b.I32(2); b.Str("Backroads, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null");
        b.Add(0x05); b.I32(1); b.Str("PlayerData_Storage"); b.I32(members.Length);
        // The member table goes column by column: all the names, then all the types, then the
        // extra type bytes. Writing it member by member would give a different, unreadable record.
        foreach (var m in members) b.Str(m.Name);
        foreach (var m in members) b.Add(m.Type);
        foreach (var m in members) if (m.Type is 0 or 7) b.Add(m.Primitive); // string members carry no extra byte
        b.I32(2);
        values(b);
        b.Add(0x0B);
        return b.ToArray();
    }

    [Fact]
    public void FirstStart_HasDefaults_AndFirstSaveWritesTheExactRecordSequence()
    {
        using var host = Host();
        var m = CreateManager();
        Assert.Same(m, SaveManager.instance);
        Assert.Equal((0, 0), (m.currentCar, m.money));
        Assert.Equal(new[] { true, false, false, false, false }, m.carsUnlocked);
        // Starting without a file must not create one; only Save does.
        Assert.False(File.Exists(SavePath));

        m.money = 1500;
        m.currentCar = 2;
        m.carsUnlocked[2] = true;
        m.Save();
        // Compares the whole file, so a change in any id, type byte or the library name fails
        // here.
        Assert.Equal(ExpectedFile(2, 1500, new[] { true, false, true, false, false }), File.ReadAllBytes(SavePath));
    }

    [Theory]
    [InlineData(-250, 0, 3)]
    [InlineData(int.MaxValue, 4, 7)]
    [InlineData(0, 1, 0)]
    public void LoadThenSave_RestoresEverything_AndWritesTheSameFile(int money, int car, int flagCount)
    {
        Directory.CreateDirectory(_dir);
        // Every second flag is set, starting with the second: three flags are false, true, false.
        // The first car's flag is thus stored as false and must stay so after loading.
        var flags = Enumerable.Range(0, flagCount).Select(i => i % 2 == 1).ToArray();
        var bytes = ExpectedFile(car, money, flags);
        File.WriteAllBytes(SavePath, bytes);
        using var host = Host();
        var m = CreateManager();
        Assert.Equal((car, money), (m.currentCar, m.money));
        // The array keeps its stored length, be it 0, 3 or 7; loading does not bring it to the
        // default five.
        Assert.Equal(flags, m.carsUnlocked);
        m.Save();
        Assert.Equal(bytes, File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void NullFlagArray_LoadsAsFiveFlagsWithTheFirstSet()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(SavePath, ExpectedFile(1, 10, null));
        using var host = Host();
        var m = CreateManager();
        Assert.Equal(10, m.money);
        // Only the missing array falls back to the defaults; the money beside it is still taken
        // from the file.
        Assert.Equal(new[] { true, false, false, false, false }, m.carsUnlocked);
        // The writer lays out the same null form the reader accepts.
        Assert.Equal(ExpectedFile(1, 10, null), SaveFileFormat.Write(new PlayerData_Storage { currentCar = 1, money = 10, carsUnlocked = null }));
    }

    [Fact]
    public void FileLaidOutByAnotherWriter_StillReads_ThroughTheDecoder()
    {
        // The same record, but its library names another version: not what our writer makes, so the reader can't
        // take its own layout for granted and must decode it.
        var file = ExpectedFile(2, 345, new[] { true, false, true }).ToList();
        // Must match the library name in Record exactly, or IndexOf throws.
        var name = Encoding.ASCII.GetBytes("Backroads, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null");
        var at = IndexOf(file.ToArray(), name);
        var other = Encoding.ASCII.GetBytes("Backroads, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null, Extra=1");
        file.RemoveRange(at, name.Length);
        file.InsertRange(at, other);
        // The byte before the name is its length. It goes from 64 to 73 with the new name; left as
        // it was, the reader would lose its place in the rest of the file.
        file[at - 1] = (byte)other.Length;
        var data = SaveFileFormat.Read(new MemoryStream(file.ToArray()));
        Assert.Equal((2, 345), (data.currentCar, data.money));
        Assert.Equal(new[] { true, false, true }, data.carsUnlocked);

        // And what the writer makes reads back to the same values, flags or none, from any place in a stream.
        foreach (var flags in new[] { null, Array.Empty<bool>(), new[] { false, true, true, false, true, true } })
        {
            var written = SaveFileFormat.Write(new PlayerData_Storage { currentCar = -7, money = int.MinValue, carsUnlocked = flags });
            // Two stray bytes come before the record and the position is set past them, so a
            // reader that goes back to the start of the stream would fail.
            var stream = new MemoryStream(new byte[] { 9, 9 }.Concat(written).ToArray()) { Position = 2 };
            var back = SaveFileFormat.Read(stream);
            Assert.Equal((-7, int.MinValue), (back.currentCar, back.money));
            Assert.Equal(flags, back.carsUnlocked);
            // The reader must consume the record to its last byte, neither stopping early nor
            // needing more.
            Assert.Equal(stream.Length, stream.Position);
        }
    }

    /// <summary>
    /// Each row gives a label for failure messages, the file's content, and a piece of text the
    /// error log must contain.
    /// </summary>
    public static IEnumerable<object[]> BadFiles()
    {
        var good = ExpectedFile(1, 99, new[] { true, true });
        yield return new object[] { "garbage", Encoding.UTF8.GetBytes("this is not a save file at all"), "not a readable save file" };
        // Dropping 5 bytes removes the end mark, both flags, the primitive type and the last byte
        // of the array length, so the file breaks off inside a number.
        yield return new object[] { "truncated", good[..(good.Length - 5)], "not a readable save file" };
        yield return new object[] { "empty", Array.Empty<byte>(), "not a readable save file" };
        var other = ExpectedFile(1, 99, new[] { true });
        var at = IndexOf(other, Encoding.ASCII.GetBytes("PlayerData_Storage"));
        // Both class names have 18 characters, so the length byte before them stays right and only
        // the name is wrong.
        Encoding.ASCII.GetBytes("SomeOtherClassName").CopyTo(other, at);
        yield return new object[] { "another class", other, "holds a SomeOtherClassName, not PlayerData_Storage" };
        var huge = ExpectedFile(1, 99, new[] { true });
        var lenAt = huge.Length - 1 - 1 - 1 - 4; // MessageEnd, one flag, primitive type, then the length
        // The record now declares 2147483647 flags but holds one.
        BitConverter.GetBytes(int.MaxValue).CopyTo(huge, lenAt);
        yield return new object[] { "huge declared array", huge, "not a readable save file" };

        // Right class, wrong shape: a file the reader must not take for progress.
        var flags = new[] { true, false };
        yield return new object[] { "a member renamed", Record(
            new[] { ("currentCar", (byte)0, (byte)8), ("cash", (byte)0, (byte)8), ("carsUnlocked", (byte)7, (byte)1) },
            b => { b.I32(1); b.I32(99); b.Flags(flags); }), "has the members [currentCar, cash, carsUnlocked]" };
        // Both members are Int32, so only their names give the swap away. Read by position, this
        // file would load as car 99 with 1 in money.
        yield return new object[] { "money and car swapped", Record(
            new[] { ("money", (byte)0, (byte)8), ("currentCar", (byte)0, (byte)8), ("carsUnlocked", (byte)7, (byte)1) },
            b => { b.I32(99); b.I32(1); b.Flags(flags); }), "has the members [money, currentCar, carsUnlocked]" };
        yield return new object[] { "a fourth member", Record(
            new[] { ("currentCar", (byte)0, (byte)8), ("money", (byte)0, (byte)8), ("fuel", (byte)0, (byte)8), ("carsUnlocked", (byte)7, (byte)1) },
            b => { b.I32(1); b.I32(99); b.I32(40); b.Flags(flags); }), "has the members [currentCar, money, fuel, carsUnlocked]" };
        // Leaves out the array altogether, which is not the same as a null one: that still has its
        // member and loads.
        yield return new object[] { "two members", Record(
            StandardMembers[..2], b => { b.I32(1); b.I32(99); }), "has the members [currentCar, money]" };
        // The value really takes eight bytes, as its type says, so the record is well formed and
        // only the type can be the reason to refuse it.
        yield return new object[] { "money as a 64-bit number", Record(
            new[] { ("currentCar", (byte)0, (byte)8), ("money", (byte)0, (byte)9), ("carsUnlocked", (byte)7, (byte)1) },
            b => { b.I32(1); b.AddRange(BitConverter.GetBytes(99L)); b.Flags(flags); }), "members of the wrong types" };
        // The string is an object of its own and takes id 4, since 1 to 3 are in use.
        yield return new object[] { "the car as a string", Record(
            new[] { ("currentCar", (byte)1, (byte)0), ("money", (byte)0, (byte)8), ("carsUnlocked", (byte)7, (byte)1) },
            b => { b.Add(0x06); b.I32(4); b.Str("1"); b.I32(99); b.Flags(flags); }), "members of the wrong types" };
        // Written by hand because Flags can only make Boolean arrays: this is a two-element Int32
        // array holding 1 and 0.
        yield return new object[] { "the flags as numbers", Record(
            new[] { ("currentCar", (byte)0, (byte)8), ("money", (byte)0, (byte)8), ("carsUnlocked", (byte)7, (byte)8) },
            b => { b.I32(1); b.I32(99); b.Add(0x09); b.I32(3); b.Add(0x0F); b.I32(3); b.I32(2); b.Add(8); b.I32(1); b.I32(0); }), "carsUnlocked is not an array of flags" };
    }

    /// <summary>
    /// Gives the first match and throws when there is none, so a broken test setup stops here
    /// instead of patching the wrong bytes.
    /// </summary>
    static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        throw new InvalidOperationException("not found");
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFileAtStart_KeepsDefaults_LogsOnce_AndIsKeptAside(string what, byte[] content, string reason)
    {
        Directory.CreateDirectory(_dir);
        // The file has to be there before the manager is created, as this is about the read at
        // start.
        File.WriteAllBytes(SavePath, content);
        using var host = Host();
        var m = CreateManager();
        Assert.True(m.money == 0 && m.currentCar == 0, what);
        Assert.Equal(1, host.Log.Count(LogLevel.Error, "[SaveManager]"));
        // The count is compared inside Assert.True so that a failure can name the row and the
        // expected reason.
        Assert.True(host.Log.Count(LogLevel.Error, reason) == 1, $"{what}: the log line does not say \"{reason}\"");
        // The bad file is moved, not copied: its old path is free and the single file set aside
        // has the same bytes.
        Assert.False(File.Exists(SavePath));
        var aside = Directory.GetFiles(_dir, "playerInfo.dat.bad-*");
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(aside)));

        m.money = 5;
        m.Save();
        // Saving after the recovery writes a new file and must not touch the one set aside.
        Assert.Equal(content, File.ReadAllBytes(aside[0]));
    }

    [Fact]
    public void LoadLaterOnABadFile_ThrowsToTheCaller_AndChangesNothing()
    {
        using var host = Host();
        var m = CreateManager();
        m.money = 700;
        // Written after the manager started, so the recovery at start has already passed and Load
        // meets the bad file itself.
        File.WriteAllText(SavePath, "broken");
        Assert.Throws<InvalidDataException>(m.Load);
        // The exception must come before any field is assigned, or the player would be left with
        // half-loaded progress.
        Assert.Equal(700, m.money);
    }

    [Fact]
    public void WriteFailingMidway_LeavesTheOldFileWhole()
    {
        using var host = Host();
        var m = CreateManager();
        m.money = 100;
        m.Save();
        var before = File.ReadAllBytes(SavePath);

        m.money = 200;
        // Breaks the write partway, since a whole record is far longer than 20 bytes. The old file
        // can survive only if the new bytes go somewhere else first.
        SaveManager.WriteStreamWrapper = s => new FailAfterStream(s, 20);
        Assert.Throws<IOException>(m.Save);
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Empty(Directory.GetFiles(_dir, ".*.tmp")); // no temporary file left behind

        SaveManager.WriteStreamWrapper = null;
        m.Save();
        // Cleared in memory so that the 200 checked below can only come from the file.
        m.money = 0;
        m.Load();
        Assert.Equal(200, m.money);
    }

    [Fact]
    public void SecondManagerInALaterScene_RemovesItself_AndLeavesTheFirstUntouched()
    {
        using var host = Host();
        // Both scenes build their own manager, as happens when the player moves on to a scene that
        // also contains one.
        host.World.Scenes.Register("A", _ => new GameObject("SaveManager").AddComponent<SaveManager>());
        host.World.Scenes.Register("B", _ => new GameObject("SaveManager").AddComponent<SaveManager>());
        host.Start("A");
        var first = SaveManager.instance!;
        first.money = 42;
        SceneManager.LoadScene("B");
        // The check comes after a frame, once the scene change and the removal of the second
        // manager have taken effect.
        host.Step();
        Assert.Same(first, SaveManager.instance);
        Assert.Equal(42, first.money);
        Assert.Single(EngineObject.FindObjectsOfType<SaveManager>());
    }

    [Fact]
    public void OldRecordWithFewerFlags_ReadsMissingCarsAsLocked()
    {
        using var host = Host();
        var m = CreateManager();
        // Two flags stand for a record from a time with fewer cars. An index outside the array, 4
        // or -1, reads as locked instead of throwing.
        m.carsUnlocked = new[] { false, true };
        Assert.True(m.IsUnlocked(1));
        Assert.False(m.IsUnlocked(0));
        Assert.False(m.IsUnlocked(4));
        Assert.False(m.IsUnlocked(-1));
        // Unlocking car 4 grows the array from two flags to five, with the gap at 2 and 3 filled
        // as locked; -1 is ignored.
        m.Unlock(4);
        m.Unlock(0);
        m.Unlock(-1);
        Assert.Equal(new[] { true, true, false, false, true }, m.carsUnlocked);
    }

    [Fact]
    public void A_manager_made_after_the_first_was_destroyed_takes_the_slot_and_reads_the_file()
    {
        using var host = Host();
        var first = CreateManager();
        first.money = 77;
        // Without this save the second manager would start from the defaults, as it takes nothing
        // over from the first.
        first.Save();
        // Destroys at once, not at the end of a frame, so the instance slot is already free when
        // the next manager is created.
        EngineObject.DestroyImmediate(first.GameObject);
        var second = CreateManager();
        Assert.Same(second, SaveManager.instance);
        Assert.Equal(77, second.money);
    }
}
