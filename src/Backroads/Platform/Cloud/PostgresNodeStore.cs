using System.Data;
using System.Data.Common;
using Npgsql;

namespace Backroads.Platform.Cloud;

/// <summary>
/// The node tree in PostgreSQL, for a server several machines share. The connection string is the user's own;
/// its password is never logged or shown (<see cref="Describe"/> leaves it out). Paths compare byte by byte
/// (collation "C"), which the range reads under a node rely on.
/// </summary>
public sealed class PostgresNodeStore : NodeStore
{
    readonly NpgsqlDataSource _source;
    readonly string _described;

    public PostgresNodeStore(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or KeyNotFoundException)
        {
            // The message of a parse error can quote the string: say only that it is bad.
            throw new ArgumentException("the cloud database connection string can't be read (check its Key=Value; pairs)");
        }
        if (builder.Timeout == 15) builder.Timeout = 5; // an unreachable server fails fast; the game retries later
        _described = $"PostgreSQL database '{builder.Database}' at {builder.Host}:{builder.Port} as '{builder.Username}'"
            + (string.IsNullOrEmpty(builder.SearchPath) ? "" : $" (schema {builder.SearchPath})");
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override string Describe() => _described;

    protected override DbConnection OpenConnection() => _source.OpenConnection();

    protected override void EnsureTable(DbConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"CREATE TABLE IF NOT EXISTS {Table} (path TEXT COLLATE \"C\" NOT NULL PRIMARY KEY, value TEXT NOT NULL)";
        try
        {
            cmd.ExecuteNonQuery();
        }
        catch (PostgresException ex) when (ex.SqlState is PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.DuplicateTable)
        {
            // Two games made the table at the same moment; it is there.
        }
    }

    protected override DbTransaction BeginWrite(DbConnection connection) => connection.BeginTransaction(IsolationLevel.ReadCommitted);

    // Row locks alone let a merge that removes rows under a child interleave with another's inserts.
    protected override void LockNode(DbConnection connection, DbTransaction tx, string path)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT pg_advisory_xact_lock(hashtextextended(@p, 0))";
        AddParameter(cmd, "@p", path);
        cmd.ExecuteNonQuery();
    }

    public override void Dispose()
    {
        _source.Dispose();
        base.Dispose();
    }
}
