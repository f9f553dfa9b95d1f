/*
 * Holds the SQL text that builds the game server's SQLite tables, and two lists of table names for
 * code that walks them; nothing here runs SQL. Most tables point at players through player_id, and
 * rewards and sign_ins point at showings as well, which is what fixes the order of the name lists.
 * SQLite checks those references only on a connection with foreign_keys switched on, as
 * SqliteDatabase.Open does. A step that adds a table calls for an entry in TablesChildrenFirst,
 * ahead of the tables it references, and in GameTables too if it holds game data.
 */
namespace SlideMerge.Server.Storage;

/// <summary>
/// The SQLite schema steps, applied in order and counted in PRAGMA user_version (PostgreSQL has its own in
/// <see cref="PostgresSchema"/>, with the same tables and keys). Never edit a shipped step:
/// append a new one, so every older data folder migrates the same way.
/// </summary>
internal static class Schema
{
    /// <summary>
    /// An entry's position is its version: the first takes an empty file from user_version 0 to 1,
    /// the second from 1 to 2, so inserting or reordering entries would make an existing file skip
    /// or repeat a step. The keys and checks hold rules too: hongbao and balance stay within 0 to
    /// 2147483647, so a debit of 5 from a purse of 3 fails instead of storing -2; showing_id as the
    /// key of rewards allows one reward per showing, and (player_id, day) one sign-in per player
    /// and day. AUTOINCREMENT keeps a deleted player's id from being given out again.
    /// </summary>
    public static readonly IReadOnlyList<string> Migrations =
    [
        """
        CREATE TABLE players(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            kind TEXT NOT NULL CHECK (kind IN ('guest', 'wechat')),
            ident TEXT NOT NULL,
            nickname TEXT NOT NULL,
            headimg TEXT NOT NULL,
            channel TEXT NOT NULL,
            reg_time INTEGER NOT NULL,
            hongbao INTEGER NOT NULL DEFAULT 0 CHECK (hongbao BETWEEN 0 AND 2147483647),
            balance INTEGER NOT NULL DEFAULT 0 CHECK (balance BETWEEN 0 AND 2147483647),
            qq TEXT,
            gm_oaid TEXT,
            watch_ad INTEGER NOT NULL DEFAULT 1,
            last_login INTEGER NOT NULL,
            login_count INTEGER NOT NULL DEFAULT 0,
            UNIQUE (kind, ident));

        CREATE TABLE ledger(
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            purse TEXT NOT NULL CHECK (purse IN ('hongbao', 'balance')),
            delta INTEGER NOT NULL,
            reason TEXT NOT NULL,
            ref TEXT NOT NULL,
            created INTEGER NOT NULL);
        CREATE INDEX ledger_player ON ledger(player_id);

        CREATE TABLE device_reports(
            id INTEGER PRIMARY KEY,
            player_id INTEGER REFERENCES players(id),
            kind TEXT NOT NULL,
            created INTEGER NOT NULL,
            watch_ad INTEGER,
            facts TEXT NOT NULL);
        CREATE INDEX device_reports_player ON device_reports(player_id);

        CREATE TABLE ad_keys(
            key TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            issued INTEGER NOT NULL,
            used INTEGER,
            show_id INTEGER);

        CREATE TABLE showings(
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            type_code INTEGER NOT NULL,
            day TEXT NOT NULL,
            created INTEGER NOT NULL,
            status INTEGER NOT NULL,
            request_id TEXT,
            ecpm INTEGER,
            video_point TEXT,
            show_stime INTEGER,
            ad_code TEXT,
            reward INTEGER NOT NULL DEFAULT 0,
            security_key TEXT,
            record TEXT,
            recorded INTEGER,
            updates INTEGER NOT NULL DEFAULT 0,
            divisions INTEGER NOT NULL DEFAULT 0,
            clicks INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX showings_player_day ON showings(player_id, day, type_code);

        CREATE TABLE rewards(
            showing_id INTEGER PRIMARY KEY REFERENCES showings(id),
            player_id INTEGER NOT NULL REFERENCES players(id),
            amount INTEGER NOT NULL,
            kind TEXT NOT NULL,
            created INTEGER NOT NULL);

        CREATE TABLE sign_ins(
            player_id INTEGER NOT NULL REFERENCES players(id),
            day TEXT NOT NULL,
            sign_id INTEGER NOT NULL,
            showing_id INTEGER NOT NULL REFERENCES showings(id),
            amount INTEGER NOT NULL,
            created INTEGER NOT NULL,
            PRIMARY KEY (player_id, day));

        CREATE TABLE withdrawals(
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            entry_id INTEGER NOT NULL,
            money_type INTEGER NOT NULL,
            units INTEGER NOT NULL CHECK (units > 0),
            price TEXT NOT NULL,
            pay_type TEXT NOT NULL,
            tx_type INTEGER NOT NULL,
            pos INTEGER NOT NULL,
            status INTEGER NOT NULL,
            created INTEGER NOT NULL,
            verify_time INTEGER,
            black_box TEXT);
        CREATE INDEX withdrawals_player ON withdrawals(player_id, created);

        CREATE TABLE offer_clicks(
            player_id INTEGER NOT NULL REFERENCES players(id),
            mission_id INTEGER NOT NULL,
            platform_code TEXT NOT NULL,
            first_click INTEGER NOT NULL,
            last_click INTEGER NOT NULL,
            clicks INTEGER NOT NULL,
            settled INTEGER,
            PRIMARY KEY (player_id, mission_id));

        CREATE TABLE qq_binds(
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            qq TEXT NOT NULL,
            created INTEGER NOT NULL);

        CREATE TABLE activity_logs(
            id INTEGER PRIMARY KEY,
            player_id INTEGER REFERENCES players(id),
            created INTEGER NOT NULL,
            log TEXT NOT NULL,
            api TEXT NOT NULL);

        CREATE TABLE ping_reports(
            id INTEGER PRIMARY KEY,
            player_id INTEGER REFERENCES players(id),
            created INTEGER NOT NULL,
            ping TEXT NOT NULL,
            tag INTEGER NOT NULL);
        """,
        // A money request seen once, named by its signature and time stamp, with the reply it got (null while
        // the first one still runs).
        """
        CREATE TABLE replays(
            player_id INTEGER NOT NULL REFERENCES players(id),
            path TEXT NOT NULL,
            signature TEXT NOT NULL,
            stamp INTEGER NOT NULL,
            created INTEGER NOT NULL,
            reply TEXT,
            PRIMARY KEY (player_id, path, signature, stamp));

        -- "Credited once" and "paid once" held by the database itself: each showing, order and offer is booked once.
        CREATE UNIQUE INDEX ledger_once ON ledger(player_id, purse, ref) WHERE ref <> '';

        CREATE TABLE risk_counts(
            rule INTEGER NOT NULL,
            player_id INTEGER NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (rule, player_id));
        """,
    ];

    /// <summary>Tables of the game's data (not the server's own bookkeeping of requests), in <see cref="TablesChildrenFirst"/> order.</summary>
    public static readonly string[] GameTables =
    [
        "rewards", "sign_ins", "ledger", "withdrawals", "offer_clicks", "qq_binds", "activity_logs", "ping_reports",
        "device_reports", "ad_keys", "showings", "players",
    ];

    /// <summary>Tables in an order that respects the foreign keys when emptied from first to last.</summary>
    public static readonly string[] TablesChildrenFirst =
    [
        "replays", "risk_counts", "rewards", "sign_ins", "ledger", "withdrawals", "offer_clicks", "qq_binds", "activity_logs", "ping_reports",
        "device_reports", "ad_keys", "showings", "players",
    ];
}
