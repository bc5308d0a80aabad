using System.Collections.Concurrent;
using System.Data.Common;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Kelvaro.Server.Store;

/// <summary>
/// What differs between the engines. Statements and schema steps are written once, in SQLite's
/// dialect; PostgreSQL's dialect rewrites the few forms it spells otherwise:
/// <list type="bullet">
/// <item><c>INSERT OR IGNORE</c> → <c>ON CONFLICT DO NOTHING</c>; <c>INSERT OR REPLACE</c> → an upsert on the primary key;</item>
/// <item>scalar <c>MAX(a, b)</c> / <c>MIN(a, b)</c> → <c>GREATEST</c> / <c>LEAST</c>;</item>
/// <item>in <c>ON CONFLICT … DO UPDATE</c>, bare columns mean the stored row (PostgreSQL wants them qualified);</item>
/// <item>schema: <c>INTEGER</c> → <c>BIGINT</c> (times are milliseconds), <c>AUTOINCREMENT</c> → an identity column,
/// <c>COLLATE NOCASE</c> → a case-insensitive collation, and every table gets a <c>rowid</c> in insertion order.</item>
/// </list>
/// Locking that SQLite's single writer gives for free is spelled with <see cref="ForUpdate"/>.
/// </summary>
public abstract class SqlDialect
{
    public static readonly SqlDialect Sqlite = new SqliteDialect();

    public abstract DbEngine Engine { get; }

    /// <summary>Appended to a SELECT inside a write that checks a balance before it changes it.</summary>
    public virtual string ForUpdate => "";

    /// <summary>The statement as this engine spells it; <paramref name="conn"/> answers questions about the schema.</summary>
    public virtual string Statement(string sql, DbConnection conn) => sql;

    /// <summary>Schema statements as this engine spells them.</summary>
    public virtual string Schema(string ddl) => ddl;

    public abstract DbParameter Parameter(DbCommand cmd, int position, object? value);

    /// <summary>Run first inside the migrations' transaction.</summary>
    public virtual void BeforeMigrations(DbSession s)
    {
    }

    /// <summary>A uniqueness or primary-key constraint refused the write.</summary>
    public abstract bool IsUniqueViolation(Exception e);

    /// <summary>
    /// The store itself failed (cannot be reached, full, read-only, out of resources), as opposed to a
    /// statement it refused: the caller may try again later. Looks through wrapping exceptions.
    /// </summary>
    public bool IsOutage(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
            if (x is DbUnavailableException or TimeoutException or System.Net.Sockets.SocketException or IOException || IsEngineOutage(x))
                return true;
        return false;
    }

    private protected abstract bool IsEngineOutage(Exception e);

    private sealed class SqliteDialect : SqlDialect
    {
        public override DbEngine Engine => DbEngine.Sqlite;

        public override DbParameter Parameter(DbCommand cmd, int position, object? value)
            => new SqliteParameter("$" + position, value ?? DBNull.Value);

        public override bool IsUniqueViolation(Exception e)
            => e is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

        // busy, locked, out of memory, read-only, I/O error, corrupt, full, cannot open, lock protocol
        private protected override bool IsEngineOutage(Exception e)
            => e is SqliteException { SqliteErrorCode: 5 or 6 or 7 or 8 or 10 or 11 or 13 or 14 or 15 };
    }
}

internal sealed partial class PostgresDialect : SqlDialect
{
    private readonly ConcurrentDictionary<string, string> _statements = new();
    private readonly ConcurrentDictionary<string, string[]> _primaryKeys = new();

    private static readonly HashSet<string> Keywords = new(StringComparer.OrdinalIgnoreCase)
    {
        "AND", "OR", "NOT", "NULL", "IS", "IN", "CASE", "WHEN", "THEN", "ELSE", "END", "TRUE", "FALSE",
        "BETWEEN", "LIKE", "AS", "DISTINCT", "FROM", "EXCLUDED", "WHERE", "SELECT", "EXISTS", "CAST",
        "BIGINT", "TEXT", "INTEGER",
    };

    public override DbEngine Engine => DbEngine.Postgres;

    public override string ForUpdate => " FOR UPDATE";

    public override DbParameter Parameter(DbCommand cmd, int position, object? value)
        // Positional ($n) parameters are unnamed in Npgsql. SQLite's integers stand for booleans too.
        // PostgreSQL's text cannot hold U+0000: it is kept as the replacement character, so such text is
        // stored or looked up (and found nowhere) rather than failing the request.
        => new NpgsqlParameter
        {
            Value = value switch
            {
                null => DBNull.Value,
                bool b => b ? 1L : 0L,
                string t when t.Contains('\0') => t.Replace('\0', '\uFFFD'),
                _ => value,
            },
        };

