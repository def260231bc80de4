using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Lumora.LocalServer.Storage;

/// <summary>Why the stand-in's database cannot be used; names the file.</summary>
public sealed class LocalDatabaseException(string path, string reason, Exception? inner = null)
    : Exception("The local server's database " + path + " cannot be used: " + reason, inner)
{
    public string FilePath { get; } = path;
}

/// <summary>
/// The stand-in's one SQLite file: created readable by the owner only and brought to the newest
/// schema when opened. One connection, used under a lock; other processes on the same file wait
/// for each other through SQLite's own locking.
/// </summary>
public sealed class LocalDatabase : IDisposable
{
    public const string FileName = "local-server.db";

    private const UnixFileMode FileMode600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode DirMode700 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const int ConstraintError = 19, CorruptError = 11;

    /// <summary>
    /// Each entry takes the schema one version further; <c>PRAGMA user_version</c> counts those run.
    /// Later tables are added as new entries, never by editing a shipped one.
    /// </summary>
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE accounts (
            id              INTEGER PRIMARY KEY AUTOINCREMENT,
            uuid            TEXT    NOT NULL,
            uuid_key        TEXT    NOT NULL UNIQUE,
            email           TEXT,
            login_type      INTEGER NOT NULL,
            login_id        TEXT    NOT NULL,
            character_slots INTEGER NOT NULL DEFAULT 2,
            orvel           INTEGER NOT NULL DEFAULT 0,
            UNIQUE (login_type, login_id)
        );
        CREATE TABLE characters (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
            profile_id    INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            name          TEXT    NOT NULL,
            name_key      TEXT    NOT NULL UNIQUE,
            hero_id       INTEGER NOT NULL,
            gender_id     INTEGER NOT NULL,
            school_id     INTEGER NOT NULL,
            face_id       INTEGER NOT NULL,
            hair_style_id INTEGER NOT NULL,
            map_id        INTEGER NOT NULL DEFAULT 1,
            exp           INTEGER NOT NULL DEFAULT 0,
            gold          INTEGER NOT NULL DEFAULT 0,
            backpack_size INTEGER NOT NULL DEFAULT 1,
            life_points   INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX characters_of_profile ON characters(profile_id);
        """,
        // Where a character stands in its map (world units); none until the world first placed it.
        """
        ALTER TABLE characters ADD COLUMN pos_x REAL;
        ALTER TABLE characters ADD COLUMN pos_y REAL;
        ALTER TABLE characters ADD COLUMN pos_z REAL;
        """,
        """
        CREATE TABLE bindings (
            profile_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            provider   TEXT    NOT NULL,
            account_id TEXT    NOT NULL,
            PRIMARY KEY (profile_id, provider),
            UNIQUE (provider, account_id)
        );
        INSERT INTO bindings (profile_id, provider, account_id)
            SELECT id, CASE login_type WHEN 2 THEN 'google' WHEN 3 THEN 'facebook' WHEN 4 THEN 'gamecenter' ELSE 'apple' END, login_id
            FROM accounts WHERE login_type BETWEEN 2 AND 5;
        """,
        // Items characters own; a slot is unique within each of a character's two backpacks.
        """
        CREATE TABLE owned_items (
            id           INTEGER PRIMARY KEY AUTOINCREMENT,
            character_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
            equipment_id INTEGER NOT NULL,
            quantity     INTEGER NOT NULL DEFAULT 1,
            expiration   INTEGER NOT NULL DEFAULT 0,
            slot         INTEGER NOT NULL,
            costume      INTEGER NOT NULL DEFAULT 0,
            equipped     INTEGER NOT NULL DEFAULT 0,
            level        INTEGER NOT NULL DEFAULT 0,
            UNIQUE (character_id, costume, slot)
        );
        CREATE INDEX owned_items_of_character ON owned_items(character_id);
        """,
        // Staff characters, for the spectator tool.
        """
        ALTER TABLE characters ADD COLUMN is_gm INTEGER NOT NULL DEFAULT 0;
        """,
        // The quests a character holds: its step, state and what each objective has collected so far.
        """
        CREATE TABLE character_quests (
            character_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
            quest_id     INTEGER NOT NULL,
            step         INTEGER NOT NULL DEFAULT 0,
            state        INTEGER NOT NULL DEFAULT 1,
            collected    TEXT    NOT NULL DEFAULT '',
            PRIMARY KEY (character_id, quest_id)
        );
        ALTER TABLE characters ADD COLUMN save_map INTEGER;
        ALTER TABLE characters ADD COLUMN save_x REAL;
        ALTER TABLE characters ADD COLUMN save_y REAL;
        ALTER TABLE characters ADD COLUMN save_z REAL;
        """,
        // The skills a character learned and their levels; skills_given marks that its class's first skills were handed out.
        """
        CREATE TABLE character_skills (
            character_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
            skill_id     INTEGER NOT NULL,
            level        INTEGER NOT NULL DEFAULT 1,
            PRIMARY KEY (character_id, skill_id)
        );
        ALTER TABLE characters ADD COLUMN skills_given INTEGER NOT NULL DEFAULT 0;
        """,
        // A hash of the device token of the sign-in that made the account ('' when it came with none); a sign-in by
        // its login id must bring the same token. Accounts made before this are tied to the next token that signs in.
        """
        ALTER TABLE accounts ADD COLUMN device_key TEXT;
        """,
        // An owned item's rolled attributes (packed as ItemRolls packs them) and the charge of a ride or pet.
        """
        ALTER TABLE owned_items ADD COLUMN rolls INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE owned_items ADD COLUMN energy INTEGER NOT NULL DEFAULT 65535;
        """,
        // Friendships, kept once in each direction; the stat points a character put into each stat; the emotes it owns.
        """
        CREATE TABLE friends (
            character_id INTEGER NOT NULL,
            friend_id    INTEGER NOT NULL,
            PRIMARY KEY (character_id, friend_id)
        );
        ALTER TABLE characters ADD COLUMN str_points INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE characters ADD COLUMN agi_points INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE characters ADD COLUMN int_points INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE characters ADD COLUMN vit_points INTEGER NOT NULL DEFAULT 0;
        CREATE TABLE character_emotes (
            id           INTEGER PRIMARY KEY AUTOINCREMENT,
            character_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
            emote_id     INTEGER NOT NULL,
            UNIQUE (character_id, emote_id)
        );
        """,
        // The account bank (one row a purchase), the premium-currency ledger and the account's locker.
        """
        CREATE TABLE profile_equipments (
            id                INTEGER PRIMARY KEY AUTOINCREMENT,
            profile_id        INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            coin_equipment_id INTEGER NOT NULL
        );
        CREATE INDEX profile_equipments_of_profile ON profile_equipments(profile_id);
        CREATE TABLE coin_transactions (
            id           INTEGER PRIMARY KEY AUTOINCREMENT,
            profile_id   INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            amount       INTEGER NOT NULL,
            payment_type INTEGER NOT NULL,
            payload_type TEXT,
            payload_id   INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX coin_transactions_of_profile ON coin_transactions(profile_id);
        CREATE TABLE locker_items (
            id           INTEGER PRIMARY KEY,
            profile_id   INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            equipment_id INTEGER NOT NULL,
            quantity     INTEGER NOT NULL DEFAULT 1,
            expiration   INTEGER NOT NULL DEFAULT 0,
            level        INTEGER NOT NULL DEFAULT 0,
            rolls        INTEGER NOT NULL DEFAULT 0,
            energy       INTEGER NOT NULL DEFAULT 65535
        );
        CREATE INDEX locker_items_of_profile ON locker_items(profile_id);
        """,
        // Ranked-duel standings, one per character and class, and the history of each character's ranked fights.
        """
        CREATE TABLE mmr_points (
            character_id  INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
            hero_id       INTEGER NOT NULL,
            points        INTEGER NOT NULL DEFAULT 0,
            credit_points REAL    NOT NULL DEFAULT 0,
            season        INTEGER NOT NULL DEFAULT 1,
            PRIMARY KEY (character_id, hero_id)
        );
        CREATE TABLE mmr_history (
            id                INTEGER PRIMARY KEY AUTOINCREMENT,
            character_id      INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
            hero_id           INTEGER NOT NULL,
            enemy_id          INTEGER NOT NULL,
            enemy_name        TEXT    NOT NULL,
            points            INTEGER NOT NULL,
            old_points        INTEGER NOT NULL,
            credit_points     REAL    NOT NULL,
            old_credit_points REAL    NOT NULL,
            season            INTEGER NOT NULL DEFAULT 1
        );
        CREATE INDEX mmr_history_of ON mmr_history(character_id);
        """,
        // Mail, account mail and the days of attendance claimed.
        """
        CREATE TABLE mails (
            id             INTEGER PRIMARY KEY AUTOINCREMENT,
            character_id   INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
            description_id INTEGER NOT NULL,
            is_claimed     INTEGER NOT NULL DEFAULT 0,
            expiration     INTEGER NOT NULL
        );
        CREATE TABLE daily_logins (
            character_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
            event_id     INTEGER NOT NULL,
            day          INTEGER NOT NULL,
            claimed_on   TEXT NOT NULL,
            PRIMARY KEY (character_id, event_id, day)
        );
        CREATE TABLE profile_mails (
            id             INTEGER PRIMARY KEY AUTOINCREMENT,
            profile_id     INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            description_id INTEGER NOT NULL,
            name           TEXT NOT NULL DEFAULT '',
            message        TEXT NOT NULL DEFAULT '',
            is_claimed     INTEGER NOT NULL DEFAULT 0,
            expiration     INTEGER NOT NULL
        );
        """,
        // Player stalls: one per owner at a numbered slot of a map, kept while the owner is offline; the listed items with their prices.
        """
        CREATE TABLE stalls (
            owner_id INTEGER PRIMARY KEY REFERENCES characters(id) ON DELETE CASCADE,
            title    TEXT    NOT NULL,
            slot     INTEGER NOT NULL UNIQUE,
            map_id   INTEGER NOT NULL
        );
        CREATE TABLE stall_items (
            item_id  INTEGER PRIMARY KEY REFERENCES owned_items(id) ON DELETE CASCADE,
            owner_id INTEGER NOT NULL REFERENCES stalls(owner_id) ON DELETE CASCADE,
            price    INTEGER NOT NULL,
            position INTEGER NOT NULL
        );
        """,
        // Guilds (the bot guild is not kept: it is made afresh), their members, the logo and the alliances, one row each
        // way; an ally may be the bot guild. Guild ids start at 100 and are never given twice.
        """
        CREATE TABLE guilds (
            id       INTEGER PRIMARY KEY AUTOINCREMENT,
            name     TEXT    NOT NULL,
            name_key TEXT    NOT NULL UNIQUE,
            school   INTEGER NOT NULL DEFAULT 0,
            rank     INTEGER NOT NULL DEFAULT 0,
            notice   TEXT    NOT NULL DEFAULT '',
            logo     BLOB
        );
        INSERT INTO sqlite_sequence (name, seq) VALUES ('guilds', 99);
        CREATE TABLE guild_members (
            character_id INTEGER PRIMARY KEY REFERENCES characters(id) ON DELETE CASCADE,
            guild_id     INTEGER NOT NULL REFERENCES guilds(id) ON DELETE CASCADE,
            position     INTEGER NOT NULL,
            alias        TEXT    NOT NULL DEFAULT ''
        );
        CREATE INDEX guild_members_of_guild ON guild_members(guild_id);
        CREATE TABLE guild_alliances (
            guild_id INTEGER NOT NULL,
            ally_id  INTEGER NOT NULL,
            PRIMARY KEY (guild_id, ally_id)
        );
        """,
    ];

    private readonly SqliteConnection _connection;
    private readonly object _gate = new();
    private readonly bool _deleteOnDispose;
    private bool _disposed;

    private LocalDatabase(string path, bool deleteOnDispose)
    {
        FilePath = path;
        _deleteOnDispose = deleteOnDispose;
        PrepareFile(path);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One connection for the life of the database; the file is closed when it is disposed.
            Pooling = false,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString());
        try
        {
            _connection.Open();
            CheckPages();
            Migrate();
        }
        catch (SqliteException e)
        {
            _connection.Dispose();
            throw new LocalDatabaseException(path, e.Message, e);
        }
        catch (LocalDatabaseException)
        {
            _connection.Dispose();
            throw;
        }
    }

    public string FilePath { get; }

    /// <summary>The schema version the file is at (the newest once opened).</summary>
    public static int NewestVersion => Migrations.Length;

    /// <summary>$XDG_DATA_HOME/lumora/local-server.db, or ~/.local/share/lumora/local-server.db.</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The base-directory rules say a relative value is to be ignored.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "lumora", FileName);
    }

    /// <summary>Opens (creating when missing) and migrates the file at <paramref name="path"/>.</summary>
    public static LocalDatabase Open(string path) => new(Path.GetFullPath(path), deleteOnDispose: false);

    /// <summary>A database in a fresh temporary file, removed again on dispose (for tests).</summary>
    public static LocalDatabase OpenTemporary()
        => new(Path.Combine(Path.GetTempPath(), "lumora-local-" + Guid.NewGuid().ToString("N") + ".db"), deleteOnDispose: true);

    /// <summary>Whether an exception is a uniqueness or other constraint refusal.</summary>
    public static bool IsConstraint(SqliteException e) => e.SqliteErrorCode == ConstraintError;

    /// <summary>Runs <paramref name="work"/> on the connection, alone.</summary>
    public T Read<T>(Func<SqliteConnection, T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return work(_connection);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction, taken at once so that a read and the
    /// write that depends on it cannot interleave with another process's.
    /// </summary>
    public T Write<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var tx = _connection.BeginTransaction(deferred: false);
            var result = work(_connection, tx);
            tx.Commit();
            return result;
        }
    }

    /// <summary>A command with named parameters ($name); values never become part of the SQL text.</summary>
    public static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>
    /// Reads every page before anything is written: a file whose header holds but whose pages are damaged
    /// would otherwise fail in the middle of some later request or write, and be written over.
    /// </summary>
    private void CheckPages()
    {
        string? verdict;
        try
        {
            using var check = Command(_connection, null, "PRAGMA quick_check(1);");
            verdict = check.ExecuteScalar() as string;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == CorruptError)
        {
            verdict = e.Message;
        }
        if (verdict != "ok")
            throw new LocalDatabaseException(FilePath, "it is damaged (" + (verdict ?? "no answer to the check")
                + "); it was left as it is. Restore a copy, or move it away to start afresh.");
    }

    private void Migrate()
    {
        using var tx = _connection.BeginTransaction(deferred: false);
        long version;
        using (var get = Command(_connection, tx, "PRAGMA user_version;")) version = (long)get.ExecuteScalar()!;
        if (version > Migrations.Length)
            throw new LocalDatabaseException(FilePath, "it was made by a newer version of the local server (schema "
                + version.ToString(CultureInfo.InvariantCulture) + ", this one knows " + Migrations.Length.ToString(CultureInfo.InvariantCulture) + ").");
        for (var v = (int)version; v < Migrations.Length; v++)
        {
            using (var step = Command(_connection, tx, Migrations[v])) step.ExecuteNonQuery();
            // PRAGMA takes no parameters; the value is this loop's own counter.
            using var set = Command(_connection, tx, "PRAGMA user_version = " + (v + 1).ToString(CultureInfo.InvariantCulture) + ";");
            set.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>The folder (0700 when made here) and the file (always 0600) before SQLite opens it.</summary>
    private static void PrepareFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(dir);
                return;
            }
            if (!Directory.Exists(dir)) Directory.CreateDirectory(dir, DirMode700);
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, UnixCreateMode = FileMode600 })) { }
            // A file made by hand or by an older build may be readable by others: it holds sign-in tokens.
            if ((File.GetUnixFileMode(path) & ~FileMode600) != 0) File.SetUnixFileMode(path, FileMode600);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocalDatabaseException(path, e.Message, e);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _connection.Dispose();
        }
        if (!_deleteOnDispose) return;
        foreach (var suffix in new[] { "", "-journal", "-wal", "-shm" })
        {
            try { File.Delete(FilePath + suffix); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
