using Microsoft.Data.Sqlite;

namespace Flipside.Backend.Storage;

/// <summary>
/// The SQLite writer's connection, with its commands kept prepared: the same few statements
/// run in every batch, and preparing one costs about as much as running it. (Kept on the
/// reading connections too, they made top-10 reads slower in the benchmark, not faster.)
/// </summary>
internal sealed class SqliteWriterConnection(string connectionString) : SqliteConnection(connectionString)
{
    // The statements are a fixed set; the cap only guards against one built from data by mistake.
    private const int MaxCommands = 128;

    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    /// <summary>
    /// The kept command for <paramref name="sql"/>, with no parameters, or null when the cache
    /// is full. Only the writer's loop uses it, so no lock is needed.
    /// </summary>
    public SqliteCommand? Kept(string sql)
    {
        if (_commands.TryGetValue(sql, out var cmd))
        {
            cmd.Parameters.Clear();
            return cmd;
        }
        if (_commands.Count >= MaxCommands)
            return null;
        cmd = CreateCommand();
        cmd.CommandText = sql;
        _commands[sql] = cmd;
        return cmd;
    }

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var cmd in _commands.Values)
                cmd.Dispose();
            _commands.Clear();
        }
        base.Dispose(disposing);
    }
}
