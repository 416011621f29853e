using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads.Engine.Tests.Core;

public sealed class PrefsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "backroads-prefs-" + Guid.NewGuid().ToString("N"));

    HeadlessHost FileHost() => new(new HostOptions { DataDir = _dir, ConsoleLog = false, LogFile = false });

    public void Dispose()
    {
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
    public void DamagedFile_GivesDefaults_OneLogLine_AndIsKeptAside(string content)
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(file, content);
        using var host = FileHost();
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
        var prefs = new MemoryPrefs();
        using var host = new HeadlessHost(new HostOptions { Prefs = prefs, ConsoleLog = false, LogFile = false, DataDir = _dir });
        Prefs.SetInt("a", 1);
        Prefs.SetFloat("b", 0.5f);
        Prefs.Save();
        Assert.Equal(new[] { "a=1", "b=0.5" }, prefs.Writes);
        Assert.Equal(1, prefs.Flushes);
    }
}
