using System.Data.Common;

namespace Flipside.Backend.Storage;

/// <summary>Parameterised command helpers: every value reaches the database as a parameter.</summary>
internal static class SqlCommands
{
    /// <summary>Runs a statement and returns the number of rows it touched.</summary>
    public static async Task<int> ExecuteAsync(this DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object Value)[] ps)
    {
        var cmd = Create(c, tx, sql, ps, out var kept);
        try
        {
            return await cmd.ExecuteNonQueryAsync(ct);
        }
        finally
        {
            if (!kept)
                await cmd.DisposeAsync();
        }
    }

    /// <summary>Runs a query and returns the first column of the first row, or null.</summary>
    public static async Task<object?> ScalarAsync(this DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object Value)[] ps)
    {
        var cmd = Create(c, tx, sql, ps, out var kept);
        try
        {
            var value = await cmd.ExecuteScalarAsync(ct);
            return value is DBNull ? null : value;
        }
        finally
        {
            if (!kept)
                await cmd.DisposeAsync();
        }
    }

    /// <summary>Runs a query and maps every row.</summary>
    public static async Task<List<T>> QueryAsync<T>(this DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> map, CancellationToken ct, params (string Name, object Value)[] ps)
    {
        var cmd = Create(c, tx, sql, ps, out var kept);
        try
        {
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            var rows = new List<T>();
            while (await reader.ReadAsync(ct))
                rows.Add(map(reader));
            return rows;
        }
        finally
        {
            if (!kept)
                await cmd.DisposeAsync();
        }
    }

    /// <summary>
    /// Runs several queries in order and maps every row of each; where the store takes them
    /// as one batch (PostgreSQL) they go in one round trip.
    /// </summary>
    public static async Task<List<List<T>>> QueryEachAsync<T>(this DbConnection c, DbTransaction? tx, IReadOnlyList<(string Sql, (string Name, object Value)[] Ps)> queries, Func<DbDataReader, T> map, CancellationToken ct)
    {
        var results = new List<List<T>>(queries.Count);
        if (!c.CanCreateBatch || queries.Count == 1)
        {
            foreach (var (sql, ps) in queries)
                results.Add(await c.QueryAsync(tx, sql, map, ct, ps));
            return results;
        }
        await using var batch = c.CreateBatch();
        batch.Transaction = tx;
        foreach (var (sql, ps) in queries)
        {
            var cmd = batch.CreateBatchCommand();
            cmd.CommandText = sql;
            foreach (var (name, value) in ps)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                p.Value = value;
                cmd.Parameters.Add(p);
            }
            batch.BatchCommands.Add(cmd);
        }
        await using var reader = await batch.ExecuteReaderAsync(ct);
        do
        {
            var rows = new List<T>();
            while (await reader.ReadAsync(ct))
                rows.Add(map(reader));
            results.Add(rows);
        }
        while (await reader.NextResultAsync(ct));
        return results;
    }

    /// <summary>Runs a query and hands every row to <paramref name="each"/> as it is read.</summary>
    public static async Task<int> ForEachAsync(this DbConnection c, DbTransaction? tx, string sql, Action<DbDataReader> each, CancellationToken ct, params (string Name, object Value)[] ps)
    {
        var cmd = Create(c, tx, sql, ps, out var kept);
        try
        {
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            var n = 0;
            while (await reader.ReadAsync(ct))
            {
                each(reader);
                n++;
            }
            return n;
        }
        finally
        {
            if (!kept)
                await cmd.DisposeAsync();
        }
    }

    /// <summary>Reads an integer column whatever width the store gave it.</summary>
    public static long Int64(this DbDataReader r, int ordinal) => Convert.ToInt64(r.GetValue(ordinal), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads a text column that may be null.</summary>
    public static string? TextOrNull(this DbDataReader r, int ordinal) => r.IsDBNull(ordinal) ? null : r.GetString(ordinal);

    private static DbCommand Create(DbConnection c, DbTransaction? tx, string sql, (string Name, object Value)[] ps, out bool kept)
    {
        DbCommand? cmd = (c as SqliteWriterConnection)?.Kept(sql);
        kept = cmd is not null;
        if (cmd is null)
        {
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
        }
        cmd.Transaction = tx;
        foreach (var (name, value) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