    public override bool IsUniqueViolation(Exception e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    // Without a server's answer (the connection failed), or the server's own trouble: connection (08),
    // resources such as a full disk (53), an operator's shutdown (57), a system error (58), or a
    // server that takes no writes now (25006: read-only, as a standby is).
    private protected override bool IsEngineOutage(Exception e) => e switch
    {
        PostgresException { SqlState: PostgresErrorCodes.ReadOnlySqlTransaction } => true,
        PostgresException pe => pe.SqlState.Length == 5 && pe.SqlState[..2] is "08" or "53" or "57" or "58",
        NpgsqlException => true,
        _ => false,
    };

    public override void BeforeMigrations(DbSession s)
    {
        // Nodes starting together take turns; the others find the schema up to date.
        s.Scalar("SELECT pg_advisory_xact_lock(7361241)");
        s.Exec("CREATE COLLATION IF NOT EXISTS nocase (provider = icu, locale = 'und-u-ks-level2', deterministic = false)");
    }

    public override string Statement(string sql, DbConnection conn)
    {
        if (_statements.TryGetValue(sql, out var done))
            return done;
        done = Translate(sql, table => PrimaryKey(table, conn));
        _statements.TryAdd(sql, done);
        return done;
    }

    public override string Schema(string ddl)
    {
        ddl = AutoIncrement().Replace(ddl, "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY");
        ddl = IntegerType().Replace(ddl, "BIGINT");
        ddl = RealType().Replace(ddl, "DOUBLE PRECISION");
        ddl = BlobType().Replace(ddl, "BYTEA");
        return AddRowIds(ddl);
    }

    private string[] PrimaryKey(string table, DbConnection conn) => _primaryKeys.GetOrAdd(table.ToLowerInvariant(), t =>
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = """
            SELECT a.attname FROM pg_index i
            JOIN pg_attribute a ON a.attrelid = i.indrelid AND a.attnum = ANY(i.indkey)
            WHERE i.indrelid = to_regclass($1) AND i.indisprimary ORDER BY a.attnum
            """;
        cmd.Parameters.Add(new NpgsqlParameter { Value = t });
        var keys = new List<string>();
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                keys.Add(r.GetString(0));
        if (keys.Count == 0)
            throw new InvalidOperationException($"table {t} has no primary key to replace rows by");
        return keys.ToArray();
    });

    /// <summary>The statement in PostgreSQL's spelling; <paramref name="primaryKey"/> names a table's key columns.</summary>
    internal static string Translate(string sql, Func<string, string[]> primaryKey)
    {
        var s = ScalarMinMax(sql);
        if (InsertOrIgnore().IsMatch(s))
            s = AppendConflictClause(InsertOrIgnore().Replace(s, "INSERT INTO", 1), "ON CONFLICT DO NOTHING");
        else if (InsertOrReplace().Match(s) is { Success: true } m)
        {
            var table = m.Groups["table"].Value;
            var columns = m.Groups["cols"].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var key = primaryKey(table);
            var rest = columns.Where(c => !key.Contains(c, StringComparer.OrdinalIgnoreCase)).ToArray();
            var clause = $"ON CONFLICT ({string.Join(", ", key)}) "
                         + (rest.Length == 0 ? "DO NOTHING" : "DO UPDATE SET " + string.Join(", ", rest.Select(c => $"{c} = excluded.{c}")));
            s = AppendConflictClause($"{s[..m.Index]}INSERT INTO {table} ({m.Groups["cols"].Value}){s[(m.Index + m.Length)..]}", clause);
        }
        return QualifyUpsert(s);
    }

    private static string AppendConflictClause(string sql, string clause)
    {
        var end = sql.TrimEnd().TrimEnd(';').TrimEnd().Length;
        var returning = TopLevelKeyword(sql, "RETURNING", 0);
        if (returning >= 0 && returning < end)
            end = returning;
        return sql[..end].TrimEnd() + " " + clause + " " + sql[end..].TrimStart();
    }

