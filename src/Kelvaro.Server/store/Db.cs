using Microsoft.Data.Sqlite;

namespace Kelvaro.Server.Store;

/// <summary>
/// The server's SQLite store. Every statement is parameterised. Reads open their own pooled
/// connection; writes run one at a time inside a transaction, so a read-check-write sequence
/// (a purchase, say) cannot interleave with another one.
/// </summary>
public sealed class Db
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public string Path { get; }

    public Db(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        using var conn = Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL;";
        cmd.ExecuteNonQuery();
    }

    private SqliteConnection Open()
    {
        var conn = new SqliteConnection(_connectionString);
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;";
        cmd.ExecuteNonQuery();
        return conn;
    }

    public T Read<T>(Func<DbSession, T> work)
    {
        using var conn = Open();
        return work(new DbSession(conn, null));
    }

    public T Write<T>(Func<DbSession, T> work)
    {
        _writeGate.Wait();
        try
        {
            using var conn = Open();
            using var tx = conn.BeginTransaction();
            var result = work(new DbSession(conn, tx));
            tx.Commit();
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public void Write(Action<DbSession> work) => Write(s => { work(s); return 0; });

    /// <summary>Releases pooled connections so the database file can be removed.</summary>
    public static void ReleaseAll() => SqliteConnection.ClearAllPools();
}

/// <summary>One connection (and its transaction, for writes) with small query helpers.</summary>
public sealed class DbSession
{
    private readonly SqliteConnection _conn;
    private readonly SqliteTransaction? _tx;

    internal DbSession(SqliteConnection conn, SqliteTransaction? tx)
    {
        _conn = conn;
        _tx = tx;
    }

    private SqliteCommand Command(string sql, object?[] args)
    {
        var cmd = _conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = _tx;
        for (var i = 0; i < args.Length; i++)
            cmd.Parameters.AddWithValue("$" + (i + 1), args[i] ?? DBNull.Value);
        return cmd;
    }

    /// <summary>Runs a statement with positional parameters $1, $2, …; returns the rows changed.</summary>
    public int Exec(string sql, params object?[] args)
    {
        using var cmd = Command(sql, args);
        return cmd.ExecuteNonQuery();
    }

    public object? Scalar(string sql, params object?[] args)
    {
        using var cmd = Command(sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public long Long(string sql, params object?[] args) => Convert.ToInt64(Scalar(sql, args) ?? 0L);

    public string? Text(string sql, params object?[] args) => Scalar(sql, args) as string;

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params object?[] args)
    {
        using var cmd = Command(sql, args);
        using var reader = cmd.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(map(reader));
        return rows;
    }

    public T? One<T>(string sql, Func<SqliteDataReader, T> map, params object?[] args) where T : class
        => Query(sql, map, args).FirstOrDefault();
}
