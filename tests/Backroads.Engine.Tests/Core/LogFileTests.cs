/*
 * Checks that a new run keeps the previous log under a ".1" suffix and that a disk refusing writes
 * sends the lines to the console. Each test has its own temporary folder, made in the constructor
 * and removed in Dispose, because xUnit creates a new instance of the class per test.
 */
using Backroads.Engine.Hosting;

namespace Backroads.Engine.Tests.Core;

public sealed class LogFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "backroads-log-" + Guid.NewGuid().ToString("N"));
    string LogPath => Path.Combine(_dir, "Backroads.log");

    public LogFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    HeadlessHost Host(DataFileSystem? fs = null)
        => new(new HostOptions { DataDir = _dir, ConsoleLog = false, LogFile = true, Prefs = new MemoryPrefs(), FileSystem = fs });

    [Fact]
    public void TheLastRunsLog_IsKeptBesideTheNewOne()
    {
        File.WriteAllText(LogPath, "crashed run\n");
        using (var host = Host()) host.Log.Info("second run");
        Assert.Equal("crashed run\n", File.ReadAllText(LogPath + ".1"));
        Assert.Contains("second run", File.ReadAllText(LogPath));

        // A third run replaces the ".1" file, so one older log is kept under that name. Each host
        // is disposed before its files are read.
        using (var host = Host()) host.Log.Info("third run");
        Assert.Contains("second run", File.ReadAllText(LogPath + ".1"));
        Assert.DoesNotContain("second run", File.ReadAllText(LogPath));
    }

    [Fact]
    public void ALogFileOnAFullDisk_FallsBackToTheConsoleOnce_AndClosingNeverThrows()
    {
        var console = new StringWriter();
        var before = Console.Out;
        // Console.Out is shared by the whole process, so the finally block puts it back even when
        // an assertion fails.
        Console.SetOut(console);
        try
        {
            var log = new Logger(console: false, LogPath, FaultyDisk.Full());
            Assert.Equal(LogPath, log.FilePath);
            log.Info("first line");
            log.Info("second line");
            log.Dispose();

            Assert.Null(log.FilePath);
            Assert.True(log.WriteToConsole);
            // Two lines and a Dispose still give one warning, and the line that met the failure is
            // shown too.
            Assert.Equal(1, log.Count(LogLevel.Warning, "[Log] cannot write the log file"));
            var shown = console.ToString();
            Assert.Contains("first line", shown);
            Assert.Contains("second line", shown);
            Assert.Contains("No space left on device", shown);
        }
        finally
        {
            Console.SetOut(before);
        }
    }
}
