using System.Data.Common;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Flipside.Backend.Boards;

/// <summary>
/// A forward pass over a query's rows for reading whole boards: millions of rows, so text is
/// compared and looked up where it lies and only made into strings when kept. On SQLite
/// it steps the statement itself (the provider's reader costs more per row than the scan);
/// elsewhere it reads through the provider's reader.
/// </summary>
internal abstract class BoardRows : IDisposable
{
    /// <summary>A pass over <paramref name="sql"/>'s rows on <paramref name="connection"/>.</summary>
    public static BoardRows Open(DbConnection connection, string sql) =>
        connection is SqliteConnection sqlite ? new SqliteRows(sqlite, sql) : new ReaderRows(connection, sql);

    /// <summary>Moves to the next row; false when there is none.</summary>
    public abstract bool Next();

    /// <summary>An integer column.</summary>
    public abstract long Long(int column);

    /// <summary>Whether the column is null.</summary>
    public abstract bool IsNull(int column);

    /// <summary>A text column as a new string.</summary>
    public abstract string Text(int column);

    /// <summary>Whether a text column holds <paramref name="text"/> (never null).</summary>
    public abstract bool TextIs(int column, string text);

    /// <summary>A text column's characters in <paramref name="buffer"/> when they fit, else in a new array.</summary>
    public abstract ReadOnlySpan<char> Chars(int column, Span<char> buffer);

    public abstract void Dispose();

    private sealed class SqliteRows : BoardRows
    {
        private readonly sqlite3_stmt _statement;

        public SqliteRows(SqliteConnection connection, string sql)
        {
            if (connection.State != System.Data.ConnectionState.Open)
                connection.Open();
            var rc = raw.sqlite3_prepare_v2(connection.Handle, sql, out _statement);
            if (rc != raw.SQLITE_OK)
                throw new SqliteException(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), rc);
        }

        public override bool Next()
        {
            var rc = raw.sqlite3_step(_statement);
            if (rc == raw.SQLITE_ROW)
                return true;
            if (rc == raw.SQLITE_DONE)
                return false;
            throw new SqliteException(raw.sqlite3_errmsg(raw.sqlite3_db_handle(_statement)).utf8_to_string(), rc);
        }

        public override long Long(int column) => raw.sqlite3_column_int64(_statement, column);

        public override bool IsNull(int column) => raw.sqlite3_column_type(_statement, column) == raw.SQLITE_NULL;

        public override string Text(int column) => Encoding.UTF8.GetString(raw.sqlite3_column_blob(_statement, column));

        public override bool TextIs(int column, string text)
        {
            var bytes = raw.sqlite3_column_blob(_statement, column);
            if (bytes.Length < text.Length || bytes.Length > Encoding.UTF8.GetMaxByteCount(text.Length))
                return false;
            Span<char> chars = stackalloc char[128];
            return text.Length <= chars.Length
                ? Encoding.UTF8.TryGetChars(bytes, chars, out var n) && chars[..n].SequenceEqual(text)
                : Encoding.UTF8.GetString(bytes) == text;
        }

        public override ReadOnlySpan<char> Chars(int column, Span<char> buffer)
        {
            var bytes = raw.sqlite3_column_blob(_statement, column);
            return Encoding.UTF8.TryGetChars(bytes, buffer, out var n) ? buffer[..n] : Encoding.UTF8.GetString(bytes);
        }

        public override void Dispose() => _statement.Dispose();
    }

    private sealed class ReaderRows : BoardRows
    {
        private readonly DbCommand _command;
        private readonly DbDataReader _reader;

        public ReaderRows(DbConnection connection, string sql)
        {
            _command = connection.CreateCommand();
            _command.CommandText = sql;
            _reader = _command.ExecuteReader();
        }

        public override bool Next() => _reader.Read();

        public override long Long(int column) => _reader.GetInt64(column);

        public override bool IsNull(int column) => _reader.IsDBNull(column);

        public override string Text(int column) => _reader.GetString(column);

        public override bool TextIs(int column, string text) => _reader.GetString(column) == text;

        public override ReadOnlySpan<char> Chars(int column, Span<char> buffer) => _reader.GetString(column);

        public override void Dispose()
        {
            _reader.Dispose();
            _command.Dispose();
        }
    }
}
