using System.Data;
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Kelvaro.Server.Store;

public enum DbEngine
{
    Sqlite,
    Postgres,
}

/// <summary>The store cannot be reached (PostgreSQL down, wrong address or password, …).</summary>
public sealed class DbUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The server's store: one SQLite file (the default) or a PostgreSQL database shared by several nodes.
/// Every statement is parameterised ($1, $2, …) and written in SQLite's dialect; <see cref="SqlDialect"/>
/// carries it over to PostgreSQL. Reads open their own pooled connection; writes of one node run one
/// at a time inside a transaction, so a read-check-write sequence (a purchase, say) cannot interleave
/// with another one of the same node. On PostgreSQL, writes of different nodes are kept apart by
/// serializable transactions: one that loses a conflict is rolled back and run again, so the work of
/// a write must touch nothing but the store.
/// </summary>
public sealed class Db : IDisposable
{
    // Many nodes writing one row at once (one account's balance) may lose to each other several times
    // in a row on a busy machine; the jittered pause keeps them from meeting again in step.
    private const int ConflictRetries = 30;

    private readonly string? _sqliteConnectionString;
    // Held by its base type, so that a store on SQLite never loads the PostgreSQL client's assemblies.
    private readonly DbDataSource? _postgres;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public DbEngine Engine { get; }
    public SqlDialect Dialect { get; }

    /// <summary>How the store's calls go: their times, the last write's failure, the coins they moved.</summary>
    public StoreWatch Watch { get; } = new();

    /// <summary>The SQLite file, or the PostgreSQL host, port and database (never the password).</summary>
    public string Path { get; }

    public Db(string path)
    {
        Engine = DbEngine.Sqlite;
        Dialect = SqlDialect.Sqlite;
        Path = path;
        _sqliteConnectionString = new SqliteConnectionStringBuilder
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

    private Db(NpgsqlDataSource source, string where)
    {
        Engine = DbEngine.Postgres;
        Dialect = new PostgresDialect();
        Path = where;
        _postgres = source;
    }

    /// <summary>
    /// Opens a PostgreSQL database by its connection string (Host=…;Port=…;Database=…;Username=…;Password=…)
    /// and makes sure it answers now; throws <see cref="DbUnavailableException"/> saying why when it does not.
    /// </summary>
    public static Db Postgres(string connectionString)
    {
        NpgsqlConnectionStringBuilder csb;
        try
        {
            csb = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException("the PostgreSQL connection string is not readable: " + e.Message);
        }
        if (csb.Timeout is 15) csb.Timeout = 5;
        if (csb.MaxPoolSize is 100) csb.MaxPoolSize = 50;
        var where = $"{csb.Host}:{csb.Port}/{csb.Database}";
        var source = new NpgsqlDataSourceBuilder(csb.ConnectionString).Build();
        var db = new Db(source, where);
        try
        {
            using var conn = source.OpenConnection();
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or System.Net.Sockets.SocketException)
        {
            source.Dispose();
            throw new DbUnavailableException($"cannot reach PostgreSQL at {where}: {Reason(e)}", e);
        }
        return db;
    }

    private static string Reason(Exception e) => e is PostgresException pe ? pe.MessageText : (e.InnerException ?? e).Message;

    private DbConnection Open()
    {
        if (_postgres is not null)
            return _postgres.OpenConnection();
        var conn = new SqliteConnection(_sqliteConnectionString);
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;";
        cmd.ExecuteNonQuery();
        return conn;
    }

    public T Read<T>(Func<DbSession, T> work)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var failed = true;
        try
        {
            using var conn = Open();
            var result = work(new DbSession(conn, null, Dialect));
            failed = false;
            return result;
        }
        finally
        {
            Watch.Timed(StoreWatch.Read, failed, started);
        }
    }

