using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Backroads.Platform.Cloud;

/// <summary>
/// The node tree in an SQLite file in the cloud folder, so profiles and machines that share the folder share
/// the tree. The classic rollback journal (not WAL) keeps it safe on network and synced folders, and writers in
/// other processes wait for each other through SQLite's file locks.
/// </summary>
public sealed class SqliteNodeStore : NodeStore
{
    public const string FileName = "cloud.db";

    // Made at the first connection, on the worker that opens it: the builder's first use loads the database
    // libraries, which the host's making on the way to the first frame need not wait for.
    string? _connectionString;

    public SqliteNodeStore(string folder)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
    }

    string ConnectionString => _connectionString ??= new SqliteConnectionStringBuilder
    {
        DataSource = FilePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        // A file connection held open between calls would keep the folder busy for nothing; opening is cheap.
        Pooling = false,
        DefaultTimeout = 30,
    }.ToString();

    public string Folder { get; }
    public string FilePath { get; }

    public override string Describe() => $"SQLite file {FilePath}";

    protected override DbConnection OpenConnection()
    {
        Directory.CreateDirectory(Folder);
        var c = new SqliteConnection(ConnectionString);
        try
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Another process writing holds the file for a moment: wait for it rather than fail.
            cmd.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA synchronous = FULL;";
            cmd.ExecuteNonQuery();
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    protected override void EnsureTable(DbConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"CREATE TABLE IF NOT EXISTS {Table} (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL)";
        cmd.ExecuteNonQuery();
    }

    // IMMEDIATE takes the write lock at the start, so two writers queue instead of one failing on an upgrade.
    protected override DbTransaction BeginWrite(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);
}