    /// <summary>SQLite's two-argument MAX and MIN are PostgreSQL's GREATEST and LEAST; its SUM of a comparison counts where it holds.</summary>
    private static string ScalarMinMax(string sql)
    {
        var i = 0;
        while (i < sql.Length)
        {
            if (sql[i] == '\'')
            {
                i = SkipString(sql, i);
                continue;
            }
            if (IsIdentStart(sql[i]) && (i == 0 || !IsIdentPart(sql[i - 1])))
            {
                var j = i;
                while (j < sql.Length && IsIdentPart(sql[j])) j++;
                var word = sql[i..j];
                var k = j;
                while (k < sql.Length && char.IsWhiteSpace(sql[k])) k++;
                if (k < sql.Length && sql[k] == '(' && word.Equals("SUM", StringComparison.OrdinalIgnoreCase)
                    && Comparison().IsMatch(sql[(k + 1)..Close(sql, k)]) && !sql[(k + 1)..].TrimStart().StartsWith("CASE", StringComparison.OrdinalIgnoreCase))
                {
                    // SQLite sums comparisons as 0 and 1; PostgreSQL has no sum of booleans.
                    var close = Close(sql, k);
                    return ScalarMinMax($"{sql[..(k + 1)]}CASE WHEN {sql[(k + 1)..close]} THEN 1 ELSE 0 END{sql[close..]}");
                }
                if (k < sql.Length && sql[k] == '(' && (word.Equals("MAX", StringComparison.OrdinalIgnoreCase) || word.Equals("MIN", StringComparison.OrdinalIgnoreCase))
                    && HasTopLevelComma(sql, k))
                {
                    var replacement = word.Equals("MAX", StringComparison.OrdinalIgnoreCase) ? "GREATEST" : "LEAST";
                    return ScalarMinMax(sql[..i] + replacement + sql[j..]);
                }
                i = j;
                continue;
            }
            i++;
        }
        return sql;
    }

    /// <summary>The index of the parenthesis that closes the one at <paramref name="open"/>.</summary>
    private static int Close(string sql, int open)
    {
        var depth = 0;
        for (var i = open; i < sql.Length; i++)
        {
            switch (sql[i])
            {
                case '\'': i = SkipString(sql, i) - 1; break;
                case '(': depth++; break;
                case ')': if (--depth == 0) return i; break;
            }
        }
        return sql.Length;
    }

    private static bool HasTopLevelComma(string sql, int open)
    {
        var depth = 0;
        for (var i = open; i < sql.Length; i++)
        {
            switch (sql[i])
            {
                case '\'': i = SkipString(sql, i) - 1; break;
                case '(': depth++; break;
                case ')': if (--depth == 0) return false; break;
                case ',' when depth == 1: return true;
            }
        }
        return false;
    }

    /// <summary>
    /// In <c>ON CONFLICT … DO UPDATE SET a = a + excluded.a</c> SQLite reads the bare <c>a</c> as the stored row;
    /// PostgreSQL calls it ambiguous. Qualify bare columns of the value expressions and of the WHERE with the table.
    /// </summary>
    private static string QualifyUpsert(string sql)
    {
        var set = DoUpdateSet().Match(sql);
        if (!set.Success)
            return sql;
        var into = InsertInto().Match(sql);
        if (!into.Success)
            return sql;
        var table = into.Groups["table"].Value;
        var start = set.Index + set.Length;
        var end = TopLevelKeyword(sql, "RETURNING", start);
        if (end < 0) end = sql.Length;
        var where = TopLevelKeyword(sql, "WHERE", start);
        if (where < 0 || where > end) where = end;

        var sb = new StringBuilder(sql[..start]);
        // The assignments: "col = expr, col = expr"; only the expressions are qualified.
        foreach (var (piece, last) in SplitTopLevel(sql[start..where]))
        {
            var eq = piece.IndexOf('=');
            sb.Append(piece[..(eq + 1)]).Append(Qualify(piece[(eq + 1)..], table));
            if (!last) sb.Append(',');
        }
        sb.Append(Qualify(sql[where..end], table));
        sb.Append(sql[end..]);
        return sb.ToString();
    }

    private static IEnumerable<(string Piece, bool Last)> SplitTopLevel(string text)
    {
        var depth = 0;
        var from = 0;
        for (var i = 0; i < text.Length; i++)
        {
            switch (text[i])
            {
                case '\'': i = SkipString(text, i) - 1; break;
                case '(': depth++; break;
                case ')': depth--; break;
                case ',' when depth == 0:
                    yield return (text[from..i], false);
                    from = i + 1;
                    break;
            }
        }
        yield return (text[from..], true);
    }

    private static string Qualify(string expr, string table)
    {
        var sb = new StringBuilder();
        var i = 0;
        while (i < expr.Length)
        {
            var c = expr[i];
            if (c == '\'')
            {
                var e = SkipString(expr, i);
                sb.Append(expr, i, e - i);
                i = e;
                continue;
            }
            if (c == '$' || char.IsDigit(c))
            {
                var e = i + 1;
                while (e < expr.Length && IsIdentPart(expr[e])) e++;
                sb.Append(expr, i, e - i);
                i = e;
                continue;
            }
            if (IsIdentStart(c))
            {
                var e = i;
                while (e < expr.Length && IsIdentPart(expr[e])) e++;
                var word = expr[i..e];
                var before = sb.ToString().TrimEnd();
                var next = e;
                while (next < expr.Length && char.IsWhiteSpace(expr[next])) next++;
                var qualified = before.EndsWith('.') || (next < expr.Length && (expr[next] == '.' || expr[next] == '(')) || Keywords.Contains(word);
                sb.Append(qualified ? word : table + "." + word);
                i = e;
                continue;
            }
            sb.Append(c);
            i++;
        }
        return sb.ToString();
    }