    public T Write<T>(Func<DbSession, T> work)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var failed = true;
        _writeGate.Wait();
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    using var conn = Open();
                    using var tx = conn.BeginTransaction(Engine == DbEngine.Postgres ? IsolationLevel.Serializable : IsolationLevel.Unspecified);
                    var session = new DbSession(conn, tx, Dialect);
                    var result = work(session);
                    tx.Commit();
                    failed = false;
                    Watch.WriteSucceeded(session.Ledger);
                    return result;
                }
                catch (DbException e) when (Engine == DbEngine.Postgres && IsConflict(e) && attempt < ConflictRetries)
                {
                    // Another node changed what this transaction read: run it again on the new state.
                    Thread.Sleep(Random.Shared.Next(1, 5 * Math.Min(attempt, 8)));
                }
                catch (Exception e) when (Dialect.IsOutage(e))
                {
                    // The store failed, not the work: health shows it until a write goes through.
                    Watch.WriteFailed(e);
                    throw;
                }
            }
        }
        finally
        {
            _writeGate.Release();
            Watch.Timed(StoreWatch.Write, failed, started);
        }
    }

    public void Write(Action<DbSession> work) => Write(s => { work(s); return 0; });

    // Apart from Write, so that compiling it for a store on SQLite never loads the PostgreSQL client.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool IsConflict(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };

    /// <summary>
    /// Held while a node readies the store at start (schema, first world): nodes starting together on
    /// one PostgreSQL take turns, and the later ones find the work done. One SQLite file has one node.
    /// </summary>
    public IDisposable StartupLock()
    {
        if (_postgres is null)
            return new Unlock(null);
        var conn = _postgres.OpenConnection();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT pg_advisory_lock(7361242)";
        cmd.ExecuteNonQuery();
        return new Unlock(conn);
    }

    private sealed class Unlock(DbConnection? conn) : IDisposable
    {
        public void Dispose()
        {
            if (conn is null) return;
            // A pooled connection's session outlives its closing: release the lock by name.
            try
            {
                using var cmd = conn.CreateCommand();
                cmd.CommandText = "SELECT pg_advisory_unlock(7361242)";
                cmd.ExecuteNonQuery();
            }
            finally
            {
                conn.Dispose();
            }
        }
    }

    /// <summary>Releases pooled SQLite connections so the database file can be removed.</summary>
    public static void ReleaseAll() => SqliteConnection.ClearAllPools();

    public void Dispose() => _postgres?.Dispose();
}

/// <summary>One connection (and its transaction, for writes) with small query helpers.</summary>
public sealed class DbSession
{
    private readonly DbConnection _conn;
    private readonly DbTransaction? _tx;
    private List<(CoinReason Reason, int Amount)>? _ledger;

    /// <summary>The ledger entries written in this transaction, counted once it commits.</summary>
    internal IReadOnlyList<(CoinReason Reason, int Amount)>? Ledger => _ledger;

    internal void Noted(CoinReason reason, int amount) => (_ledger ??= []).Add((reason, amount));

    internal DbSession(DbConnection conn, DbTransaction? tx, SqlDialect dialect)
    {
        _conn = conn;
        _tx = tx;
        Dialect = dialect;
    }

    public SqlDialect Dialect { get; }

    private DbCommand Command(string sql, object?[] args)
    {
        var cmd = _conn.CreateCommand();
        cmd.CommandText = Dialect.Statement(sql, _conn);
        cmd.Transaction = _tx;
        for (var i = 0; i < args.Length; i++)
            cmd.Parameters.Add(Dialect.Parameter(cmd, i + 1, args[i]));
        return cmd;
    }

    /// <summary>Runs a statement with positional parameters $1, $2, …; returns the rows changed.</summary>
    public int Exec(string sql, params object?[] args)
    {
        using var cmd = Command(sql, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>Runs schema statements (several, separated by semicolons) as the engine spells them.</summary>
    public void ExecSchema(string ddl)
    {
        using var cmd = _conn.CreateCommand();
        cmd.CommandText = Dialect.Schema(ddl);
        cmd.Transaction = _tx;
        cmd.ExecuteNonQuery();
    }

    public object? Scalar(string sql, params object?[] args)
    {
        using var cmd = Command(sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public long Long(string sql, params object?[] args) => Convert.ToInt64(Scalar(sql, args) ?? 0L, CultureInfo.InvariantCulture);

    public string? Text(string sql, params object?[] args) => Scalar(sql, args) as string;

    public List<T> Query<T>(string sql, Func<DbDataReader, T> map, params object?[] args)
    {
        using var cmd = Command(sql, args);
        using var reader = cmd.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(map(reader));
        return rows;
    }

    public T? One<T>(string sql, Func<DbDataReader, T> map, params object?[] args) where T : class
        => Query(sql, map, args).FirstOrDefault();
}
