using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Flipside.Bench.Backend;

/// <summary>
/// Fills a big "Default" board straight into the store (through HTTP it would take minutes):
/// players of the title with a value each, every tenth value shared so ties are common.
/// </summary>
public static class BoardSeeder
{
    public static void Seed(string database, string title, int players)
    {
        if (database.Contains("Host=", StringComparison.OrdinalIgnoreCase))
        {
            SeedPostgres(database, title, players);
            return;
        }
        using DbConnection c = new SqliteConnection($"Data Source={database}");
        c.Open();
        using var tx = c.BeginTransaction();
        using var player = Command(c, tx, "INSERT INTO players (id, title_id, social_user_id, display_name, created_at) VALUES (@id, @t, @u, @n, 0)", "@id", "@t", "@u", "@n");
        using var value = Command(c, tx, "INSERT INTO statistic_values (title_id, statistic, player_id, value, reached_seq, updated_at) VALUES (@t, 'Default', @id, @v, @seq, 0)", "@t", "@id", "@v", "@seq");
        for (int i = 0; i < players; i++)
        {
            string id = $"SEED{i:D12}";
            Run(player, id, title, $"7{i:D14}", $"7{i:D14}");
            Run(value, title, id, (long)(i % 10 == 0 ? 5000 : i * 7 % 100_003), (long)(i + 1));
        }
        tx.Commit();
    }

    // COPY: a million rows one INSERT at a time would take minutes over loopback.
    private static void SeedPostgres(string database, string title, int players)
    {
        using var c = new NpgsqlConnection(database);
        c.Open();
        using (var copy = c.BeginBinaryImport("COPY players (id, title_id, social_user_id, display_name, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < players; i++)
            {
                copy.StartRow();
                copy.Write($"SEED{i:D12}");
                copy.Write(title);
                copy.Write($"7{i:D14}");
                copy.Write($"7{i:D14}");
                copy.Write(0L);
            }
            copy.Complete();
        }
        using (var copy = c.BeginBinaryImport("COPY statistic_values (title_id, statistic, player_id, value, reached_seq, updated_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < players; i++)
            {
                copy.StartRow();
                copy.Write(title);
                copy.Write("Default");
                copy.Write($"SEED{i:D12}");
                copy.Write((long)(i % 10 == 0 ? 5000 : i * 7 % 100_003));
                copy.Write((long)(i + 1));
                copy.Write(0L);
            }
            copy.Complete();
        }
        // Later posts must come after the seeded ones; and a running server's autovacuum
        // would have vacuumed and analysed the new rows by now.
        using var bump = c.CreateCommand();
        bump.CommandText = $"SELECT setval('statistic_reached_seq', {players + 1})";
        bump.ExecuteNonQuery();
        bump.CommandText = "VACUUM ANALYZE";
        bump.ExecuteNonQuery();
    }

    private static DbCommand Command(DbConnection c, DbTransaction tx, string sql, params string[] names)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var n in names)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            cmd.Parameters.Add(p);
        }
        cmd.Prepare();
        return cmd;
    }

    private static void Run(DbCommand cmd, params object[] values)
    {
        for (int i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
        cmd.ExecuteNonQuery();
    }
}
