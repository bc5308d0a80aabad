/*
 * Builds and upgrades the database that stores such as MatchEntryStore and PowerStore query, from
 * an ordered list of SQL scripts and one method that plays the missing ones. Apply works through a
 * single session inside one Db.Write call: the dialect prepares, the highest recorded version is
 * read, and each script past it is run and then recorded. Progress lives only in the database, so
 * calling Apply again on a current schema runs no script. The stores' column names, conflict
 * targets and stored texts have to agree with the tables declared here, so Apply must finish
 * before a store works on a new or older database.
 */
namespace Kelvaro.Server.Store;

/// <summary>
/// Schema versions of the store. Each entry moves the schema one version up; the applied
/// version is kept in schema_version, so a data directory of an older build is upgraded in place.
/// Steps are written in SQLite's dialect and run on PostgreSQL as <see cref="SqlDialect.Schema"/> spells them.
/// </summary>
public static class Migrations
{
    /// <summary>
    /// A step's place in the list is its version, so new steps go at the end: inserting, removing
    /// or reordering one shifts the numbers databases have already recorded, and editing an applied
    /// step changes nothing where it has run. Later steps lean on earlier ones, as steps 2 and 5
    /// alter tables from step 1. A NOT NULL column added to a filled table needs a default for the
    /// existing rows, such as '[]' for prizes. Keys carry store logic too: the primary key of
    /// match_power_uses makes a repeated UsePower insert conflict, so that no second use is taken
    /// from stock.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        // 1: accounts, sessions, ownership, social, records.
        """
        CREATE TABLE users (
            id TEXT PRIMARY KEY,
            username TEXT NOT NULL UNIQUE COLLATE NOCASE,
            password_hash TEXT NOT NULL,
            device_id TEXT,
            created_at INTEGER NOT NULL,
            point INTEGER NOT NULL DEFAULT 0,
            level INTEGER NOT NULL DEFAULT 1,
            xp INTEGER NOT NULL DEFAULT 0,
            coin INTEGER NOT NULL DEFAULT 0 CHECK (coin >= 0),
            username_change INTEGER NOT NULL DEFAULT 0,
            character TEXT NOT NULL,
            mobile TEXT,
            is_bot INTEGER NOT NULL DEFAULT 0,
            online INTEGER NOT NULL DEFAULT 0,
            market TEXT,
            push_token TEXT,
            app_version_code INTEGER,
            last_login_at INTEGER
        );
        CREATE INDEX users_device ON users(device_id);
        CREATE INDEX users_point ON users(point DESC);
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX sessions_user ON sessions(user_id);
        CREATE TABLE login_stamps (
            call TEXT NOT NULL,
            code TEXT NOT NULL,
            seen_at INTEGER NOT NULL,
            PRIMARY KEY (call, code)
        );
        CREATE TABLE user_characters (
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            name TEXT NOT NULL,
            level_num INTEGER NOT NULL,
            bought_at INTEGER NOT NULL,
            PRIMARY KEY (user_id, name)
        );
        CREATE TABLE user_items (
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            name TEXT NOT NULL,
            bought_at INTEGER NOT NULL,
            PRIMARY KEY (user_id, name)
        );
        CREATE TABLE user_items_select (
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            grp TEXT NOT NULL,
            item TEXT NOT NULL,
            PRIMARY KEY (user_id, grp)
        );
        CREATE TABLE user_powers (
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            name TEXT NOT NULL,
            count INTEGER NOT NULL,
            level_num INTEGER NOT NULL,
            position INTEGER NOT NULL,
            PRIMARY KEY (user_id, name)
        );
        CREATE TABLE relations (
            id TEXT PRIMARY KEY,
            kind TEXT NOT NULL CHECK (kind IN ('friend', 'block')),
            from_user TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            to_user TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            status TEXT NOT NULL,
            date_request INTEGER NOT NULL,
            date_response INTEGER
        );
        CREATE INDEX relations_from ON relations(from_user);
        CREATE INDEX relations_to ON relations(to_user);
        CREATE TABLE match_results (
            game_id TEXT NOT NULL,
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            room_level INTEGER NOT NULL,
            outcome TEXT NOT NULL CHECK (outcome IN ('win', 'loss', 'draw')),
            friends_game INTEGER NOT NULL DEFAULT 0,
            point INTEGER NOT NULL,
            reward_coin INTEGER NOT NULL,
            reward_xp INTEGER NOT NULL,
            reward_point INTEGER NOT NULL,
            answers INTEGER NOT NULL,
            correct INTEGER NOT NULL,
            answer_ms INTEGER NOT NULL,
            finished_at INTEGER NOT NULL,
            doubled TEXT NOT NULL DEFAULT '',
            PRIMARY KEY (game_id, user_id)
        );
        CREATE INDEX match_results_user ON match_results(user_id);
        CREATE TABLE daily_wheel (
            user_id TEXT PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
            last_free_at INTEGER,
            ads_day TEXT,
            ads_count INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE ads_boxes (
            user_id TEXT PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
            active_index INTEGER NOT NULL,
            cycle_started_at INTEGER NOT NULL,
            last_video_at INTEGER
        );
        CREATE TABLE mobile_codes (
            user_id TEXT PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
            mobile TEXT NOT NULL,
            code_hash TEXT NOT NULL,
            sent_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            attempts INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE comments (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            kind TEXT NOT NULL,
            rate INTEGER NOT NULL,
            text TEXT NOT NULL,
            mobile TEXT NOT NULL,
            email TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE special_leagues (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            kind TEXT,
            grp TEXT,
            group_name TEXT,
            starts_at INTEGER NOT NULL,
            ends_at INTEGER NOT NULL,
            ticket INTEGER NOT NULL,
            level_games_index TEXT NOT NULL,
            characters TEXT NOT NULL,
            ads_disable TEXT NOT NULL,
            client_search_time INTEGER,
            user_name_view TEXT,
            text TEXT NOT NULL,
            image TEXT NOT NULL
        );
        CREATE TABLE league_signups (
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            league_id TEXT NOT NULL REFERENCES special_leagues(id) ON DELETE CASCADE,
            name TEXT NOT NULL,
            family TEXT NOT NULL,
            active INTEGER NOT NULL,
            tickets_used INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL,
            PRIMARY KEY (user_id, league_id)
        );
        CREATE TABLE ranking_leagues (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            active INTEGER NOT NULL,
            period INTEGER NOT NULL,
            period_days INTEGER NOT NULL,
            period_start INTEGER NOT NULL,
            rewards TEXT NOT NULL,
            image TEXT NOT NULL
        );
        CREATE TABLE ranking_scores (
            league_id TEXT NOT NULL REFERENCES ranking_leagues(id) ON DELETE CASCADE,
            period INTEGER NOT NULL,
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            point INTEGER NOT NULL,
            xp INTEGER NOT NULL,
            PRIMARY KEY (league_id, period, user_id)
        );
        CREATE TABLE ranking_results (
            league_id TEXT NOT NULL REFERENCES ranking_leagues(id) ON DELETE CASCADE,
            period INTEGER NOT NULL,
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            rank INTEGER NOT NULL,
            reward_coin INTEGER NOT NULL,
            presented INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (league_id, period, user_id)
        );
        CREATE TABLE notices (
            id TEXT PRIMARY KEY,
            text TEXT NOT NULL,
            image TEXT,
            buttons TEXT NOT NULL,
            time_end INTEGER,
            active INTEGER NOT NULL,
            sort INTEGER NOT NULL
        );
        CREATE TABLE world (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        """,
        // 2: the display name kept with the account; the log of mobile verification requests
        // (code asks, codes sent, codes tried) that bounds them per account and per number.
        """
        ALTER TABLE users ADD COLUMN display_name TEXT;
        CREATE TABLE mobile_events (
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            mobile TEXT NOT NULL,
            kind TEXT NOT NULL CHECK (kind IN ('ask', 'send', 'try')),
            at INTEGER NOT NULL
        );
        CREATE INDEX mobile_events_user ON mobile_events(user_id, kind, at);
        CREATE INDEX mobile_events_mobile ON mobile_events(mobile, kind, at);
        CREATE INDEX mobile_events_at ON mobile_events(at);
        """,
        // 3: rewarded-video breaks and the one-time reward tokens they earn.
        """
        CREATE TABLE reward_breaks (
            id_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            zone TEXT NOT NULL,
            started_at INTEGER NOT NULL,
            ready_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            token_hash TEXT UNIQUE,
            token_expires_at INTEGER,
            used_at INTEGER
        );
        CREATE INDEX reward_breaks_user ON reward_breaks(user_id);
        """,
        // 4: account restores kept for the operator; sessions ended by a restore, so their owner hears why.
        """
        CREATE TABLE account_restores (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id TEXT REFERENCES users(id) ON DELETE CASCADE,
            address TEXT NOT NULL,
            device_hash TEXT,
            outcome TEXT NOT NULL,
            at INTEGER NOT NULL
        );
        CREATE INDEX account_restores_user ON account_restores(user_id, at);
        CREATE INDEX account_restores_address ON account_restores(address, at);
        CREATE TABLE ended_sessions (
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            reason TEXT NOT NULL,
            ended_at INTEGER NOT NULL
        );
        """,
        // 5: special leagues whose sign-ups wait for the operator's activation, their prizes, and their standings.
        """
        ALTER TABLE special_leagues ADD COLUMN signup_active INTEGER NOT NULL DEFAULT 1;
        ALTER TABLE special_leagues ADD COLUMN prizes TEXT NOT NULL DEFAULT '[]';
        ALTER TABLE special_leagues ADD COLUMN prizes_paid INTEGER NOT NULL DEFAULT 0;
        CREATE TABLE special_league_scores (
            league_id TEXT NOT NULL REFERENCES special_leagues(id) ON DELETE CASCADE,
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            point INTEGER NOT NULL,
            xp INTEGER NOT NULL,
            matches INTEGER NOT NULL,
            prize_coin INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (league_id, user_id)
        );
        """,
        // 6: the coin ledger: every change of a player's coins, with its reason and the balance after it.
        """
        CREATE TABLE coin_ledger (
            id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            amount INTEGER NOT NULL,
            reason TEXT NOT NULL,
            detail TEXT,
            refund_of TEXT UNIQUE,
            balance INTEGER NOT NULL,
            at INTEGER NOT NULL
        );
        CREATE INDEX coin_ledger_user ON coin_ledger(user_id, at);
        """,
        // 7: each player's entry into a match with its fee, until the match has a result or is given
        // back as no contest, and the power uses spent in each match.
        """
        CREATE TABLE match_entries (
            room_id TEXT NOT NULL,
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            fee_entry TEXT,
            fee INTEGER NOT NULL,
            node TEXT NOT NULL,
            stage INTEGER NOT NULL,
            started_at INTEGER NOT NULL,
            settled TEXT NOT NULL DEFAULT '',
            settled_at INTEGER,
            PRIMARY KEY (room_id, user_id)
        );
        CREATE INDEX match_entries_open ON match_entries(settled, node);
        CREATE INDEX match_entries_user ON match_entries(user_id, started_at);
        CREATE TABLE match_power_uses (
            room_id TEXT NOT NULL,
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            name TEXT NOT NULL,
            PRIMARY KEY (room_id, user_id, name)
        );
        """,
        // 8: each account's skill rating; the replays of finished matches and whose recent matches they are.
        """
        CREATE TABLE user_ratings (
            user_id TEXT PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
            rating REAL NOT NULL,
            deviation REAL NOT NULL,
            volatility REAL NOT NULL,
            matches INTEGER NOT NULL,
            updated_at INTEGER NOT NULL
        );
        CREATE TABLE match_replays (
            game_id TEXT PRIMARY KEY,
            stage INTEGER NOT NULL,
            finished_at INTEGER NOT NULL,
            players TEXT NOT NULL,
            summary TEXT NOT NULL
        );
        CREATE INDEX match_replays_finished ON match_replays(finished_at);
        CREATE TABLE replay_owners (
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            game_id TEXT NOT NULL REFERENCES match_replays(game_id) ON DELETE CASCADE,
            finished_at INTEGER NOT NULL,
            outcome TEXT NOT NULL,
            PRIMARY KEY (user_id, game_id)
        );
        CREATE INDEX replay_owners_user ON replay_owners(user_id, finished_at);
        """,
    ];

    /// <summary>Brings the schema to the newest version; returns the version found before.</summary>
    public static int Apply(Db db) => db.Write(s =>
    {
        // The dialect gets the session first, so whatever it sets up is in place before
        // schema_version is created or read and before a step runs. The call does not depend on
        // the version found: it happens on each Apply, also when the schema is already current, so
        // an implementation has to bear being repeated on a database that is full of tables and
        // data. It also cannot count on schema_version being there, because on a new database the
        // next statement creates it.
        s.Dialect.BeforeMigrations(s);
        // This table stands outside Steps because it has to be readable before the first step can
        // be chosen. IF NOT EXISTS lets the same line serve a new database, where it creates the
        // table, and an existing one, where it leaves the recorded versions alone. Without it the
        // second start on the same data would fail here. The steps themselves use plain CREATE
        // TABLE, and rely on the version check below to run once.
        s.ExecSchema("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        // MAX over an empty table gives one row holding NULL, which COALESCE turns into 0, so a
        // new database starts with the first step. The table gains a row per applied version, and
        // the highest one counts whatever order the rows come back in: rows 1, 2, 3, 4 and 5 give
        // 5. The narrowing cast to int loses nothing, as the versions written here are bounded by
        // the length of Steps.
        var found = (int)s.Long("SELECT COALESCE(MAX(version), 0) FROM schema_version");
        // The version already reached is also the index of the next step, because versions count
        // from 1 and the list from 0. With 8 steps and 5 found, v takes 5, 6 and 7, which runs the
        // steps commented 6, 7 and 8. With 8 found the loop is skipped. A recorded version above
        // the length of the list skips it as well, leaving that schema as it stands.
        for (var v = found; v < Steps.Count; v++)
        {
            // The step runs before its version is recorded, so when it throws, the exception
            // leaves the loop with no row written for it and no later step is tried on a schema
            // that lacks its tables. Each entry is a script of several statements, which
            // ExecSchema takes as one text. Inside a script the order matters as well:
            // match_replays in step 8 has to come before replay_owners, whose foreign key refers
            // to it.
            s.ExecSchema(Steps[v]);
            // The number stored is the version reached, one more than the index: Steps[0] records
            // 1 and Steps[7] records 8. Storing v itself would make the next Apply run the last
            // step again, and its CREATE TABLE would fail on tables that exist. A row is added and
            // none is replaced, so a database built from nothing ends with the rows 1 to 8, and
            // the MAX above finds the newest.
            s.Exec("INSERT INTO schema_version (version) VALUES ($1)", v + 1);
        }
        // The loop leaves this value untouched, so the caller learns where the upgrade began, not
        // where it ended. With 8 steps, 0 means the schema was built from nothing, 5 means three
        // steps were added, and 8 means no step was needed. Comparing it with Steps.Count tells
        // whether this call changed the schema.
        return found;
    });
}
