/*
 * Reads and writes store files with plain SQL through Microsoft.Data.Sqlite, so that tests can
 * build input and check results independently of the store. Overloads that take a path open a
 * connection for one job and close it again; those that take a connection leave it open, since the
 * caller owns it.
 */
using Microsoft.Data.Sqlite;

namespace Flipside.Engine.Tests.Storage;

/// <summary>Another tool's view of a store file: plain SQLite, no store code.</summary>
internal static class PlainSqlite
{
    /// <summary>
    /// The caller must dispose the connection. Pooling is off because a pooled connection would
    /// keep the file open after Dispose, in the way of tests that then cut, move or overwrite it.
    /// </summary>
    public static SqliteConnection Open(string path, int timeoutSeconds = 5)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            DefaultTimeout = timeoutSeconds,
        }.ToString());
        c.Open();
        return c;
    }

    public static void Exec(string path, string sql)
    {
        using var c = Open(path);
        Exec(c, sql);
    }

    public static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row, or null if there is no row.
    /// </summary>
    public static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>Every row of prefs, as stored.</summary>
    public static Dictionary<string, long> Rows(string path)
    {
        using var c = Open(path);
        return Rows(c);
    }

    public static Dictionary<string, long> Rows(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs";
        using var r = cmd.ExecuteReader();
        // The query sets no order, so callers compare by key or sort the rows themselves.
        var rows = new Dictionary<string, long>();
        while (r.Read()) rows[r.GetString(0)] = r.GetInt64(1);
        return rows;
    }

    /// <summary>A store file made the way a seeding tool would make it.</summary>
    public static void Seed(string path, params (string Key, long Value)[] rows)
    {
        using var c = Open(path);
        Exec(c, "CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL)");
        // One transaction for all rows; otherwise each insert would commit on its own, which is
        // slow for hundreds of rows. A repeated key breaks the primary key and throws before the
        // commit, so no row is kept.
        Exec(c, "BEGIN");
        foreach (var (key, value) in rows)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO prefs(key, value) VALUES ($k, $v)";
            cmd.Parameters.AddWithValue("$k", key);
            cmd.Parameters.AddWithValue("$v", value);
            cmd.ExecuteNonQuery();
        }
        Exec(c, "COMMIT");
    }
}
