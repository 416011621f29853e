using Backroads.Engine.Core;

namespace Backroads.Engine.Hosting;

/// <summary>
/// A data folder's disk that fails the way a full or a read-only one does, and can refuse to read chosen files,
/// for headless runs that try how the game copes (<see cref="HostOptions.FileSystem"/>). Root reads and writes
/// through file modes, so refusing here is what makes such a run mean something on any account.
/// </summary>
public sealed class FaultyDisk : DataFileSystem
{
    bool _full, _readOnly;

    /// <summary>Files can be made and renamed, but no byte written into them sticks.</summary>
    public static FaultyDisk Full() => new() { _full = true };

    /// <summary>Everything but reading is refused.</summary>
    public static FaultyDisk ReadOnly() => new() { _readOnly = true };

    /// <summary>A disk that writes, but refuses to read the files this says.</summary>
    public static FaultyDisk Unreadable(Func<string, bool> which) => new() { IsUnreadable = which };

    public Func<string, bool>? IsUnreadable { get; init; }

    UnauthorizedAccessException Denied(string path) => new($"Access to the path '{path}' is denied.");

    public override byte[] ReadAllBytes(string path) => IsUnreadable?.Invoke(path) == true ? throw Denied(path) : base.ReadAllBytes(path);

    public override Stream Open(string path, FileMode mode, FileAccess access, FileShare share)
    {
        bool reads = mode == FileMode.Open && access == FileAccess.Read;
        if (reads && IsUnreadable?.Invoke(path) == true) throw Denied(path);
        if (_readOnly && !reads) throw Denied(path);
        var stream = base.Open(path, mode, access, share);
        return _full && access != FileAccess.Read ? new FailAfterStream(stream, 0) : stream;
    }

    public override void Replace(string from, string to)
    {
        if (_readOnly) throw Denied(to);
        base.Replace(from, to);
    }

    public override void Rename(string from, string to)
    {
        if (_readOnly) throw Denied(to);
        base.Rename(from, to);
    }

    public override void Delete(string path)
    {
        if (_readOnly) throw Denied(path);
        base.Delete(path);
    }
}
