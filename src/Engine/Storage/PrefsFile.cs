using Microsoft.Data.Sqlite;

namespace Flipside.Engine.Storage;

/// <summary>
/// The SQLite side of the store: one connection to the file, checked at open, with its
/// write statements prepared once. Every method runs in autocommit, so each write is its
/// own transaction, durable when it returns (WAL with synchronous=FULL).
/// </summary>
internal sealed class PrefsFile : IDisposable
{
    private const string CreateSql =
        "CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL)";

    /// <summary>SQLITE_READONLY.</summary>
    internal const int ReadOnlyCode = 8;

    // The few texts of the saved data (a server's address) live beside the integers, so the
    // integer table keeps the shape other tools know.
    private const string CreateTextSql =
        "CREATE TABLE IF NOT EXISTS prefs_text(key TEXT PRIMARY KEY, value TEXT NOT NULL)";

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;
    private readonly SqliteCommand _upsertText;
    private readonly SqliteParameter _upsertTextKey;
    private readonly SqliteParameter _upsertTextValue;
    private readonly SqliteCommand _deleteText;
    private readonly SqliteParameter _deleteTextKey;
    private readonly SqliteCommand _deleteAllText;

    private PrefsFile(SqliteConnection connection)
    {
        _connection = connection;
        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs(key, value) VALUES ($key, $value) " +
            "ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
        _upsertText = connection.CreateCommand();
        _upsertText.CommandText =
            "INSERT INTO prefs_text(key, value) VALUES ($key, $value) " +
            "ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _upsertTextKey = _upsertText.Parameters.Add("$key", SqliteType.Text);
        _upsertTextValue = _upsertText.Parameters.Add("$value", SqliteType.Text);
        _deleteText = connection.CreateCommand();
        _deleteText.CommandText = "DELETE FROM prefs_text WHERE key = $key";
        _deleteTextKey = _deleteText.Parameters.Add("$key", SqliteType.Text);
        _deleteAllText = connection.CreateCommand();
        _deleteAllText.CommandText = "DELETE FROM prefs_text";
    }

