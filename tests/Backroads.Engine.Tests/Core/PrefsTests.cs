/*
 * Exercises the static Prefs store through a HeadlessHost whose data folder is a real temporary
 * directory, so a test can check both the values read back and what lies on disk. The usual path
 * is to seed or damage prefs.json, open a host on the folder, call Prefs and flush with Save.
 * Prefs works on the current host's store, so its calls stay inside the life of a host. Opening a
 * second host on the same folder shows what really reached the disk, and disk trouble is staged by
 * handing the host a substitute DataFileSystem.
 */
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads.Engine.Tests.Core;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so the Guid gives each
    /// case its own folder. This line only makes the name; a test that seeds a file has to create
    /// the folder first.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "backroads-prefs-" + Guid.NewGuid().ToString("N"));

    HeadlessHost FileHost(DataFileSystem? fs = null) => new(new HostOptions { DataDir = _dir, ConsoleLog = false, LogFile = false, FileSystem = fs });

    string PrefsFile => Path.Combine(_dir, "prefs.json");

    /// <summary>
    /// The value goes in as raw JSON text, so a caller can write numbers that no float could hold,
    /// and must quote strings itself. Entry("BeerCurrency", "i", "3") gives
    /// "BeerCurrency":{"t":"i","v":3}, and the caller adds the outer braces.
    /// </summary>
    static string Entry(string key, string type, string value) => $"\"{key}\":{{\"t\":\"{type}\",\"v\":{value}}}";

    // Each case leaves something in place of prefs.json and says how to check that what was set aside is that same thing.
    public static TheoryData<string> DamagedCases => new() { "repeated key", "dangling link", "unreadable", "folder", "3.5e38", "1e400", "10000 digits" };

    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void DamagedSettingsAtStart_GiveDefaults_KeepTheFileAsideUntouched_AndLaterFlushesWork(string damage)
    {
        Directory.CreateDirectory(_dir);
        DataFileSystem? fs = null;
        Action<string> keptAsIs;
        // Cases with text become a file; "dangling link" and "folder" give null and are built
        // further down. In "3.5e38" a good entry comes first and the bad number second: float ends
        // near 3.4e38, so one value out of range must condemn the whole file. 1e400 is beyond
        // double as well.
        string? text = damage switch
        {
            "repeated key" => "{" + Entry("BeerCurrency", "i", "3") + "," + Entry("BeerCurrency", "i", "4") + "}",
            "3.5e38" => "{" + Entry("BeerCurrency", "i", "3") + "," + Entry("settings.masterVolume", "f", "3.5e38") + "}",
            "1e400" => "{" + Entry("settings.masterVolume", "f", "1e400") + "}",
            "10000 digits" => "{" + Entry("settings.masterVolume", "f", "1" + new string('0', 9999)) + "}",
            "unreadable" => "{" + Entry("BeerCurrency", "i", "3") + "}",
            _ => null,
        };
        if (text != null)
        {
            File.WriteAllText(PrefsFile, text);
            keptAsIs = aside => Assert.Equal(text, File.ReadAllText(aside));
            if (damage == "unreadable") fs = FaultyDisk.Unreadable(path => Path.GetFileName(path) == "prefs.json"); // root reads mode 000 anyway
        }
        else if (damage == "dangling link")
        {
            // The folder "gone" is never made, so the link exists while its target does not.
            // Comparing LinkTarget afterwards proves that the link itself was set aside, not
            // something it points to.
            var target = Path.Combine(_dir, "gone", "prefs.json");
            File.CreateSymbolicLink(PrefsFile, target);
            keptAsIs = aside => Assert.Equal(target, new FileInfo(aside).LinkTarget);
        }
        else
        {
            Directory.CreateDirectory(PrefsFile);
            File.WriteAllText(Path.Combine(PrefsFile, "inside.txt"), "mine");
            keptAsIs = aside => Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        }

        using (var host = FileHost(fs))
        {
            // Several cases hold a readable BeerCurrency of 3, so 0 here means nothing is salvaged
            // from a damaged file.
            Assert.Equal(0, Prefs.GetInt("BeerCurrency"));
            Assert.Equal(0f, Prefs.GetFloat("settings.masterVolume"));
            Assert.Equal(1, host.Log.Count(LogLevel.Warning, "[Prefs]"));
            // Entries are listed rather than files because the "folder" case leaves a directory
            // under the new name.
            var aside = Directory.GetFileSystemEntries(_dir, "prefs.json.bad-*");
            Assert.Single(aside);
            keptAsIs(aside[0]);

            Prefs.SetInt("BeerCurrency", 5);
            Prefs.SetFloat("settings.masterVolume", 0.5f);
            Prefs.Save();
            Assert.Equal(0, host.Log.Count(LogLevel.Error));
            // Checked a second time because the flush has just written a new prefs.json, which
            // must leave the copy set aside as it was.
            keptAsIs(aside[0]);
        }
        // This host has no substitute file system, so the values it reads can only come from what
        // the flush put on the real disk.
        using (FileHost())
        {
            Assert.Equal(5, Prefs.GetInt("BeerCurrency"));
            Assert.Equal(0.5f, Prefs.GetFloat("settings.masterVolume"));
        }
    }

    /// <summary>
    /// Only renaming fails here and the rest is inherited, so the damaged file can be read but not
    /// moved out of the way.
    /// </summary>
    sealed class NoRenames : DataFileSystem
    {
        public override void Rename(string from, string to) => throw new IOException("Operation not permitted");
    }

    [Fact]
    public void ADamagedFileThatCantBeKeptAside_IsNeverWrittenOver_AndThePlayerIsTold()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, "{broken");
        using (var host = FileHost(new NoRenames()))
        {
            Assert.Equal(1, host.Log.Count(LogLevel.Warning, "could not be kept aside"));
            Prefs.SetInt("BeerCurrency", 1);
            Prefs.Save();
            // Save does not throw when it can't write; the failure shows in the data folder's
            // Fault instead.
            Assert.Equal(SaveFault.WriteFailed, host.World.App.DataFolder.Fault);
        }
        // Read after the host is disposed, so a write made during shutdown would be caught too.
        Assert.Equal("{broken", File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void AValueJsonCantHold_IsKeptForTheRunOnly_AndTheFlushWritesTheRest()
    {
        using (var host = FileHost())
        {
            Prefs.SetInt("BeerCurrency", 2);
            // JSON has no number for infinity or NaN, so these two values can live in memory only.
            Prefs.SetFloat("far", float.PositiveInfinity);
            Prefs.SetFloat("nan", float.NaN);
            Prefs.Save();
            // The second flush checks that the warnings don't repeat: two values over two flushes
            // must give two lines in all, not four.
            Prefs.Save();
            Assert.Equal(float.PositiveInfinity, Prefs.GetFloat("far"));
            Assert.Equal(0, host.Log.Count(LogLevel.Error));
            Assert.Equal(2, host.Log.Count(LogLevel.Warning, "can't be stored"));
        }
        using (var host = FileHost())
        {
            Assert.Equal(2, Prefs.GetInt("BeerCurrency"));
            Assert.False(Prefs.HasKey("far"));
            Assert.Equal(0, host.Log.Count(LogLevel.Warning));
        }
    }

    [Fact]
    public void FlushesOnAFullDisk_AreLoggedOnce_KeepTheValues_AndTheOldFileStays()
    {
        Directory.CreateDirectory(_dir);
        var before = "{" + Entry("BeerCurrency", "i", "3") + "}";
        File.WriteAllText(PrefsFile, before);
        using (var host = FileHost(FaultyDisk.Full()))
        {
            Assert.Equal(SaveFault.None, host.World.App.DataFolder.Fault);
            // The passes store 10, 11 and 12, so each Save has a new value to write and fails.
            // Three failures must leave one error line and the last value, 12, in memory.
            for (int i = 0; i < 3; i++)
            {
                Prefs.SetInt("BeerCurrency", 10 + i);
                Prefs.Save(); // never throws at the caller
            }
            Assert.Equal(12, Prefs.GetInt("BeerCurrency"));
            Assert.Equal(1, host.Log.Count(LogLevel.Error, "[Prefs] could not write"));
            Assert.Equal(SaveFault.WriteFailed, host.World.App.DataFolder.Fault);
        }
        Assert.Equal(before, File.ReadAllText(PrefsFile));
        // The pattern matches names that begin with a dot and end in .tmp, so a half-written
        // temporary file left behind by a failed flush would be found.
        Assert.Empty(Directory.GetFiles(_dir, ".*.tmp"));
    }

    [Fact]
    public void A_flush_with_nothing_changed_writes_nothing_and_a_change_of_type_is_a_change()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, "{" + Entry("BeerCurrency", "i", "3") + "}");
        // On a full disk every write fails, so the data folder's fault tells whether a write was tried.
        using var host = FileHost(FaultyDisk.Full());
        Prefs.SetInt("BeerCurrency", 3);
        Prefs.Save();
        Assert.Equal(SaveFault.None, host.World.App.DataFolder.Fault);
        // The number is still 3, but the stored type goes from "i" to "f", so this counts as a
        // change and the flush must try to write.
        Prefs.SetFloat("BeerCurrency", 3f);
        Prefs.Save();
        Assert.Equal(SaveFault.WriteFailed, host.World.App.DataFolder.Fault);
        Assert.Equal(3f, Prefs.GetFloat("BeerCurrency"));
    }

    public void Dispose()
    {
        // A test may finish without the folder ever having been made, and Directory.Delete throws
        // on a missing path.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Values_SurviveANewHostOnTheSameFolder_Typed()
    {
        using (FileHost())
        {
            Prefs.SetInt("BeerCurrency", 3);
            Prefs.SetFloat("settings.masterVolume", 0.25f);
            Prefs.SetString("LanguageCode", "hi");
            Prefs.Save();
        }
        using (FileHost())
        {
            Assert.Equal(3, Prefs.GetInt("BeerCurrency"));
            Assert.Equal(0.25f, Prefs.GetFloat("settings.masterVolume"));
            Assert.Equal("hi", Prefs.GetString("LanguageCode"));
            Assert.Equal(7, Prefs.GetInt("LanguageCode", 7)); // wrong type reads the fallback
            Assert.False(Prefs.HasKey("missing"));
            Prefs.DeleteKey("BeerCurrency");
            Assert.False(Prefs.HasKey("BeerCurrency"));
        }
    }

    [Theory]
    [InlineData("{\"BeerCurrency\":{\"t\":\"i\",\"v\":3}")]   // truncated
    [InlineData("\u0001\u0002garbage\u00ff")]                    // not JSON
    [InlineData("[1,2,3]")]                                      // wrong shape
    [InlineData("{\"k\":{\"t\":\"i\",\"v\":\"text\"}}")]         // wrong value type
    [InlineData("{\"k\":{\"t\":5,\"v\":1}}")]                  // type tag not text
    [InlineData("{\"k\":{\"t\":\"s\",\"v\":null}}")]           // no value
    [InlineData("{\"k\":{\"t\":\"f\",\"v\":[1]}}")]            // value not a number
    [InlineData("{\"k\":{\"t\":\"i\",\"v\":1},\"k\":{\"t\":\"i\",\"v\":2}}")] // a key twice
    [InlineData("{\"k\":{\"t\":\"i\",\"v\":1,\"v\":2}}")]   // a field twice
    public void DamagedFile_GivesDefaults_OneLogLine_AndIsKeptAside(string content)
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(file, content);
        using var host = FileHost();
        // Most rows don't mention BeerCurrency, so for them 0 alone proves little; the warning and
        // the copy set aside show that the damage was noticed.
        Assert.Equal(0, Prefs.GetInt("BeerCurrency"));
        Assert.Equal(1, host.Log.Count(LogLevel.Warning, "[Prefs]"));
        var aside = Directory.GetFiles(_dir, "prefs.json.bad-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        Prefs.SetInt("BeerCurrency", 1);
        Prefs.Save();
        Assert.Equal(content, File.ReadAllText(aside[0])); // the next flush doesn't touch the kept copy
    }

    [Fact]
    public void MemoryPrefs_RecordsWritesAndFlushes()
    {
        // A store given through HostOptions.Prefs takes the place of the file. It records each
        // write as "key=value" in call order, and counts flushes apart from writes.
        var prefs = new MemoryPrefs();
        using var host = new HeadlessHost(new HostOptions { Prefs = prefs, ConsoleLog = false, LogFile = false, DataDir = _dir });
        Prefs.SetInt("a", 1);
        Prefs.SetFloat("b", 0.5f);
        Prefs.Save();
        Assert.Equal(new[] { "a=1", "b=0.5" }, prefs.Writes);
        Assert.Equal(1, prefs.Flushes);
    }
}
