/*
 * Keeps one SQLite connection and one prepared upsert open, so that Write only fills two
 * parameters and executes. StoreBenchmarks and StoreLatencyRun set its cost against that of
 * KeyValueStore. The instance owns both the command and the connection until Dispose.
 */
using Microsoft.Data.Sqlite;

namespace Flipside.Bench.Store;

/// <summary>
/// The baseline of a store write: one prepared upsert of one row in autocommit, on a file
/// with the store's settings (WAL, synchronous=FULL) and its table.
/// </summary>
public sealed class BareUpsert : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _key;
    private readonly SqliteParameter _value;

    public BareUpsert(string path)
    {
        // With pooling off, Dispose really closes the file, which lets the callers delete its
        // folder straight afterwards.
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        _connection.Open();
        Exec("PRAGMA journal_mode = WAL");
        Exec("PRAGMA synchronous = FULL");
        // The table has to exist before Prepare, because SQLite compiles a statement against the
        // current schema.
        Exec("CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL)");
        _upsert = _connection.CreateCommand();
        // The first write of a key inserts it and later ones update that row, so repeated writes
        // do not grow the table.
        _upsert.CommandText = "INSERT INTO prefs(key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _key = _upsert.Parameters.Add("$key", SqliteType.Text);
        _value = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _upsert.Prepare();
    }

    public void Write(string key, int value)
    {
        _key.Value = key;
        _value.Value = value;
        _upsert.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _connection.Dispose();
    }

    private void Exec(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