    /// <summary>
    /// Opens or creates the file, checks it and reads its rows. Rows that cannot be an
    /// int (not an integer, out of range, no key) are left out and described in
    /// <paramref name="badRows"/>.
    /// </summary>
    /// <exception cref="SqliteException">The file cannot be opened or read.</exception>
    /// <exception cref="StoreDamageException">It opened but failed a check.</exception>
    public static PrefsFile Open(string path, int busyTimeoutMs, Dictionary<string, int> values,
        List<string> badRows, Dictionary<string, string>? texts = null)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pool: Dispose must really close the file, so it can be moved aside or
            // checkpointed, and a reopen reads what is on disk.
            Pooling = false,
            DefaultTimeout = Math.Max(1, (busyTimeoutMs + 999) / 1000),
        }.ToString();
        var connection = new SqliteConnection(cs);
        try
        {
            connection.Open();
            // SQLite quietly opens a file it may not write read-only; every write would then fail.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new SqliteException("attempt to write a readonly database", ReadOnlyCode);
            // Other tools read and seed the file while the game runs, so a lock they hold
            // is waited for rather than failed on.
            Exec(connection, $"PRAGMA busy_timeout = {busyTimeoutMs}");
            // Judged before anything is written, so a file that is moved aside is moved
            // exactly as it was found.
            CheckIntegrity(connection);
            var isNew = CheckTable(connection);
            var mode = Scalar(connection, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode as string, "wal", StringComparison.OrdinalIgnoreCase))
                throw new StoreDamageException($"cannot use write-ahead logging (journal mode stays {mode})");
            Exec(connection, "PRAGMA synchronous = FULL");
            if (isNew) Exec(connection, CreateSql);
            Exec(connection, CreateTextSql);
            ReadRows(connection, values, badRows);
            if (texts is not null) ReadTexts(connection, texts, badRows);
            var file = new PrefsFile(connection);
            file._upsert.Prepare();
            file._delete.Prepare();
            file._deleteAll.Prepare();
            file._upsertText.Prepare();
            file._deleteText.Prepare();
            file._deleteAllText.Prepare();
            return file;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The open connection, for tests that make its disk run out.</summary>
    internal SqliteConnection Connection => _connection;

    public void Upsert(string key, int value)
    {
        _upsertKey.Value = key;
        _upsertValue.Value = value;
        _upsert.ExecuteNonQuery();
    }

    public void Delete(string key)
    {
        _deleteKey.Value = key;
        _delete.ExecuteNonQuery();
    }

    public void UpsertText(string key, string value)
    {
        _upsertTextKey.Value = key;
        _upsertTextValue.Value = value;
        _upsertText.ExecuteNonQuery();
    }

    /// <summary>Removes the key from both tables, in one transaction.</summary>
    public void Delete(string key, bool alsoText)
    {
        if (!alsoText)
        {
            Delete(key);
            return;
        }
        InTransaction(() =>
        {
            Delete(key);
            _deleteTextKey.Value = key;
            _deleteText.ExecuteNonQuery();
        }, _delete, _deleteText);
    }

    /// <summary>Empties both tables in one transaction: a crash leaves all or nothing.</summary>
    public void DeleteAll() => InTransaction(() =>
    {
        _deleteAll.ExecuteNonQuery();
        _deleteAllText.ExecuteNonQuery();
    }, _deleteAll, _deleteAllText);

    private void InTransaction(Action work, params SqliteCommand[] commands)
    {
        using var tx = _connection.BeginTransaction();
        foreach (var c in commands) c.Transaction = tx;
        try
        {
            work();
            tx.Commit();
        }
        finally
        {
            foreach (var c in commands) c.Transaction = null;
        }
    }

    /// <summary>Writes every value in one transaction: all of them are on disk, or none.</summary>
    public void UpsertAll(IEnumerable<KeyValuePair<string, int>> values, IEnumerable<KeyValuePair<string, string>>? texts = null) =>
        InTransaction(() =>
        {
            foreach (var (key, value) in values) Upsert(key, value);
            foreach (var (key, value) in texts ?? []) UpsertText(key, value);
        }, _upsert, _upsertText);

    /// <summary>Makes the file hold exactly these integers and texts, in one transaction.</summary>
    public void ReplaceAll(IEnumerable<KeyValuePair<string, int>> values, IEnumerable<KeyValuePair<string, string>> texts) =>
        InTransaction(() =>
        {
            _deleteAll.ExecuteNonQuery();
            _deleteAllText.ExecuteNonQuery();
            foreach (var (key, value) in values) Upsert(key, value);
            foreach (var (key, value) in texts) UpsertText(key, value);
        }, _deleteAll, _deleteAllText, _upsert, _upsertText);

    /// <summary>
    /// Reads the rows of a file that cannot be written, with the same checks as
    /// <see cref="Open"/>, and closes it again. A missing file has no rows.
    /// </summary>
    public static void ReadOnly(string path, int busyTimeoutMs, Dictionary<string, int> values, Dictionary<string, string> texts, List<string> badRows)
    {
        if (!File.Exists(path)) return;
        try
        {
            Read(path, busyTimeoutMs, immutable: false, values, texts, badRows);
        }
        catch (SqliteException) when (!File.Exists(path + "-wal"))
        {
            // A write-ahead store in a folder that cannot be written cannot share its index;
            // with no log beside it the main file holds everything, so read it as it stands.
            values.Clear();
            texts.Clear();
            badRows.Clear();
            Read(path, busyTimeoutMs, immutable: true, values, texts, badRows);
        }
    }

    private static void Read(string path, int busyTimeoutMs, bool immutable, Dictionary<string, int> values, Dictionary<string, string> texts, List<string> badRows)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? "file:" + Uri.EscapeDataString(path).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1" : path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (busyTimeoutMs + 999) / 1000),
        }.ToString();
        using var connection = new SqliteConnection(cs);
        connection.Open();
        Exec(connection, $"PRAGMA busy_timeout = {busyTimeoutMs}");
        CheckIntegrity(connection);
        if (CheckTable(connection)) return;
        ReadRows(connection, values, badRows);
        // An older file has no text table yet.
        if (Scalar(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'prefs_text'") is long n && n > 0)
            ReadTexts(connection, texts, badRows);
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _upsertText.Dispose();
        _deleteText.Dispose();
        _deleteAllText.Dispose();
        _connection.Dispose();
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        using var reader = cmd.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read())
        {
            var line = reader.IsDBNull(0) ? "" : reader.GetString(0);
            if (line != "ok") problems.Add(line.ReplaceLineEndings(" "));
        }
        if (problems.Count > 0)
            throw new StoreDamageException("fails its integrity check: " + string.Join("; ", problems.Take(3)));
    }

    /// <summary>Whether the file is empty (a new store); throws when prefs is missing or misshapen.</summary>
    private static bool CheckTable(SqliteConnection connection)
    {
        var tables = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' ORDER BY name";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) tables.Add(reader.GetString(0));
        }
        if (!tables.Contains("prefs"))
        {
            // An empty file is a new store; one with other tables and no prefs is not ours.
            if (tables.Count > 0)
                throw new StoreDamageException($"has no prefs table (tables: {string.Join(", ", tables)})");
            return true;
        }

        var columns = new List<(string Name, string Type, bool NotNull, int Pk)>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "PRAGMA table_info(prefs)";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                columns.Add((reader.GetString(1), reader.GetString(2), reader.GetInt64(3) != 0, reader.GetInt32(5)));
        }
        var ok = columns.Count == 2
                 && columns[0] is { Name: "key", Pk: 1 } && Is(columns[0].Type, "TEXT")
                 && columns[1] is { Name: "value", NotNull: true, Pk: 0 } && Is(columns[1].Type, "INTEGER");
        if (!ok)
        {
            var shape = string.Join(", ", columns.Select(c =>
                $"{c.Name} {c.Type}{(c.Pk > 0 ? " PRIMARY KEY" : "")}{(c.NotNull ? " NOT NULL" : "")}"));
            throw new StoreDamageException($"has a prefs table of the wrong shape ({shape})");
        }
        return false;

        static bool Is(string declared, string type) => string.Equals(declared, type, StringComparison.OrdinalIgnoreCase);
    }

    private static void ReadRows(SqliteConnection connection, Dictionary<string, int> values, List<string> badRows)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, value, typeof(value) FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0))
            {
                badRows.Add("a row without a key");
                continue;
            }
            var key = reader.GetString(0);
            var type = reader.GetString(2);
            if (type != "integer")
            {
                badRows.Add($"key '{key}' holds a {type} value, not an integer");
                continue;
            }
            var value = reader.GetInt64(1);
            if (value is < int.MinValue or > int.MaxValue)
            {
                badRows.Add($"key '{key}' holds {value}, outside the int range");
                continue;
            }
            values[key] = (int)value;
        }
    }

    private static void ReadTexts(SqliteConnection connection, Dictionary<string, string> texts, List<string> badRows)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, value, typeof(value) FROM prefs_text";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0)) badRows.Add("a text row without a key");
            else if (reader.GetString(2) != "text") badRows.Add($"text key '{reader.GetString(0)}' holds a {reader.GetString(2)} value");
            else texts[reader.GetString(0)] = reader.GetString(1);
        }
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
