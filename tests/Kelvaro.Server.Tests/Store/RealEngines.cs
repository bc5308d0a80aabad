using System.Reflection;
using Kelvaro.Server.Store;
using Npgsql;
using Xunit.Sdk;

namespace Kelvaro.Server.Tests.Store;

/// <summary>
/// The real PostgreSQL and Redis the tests may use: KELVARO_TEST_POSTGRES (a connection string) and
/// KELVARO_TEST_REDIS (host:port[,password=…]), as <c>tools/dev-services env</c> prints them. On a
/// developer machine without them the tests that need them are skipped, saying so; under CI (CI=true)
/// they run and fail, so a run without the engines cannot pass quietly.
/// </summary>
public static class RealEngines
{
    public static string? Postgres => Value("KELVARO_TEST_POSTGRES");
    public static string? Redis => Value("KELVARO_TEST_REDIS");

    private static string? Value(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;

    private static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why a test of this engine is skipped here, or null to run it.</summary>
    public static string? SkipReason(string what, string? value, string variable)
        => value is null && !UnderCi ? $"no {what} here: set {variable} (eval \"$(tools/dev-services env)\" after tools/dev-services start)" : null;

    public static string RequirePostgres()
        => Postgres ?? throw new InvalidOperationException("KELVARO_TEST_POSTGRES is not set: .ci/run starts PostgreSQL with tools/dev-services");

    public static string RequireRedis()
        => Redis ?? throw new InvalidOperationException("KELVARO_TEST_REDIS is not set: .ci/run starts Redis with tools/dev-services");
}

/// <summary>A fact that needs PostgreSQL.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute() => Skip = RealEngines.SkipReason("PostgreSQL", RealEngines.Postgres, "KELVARO_TEST_POSTGRES");
}

/// <summary>A fact that needs Redis.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute() => Skip = RealEngines.SkipReason("Redis", RealEngines.Redis, "KELVARO_TEST_REDIS");
}

/// <summary>A fact that needs PostgreSQL and Redis (several nodes on one store).</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute() => Skip = RealEngines.SkipReason("PostgreSQL", RealEngines.Postgres, "KELVARO_TEST_POSTGRES")
                                            ?? RealEngines.SkipReason("Redis", RealEngines.Redis, "KELVARO_TEST_REDIS");
}

/// <summary>The PostgreSQL row of a theory over engines (beside <c>[InlineData(DbEngine.Sqlite)]</c>).</summary>
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute() => Skip = RealEngines.SkipReason("PostgreSQL", RealEngines.Postgres, "KELVARO_TEST_POSTGRES");

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[DbEngine.Postgres]];
}

/// <summary>
/// A fresh, migrated store on one engine: a temporary SQLite file, or a schema of its own in the test
/// PostgreSQL database (dropped afterwards). <see cref="Open"/> gives more connections to the same
/// store, standing for more nodes.
/// </summary>
public sealed class TestDatabase : IDisposable
{
    private readonly string? _file;
    private readonly string? _schema;
    private readonly List<Db> _opened = [];

    private readonly string? _database;

    public DbEngine Engine { get; }
    public Db Db { get; }

    /// <summary>The connection string of this store (PostgreSQL only).</summary>
    public string? ConnectionString { get; }

    /// <param name="ownDatabase">A PostgreSQL database of its own rather than a schema, so that the test can take it away (<see cref="Refuse"/>).</param>
    public TestDatabase(DbEngine engine, bool migrate = true, bool ownDatabase = false)
    {
        Engine = engine;
        if (engine == DbEngine.Sqlite)
        {
            _file = Path.Combine(Path.GetTempPath(), "kelvaro-store-" + Guid.NewGuid().ToString("N") + ".db");
        }
        else if (ownDatabase)
        {
            var server = RealEngines.RequirePostgres();
            _database = "t_" + Guid.NewGuid().ToString("N");
            Admin($"CREATE DATABASE {_database}");
            ConnectionString = new NpgsqlConnectionStringBuilder(server) { Database = _database }.ConnectionString;
        }
        else
        {
            var server = RealEngines.RequirePostgres();
            _schema = "t_" + Guid.NewGuid().ToString("N");
            Admin($"CREATE SCHEMA {_schema}");
            ConnectionString = new NpgsqlConnectionStringBuilder(server) { SearchPath = _schema }.ConnectionString;
        }
        Db = Open();
        if (migrate)
            Migrations.Apply(Db);
    }

    private static void Admin(string sql)
    {
        using var conn = new NpgsqlConnection(RealEngines.RequirePostgres());
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Takes the database away (as if its server went down: every connection cut, new ones refused), or gives it back.</summary>
    public void Refuse(bool refuse)
    {
        Admin($"ALTER DATABASE {_database} ALLOW_CONNECTIONS {(refuse ? "false" : "true")}");
        if (refuse)
            Admin($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{_database}'");
        NpgsqlConnection.ClearAllPools();
    }

    /// <summary>Makes the database take reads only (as a full disk or a standby does), or writes again; open sessions are cut so that new ones take the setting.</summary>
    public void ReadOnly(bool readOnly)
    {
        Admin($"ALTER DATABASE {_database} SET default_transaction_read_only = {(readOnly ? "on" : "off")}");
        Admin($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{_database}'");
        NpgsqlConnection.ClearAllPools();
    }

    public Db Open()
    {
        var db = _file is not null ? new Db(_file) : Db.Postgres(ConnectionString!);
        _opened.Add(db);
        return db;
    }

    public void Dispose()
    {
        foreach (var db in _opened)
            db.Dispose();
        if (_file is not null)
        {
            Db.ReleaseAll();
            foreach (var f in new[] { _file, _file + "-wal", _file + "-shm" })
                File.Delete(f);
        }
        else if (_database is not null)
            Admin($"DROP DATABASE {_database} WITH (FORCE)");
        else
            Admin($"DROP SCHEMA {_schema} CASCADE");
    }
}