    /// <summary>Where a keyword stands outside strings and parentheses, from <paramref name="from"/> on; −1 when it does not.</summary>
    private static int TopLevelKeyword(string sql, string keyword, int from)
    {
        var depth = 0;
        for (var i = from; i < sql.Length; i++)
        {
            var c = sql[i];
            if (c == '\'') { i = SkipString(sql, i) - 1; continue; }
            if (c == '(') depth++;
            else if (c == ')') depth--;
            else if (depth == 0 && (i == 0 || !IsIdentPart(sql[i - 1])) && string.Compare(sql, i, keyword, 0, keyword.Length, StringComparison.OrdinalIgnoreCase) == 0
                     && (i + keyword.Length == sql.Length || !IsIdentPart(sql[i + keyword.Length])))
                return i;
        }
        return -1;
    }

    private static int SkipString(string sql, int quote)
    {
        var i = quote + 1;
        while (i < sql.Length)
        {
            if (sql[i] == '\'')
            {
                if (i + 1 < sql.Length && sql[i + 1] == '\'') { i += 2; continue; }
                return i + 1;
            }
            i++;
        }
        return sql.Length;
    }

    private static bool IsIdentStart(char c) => char.IsAsciiLetter(c) || c == '_';
    private static bool IsIdentPart(char c) => char.IsAsciiLetterOrDigit(c) || c == '_';

    /// <summary>Every table keeps the order its rows came in, as SQLite's rowid does.</summary>
    private static string AddRowIds(string ddl)
    {
        var sb = new StringBuilder();
        var from = 0;
        foreach (System.Text.RegularExpressions.Match m in CreateTable().Matches(ddl))
        {
            var open = m.Index + m.Length - 1;
            var depth = 0;
            var close = -1;
            for (var i = open; i < ddl.Length && close < 0; i++)
            {
                if (ddl[i] == '\'') { i = SkipString(ddl, i) - 1; continue; }
                if (ddl[i] == '(') depth++;
                else if (ddl[i] == ')' && --depth == 0) close = i;
            }
            if (close < 0)
                break;
            sb.Append(ddl, from, close - from).Append(",\n    rowid BIGINT GENERATED ALWAYS AS IDENTITY");
            from = close;
        }
        sb.Append(ddl, from, ddl.Length - from);
        return sb.ToString();
    }

    [GeneratedRegex(@"(<>|!=|<=|>=|[=<>])|\b(IS|IN|LIKE|AND|OR|NOT)\b", RegexOptions.IgnoreCase)]
    private static partial Regex Comparison();

    [GeneratedRegex(@"\bINSERT\s+OR\s+IGNORE\s+INTO\b", RegexOptions.IgnoreCase)]
    private static partial Regex InsertOrIgnore();

    [GeneratedRegex(@"\bINSERT\s+OR\s+REPLACE\s+INTO\s+(?<table>\w+)\s*\((?<cols>[^)]*)\)", RegexOptions.IgnoreCase)]
    private static partial Regex InsertOrReplace();

    [GeneratedRegex(@"\bINSERT\s+INTO\s+(?<table>\w+)", RegexOptions.IgnoreCase)]
    private static partial Regex InsertInto();

    [GeneratedRegex(@"\bON\s+CONFLICT\b[^;]*?\bDO\s+UPDATE\s+SET\b", RegexOptions.IgnoreCase)]
    private static partial Regex DoUpdateSet();

    [GeneratedRegex(@"\bINTEGER\s+PRIMARY\s+KEY\s+AUTOINCREMENT\b", RegexOptions.IgnoreCase)]
    private static partial Regex AutoIncrement();

    [GeneratedRegex(@"\bINTEGER\b", RegexOptions.IgnoreCase)]
    private static partial Regex IntegerType();

    [GeneratedRegex(@"\bREAL\b", RegexOptions.IgnoreCase)]
    private static partial Regex RealType();

    [GeneratedRegex(@"\bBLOB\b", RegexOptions.IgnoreCase)]
    private static partial Regex BlobType();

    [GeneratedRegex(@"\bCREATE\s+TABLE\s+(IF\s+NOT\s+EXISTS\s+)?\w+\s*\(", RegexOptions.IgnoreCase)]
    private static partial Regex CreateTable();
}
