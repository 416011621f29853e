using System.Runtime.InteropServices;

namespace Backroads.Engine.Core;

/// <summary>
/// The file operations behind everything the game keeps in its data folder. The real one talks to the disk; tests
/// put one in its place to play a full or read-only disk or a file that can't be read.
/// </summary>
public partial class DataFileSystem
{
    public static DataFileSystem Real { get; } = new();

    public virtual byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    // Unbuffered: what a writer has handed over is with the OS, and a failing disk fails the write that caused it.
    public virtual Stream Open(string path, FileMode mode, FileAccess access, FileShare share)
        => new FileStream(path, mode, access, share, bufferSize: 0);

    /// <summary>Moves a file over another, replacing it in one step.</summary>
    public virtual void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>Gives a file, link or folder a new name; never replaces anything.</summary>
    public virtual void Rename(string from, string to)
    {
        var info = new FileInfo(from);
        if (info.LinkTarget == null && Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to, overwrite: false);
    }

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>
    /// Makes a rename in <paramref name="folder"/> durable: without it a power cut can bring back the old name
    /// even though the new file's bytes were on disk.
    /// </summary>
    public virtual void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return; // NTFS keeps its own journal of renames
        var fd = OpenFolder(folder, 0);
        if (fd < 0) throw new IOException($"cannot open {folder} to sync it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (FSync(fd) != 0) throw new IOException($"cannot sync {folder} (errno {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            _ = CloseFolder(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFolder(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseFolder(int fd);
}

/// <summary>Why nothing is being saved, if so.</summary>
public enum SaveFault
{
    None,
    /// <summary>A save or a settings flush failed (a full or read-only disk, say).</summary>
    WriteFailed,
    /// <summary>Another running game holds the folder; this one writes nothing so neither undoes the other's progress.</summary>
    HeldByAnotherGame,
}

/// <summary>
/// The data folder of one running game: the hold on it (an OS lock on <see cref="LockFileName"/>, which the OS
/// drops when the process ends, crash included), the atomic writes of the files in it, and whether saving has
/// failed. Writes may come from any thread.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "Backroads.lock";

    Stream? _lock;
    int _fault;

    public DataFolder(string path, DataFileSystem? fileSystem = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        FileSystem = fileSystem ?? DataFileSystem.Real;
    }

    public string Path { get; }
    public DataFileSystem FileSystem { get; }
    public bool HoldsLock => _lock != null;
    public bool HeldByAnotherGame { get; private set; }

    /// <summary>Set by the first failed save or flush (or at start, when another game holds the folder); never cleared.</summary>
    public SaveFault Fault => (SaveFault)Volatile.Read(ref _fault);

    /// <summary>
    /// Takes the hold on the folder. False when another running game has it: from then on every write here is
    /// refused. A folder where the lock file can't be made (read-only) is not held by anyone; its writes fail on
    /// their own. <paramref name="problem"/> says what went wrong, for the log.
    /// </summary>
    public bool TryHold(out string? problem)
    {
        problem = null;
        if (_lock != null) return true;
        try
        {
            // FileShare.None is an exclusive lock (flock on Unix, a sharing lock on Windows) held by the open handle.
            _lock = FileSystem.Open(System.IO.Path.Combine(Path, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            HeldByAnotherGame = true;
            Interlocked.CompareExchange(ref _fault, (int)SaveFault.HeldByAnotherGame, (int)SaveFault.None);
            problem = ex.Message;
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return true;
        }
    }

    // A sharing violation is the one error that means somebody else has the lock: the runtime reports the
    // lock's EWOULDBLOCK as the errno itself on Unix (11 on Linux, 35 on macOS), ERROR_SHARING_VIOLATION on Windows.
    static bool IsHeldElsewhere(IOException ex)
        => ex.HResult == unchecked((int)0x80070020) || (OperatingSystem.IsLinux() ? ex.HResult == 11 : OperatingSystem.IsMacOS() && ex.HResult == 35);

    /// <summary>Writes a whole file atomically; a failure is remembered as <see cref="Fault"/> and reaches the caller.</summary>
    public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Func<Stream, Stream>? wrap = null)
    {
        if (HeldByAnotherGame)
            throw new IOException($"another running game holds the data folder {Path}; this one saves nothing");
        try
        {
            AtomicFile.WriteAllBytes(path, bytes, wrap, FileSystem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            MarkWriteFailed();
            throw;
        }
    }

    /// <summary>For a write that could not even be tried here, so the player still hears that nothing is saved.</summary>
    public void MarkWriteFailed() => Interlocked.CompareExchange(ref _fault, (int)SaveFault.WriteFailed, (int)SaveFault.None);

    /// <summary>
    /// Removes the temporary files that writes killed midway left behind. Only the holder may: another game's
    /// write in progress looks the same. Returns how many went.
    /// </summary>
    public int RemoveStaleTemporaryFiles()
    {
        if (!HoldsLock) return 0;
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(Path))
            {
                if (!AtomicFile.IsTemporaryName(System.IO.Path.GetFileName(file))) continue;
                try
                {
                    FileSystem.Delete(file);
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>Lets the hold go; another game may take the folder from now on.</summary>
    public void Dispose()
    {
        var held = Interlocked.Exchange(ref _lock, null);
        try { held?.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>Writes a whole file so that a crash never leaves half of it: temporary file, then a move over the old one.</summary>
public static partial class AtomicFile
{
    /// <param name="wrap">Lets tests put a failing stream between the writer and the file.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Func<Stream, Stream>? wrap = null, DataFileSystem? fileSystem = null)
    {
        var fs = fileSystem ?? DataFileSystem.Real;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        // Each write its own name: two writers at once never share a file, and one killed midway leaves a name
        // the next start recognises and removes.
        var tmp = Path.Combine(dir, TemporaryName(Path.GetFileName(full)));
        try
        {
            using (var stream = fs.Open(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var target = wrap?.Invoke(stream) ?? stream)
            {
                target.Write(bytes);
                target.Flush();
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            fs.Replace(tmp, full);
        }
        catch
        {
            try { fs.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        // The new file is whole under its name; a failed sync only weakens the promise for a power cut.
        try { fs.SyncFolder(dir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public static void WriteAllText(string path, string text, DataFileSystem? fileSystem = null)
        => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), null, fileSystem);

    static string TemporaryName(string fileName) => $".{fileName}.{Guid.NewGuid():N}.tmp";

    /// <summary>Whether a file name is one of these temporary files (also the per-process form of earlier versions).</summary>
    /// <remarks>
    /// "." + name + "." + (decimal digits or 32 lower-case hex digits) + ".tmp". Matched by hand: the regular
    /// expression library's first use cost the start-up several milliseconds for one look at a folder.
    /// </remarks>
    public static bool IsTemporaryName(string fileName)
    {
        const string ext = ".tmp";
        if (fileName.Length < 1 + 1 + 1 + 1 + ext.Length || fileName[0] != '.' || !fileName.EndsWith(ext, StringComparison.Ordinal)) return false;
        var stem = fileName.AsSpan(0, fileName.Length - ext.Length);
        // The mark has no dot in it, so it follows the stem's last dot; the name before it is at least one character.
        int dot = stem.LastIndexOf('.');
        if (dot < 2) return false;
        var mark = stem[(dot + 1)..];
        if (mark.Length == 0) return false;
        bool digits = true, hex = mark.Length == 32;
        foreach (var ch in mark)
        {
            digits &= char.IsAsciiDigit(ch);
            hex &= char.IsAsciiDigit(ch) || ch is >= 'a' and <= 'f';
        }
        return digits || hex;
    }
}
