/*
 * Holds accounts, login tokens, songs, favourites and servable files in one database, each public
 * call opening a pooled connection for its own work. Changing methods go through Write, which
 * holds writeGate while their delegate runs; lookups open a connection without the gate.
 * Unfiltered song lists are answered from an in-memory snapshot of the whole library, joined to
 * the user's favourites in code, while searches run in SQL against a folded text column. A method
 * that changes songs must clear that snapshot before it leaves the gate. The constructor sets
 * journal mode, then tables, then search texts, and has to finish before any other call.
 */
using System.Text;
using Microsoft.Data.Sqlite;

namespace DrumPractice.SongServer.Store;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. Reads run side by side on
/// pooled connections; writes take turns through one gate, so no writer ever meets a busy
/// database. Every value from outside goes in as a parameter.
/// </summary>
public sealed class SqliteSongStore : ISongStore
{
    public const string FileName = "library.db";

    readonly string connectionString;
    /// <summary>
    /// Taken by writers and by the building of the snapshot, so a snapshot read from old rows can't
    /// be published after a write has cleared it. It covers this instance only; a writer elsewhere
    /// on the same file is waited for by the connection's 30-second timeout.
    /// </summary>
    readonly object writeGate = new();

    public SqliteSongStore(string path)
    {
        // Made owner-only before SQLite opens it; its log files take the same mode.
        if (!File.Exists(path) && !OperatingSystem.IsWindows())
            new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            }).Dispose();
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        // The order counts: UpdateSearchTexts selects from songs, so the schema has to exist
        // first, even in a brand-new file.
        using var c = Open();
        Execute(c, "PRAGMA journal_mode=WAL;");
        Execute(c, Schema);
        UpdateSearchTexts(c);
    }

    /// <summary>The search texts' make; a library of an older make gets its search texts anew when opened.</summary>
    const int SearchTextVersion = 1;

    /// <summary>
    /// Libraries made when the search text still held the credit line look in each title and
    /// the style its title names instead (the song's other styles are known only at seeding).
    /// </summary>
    static void UpdateSearchTexts(SqliteConnection c)
    {
        // SQLite starts user_version at 0 in a new file, so a fresh library passes through here
        // once too, finds no titles and just gets its mark.
        using (var version = Command(c, "PRAGMA user_version"))
            if (Convert.ToInt32(version.ExecuteScalar()) >= SearchTextVersion) return;
        using var tx = c.BeginTransaction();
        // Titles are gathered first and the reader is closed before the updates begin, so no row
        // is changed while the same table is still being read.
        var titles = new List<(string Id, string Title)>();
        using (var read = Command(c, "SELECT id, title FROM songs"))
        {
            read.Transaction = tx;
            using var r = read.ExecuteReader();
            while (r.Read()) titles.Add((r.GetString(0), r.GetString(1)));
        }
        foreach (var (id, title) in titles)
        {
            using var update = Command(c, "UPDATE songs SET search_text = $search WHERE id = $id",
                ("$search", SearchText(title, Seed.StyleWords.KeywordsOfTitle(title))), ("$id", id));
            update.Transaction = tx;
            update.ExecuteNonQuery();
        }
        using (var mark = Command(c, $"PRAGMA user_version = {SearchTextVersion}"))
        {
            mark.Transaction = tx;
            mark.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>
    /// Times are Unix milliseconds. No foreign keys are declared, so rows that belong to an account
    /// or a song must be deleted by the methods below. IF NOT EXISTS leaves an existing table as it
    /// is: a column added here does not reach a library that already has that table.
    /// </summary>
    const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            email TEXT NOT NULL,
            sex INTEGER NOT NULL,
            salt BLOB NOT NULL,
            digest BLOB NOT NULL,
            iterations INTEGER NOT NULL,
            created INTEGER NOT NULL,
            last_login INTEGER,
            wrong_passwords INTEGER NOT NULL DEFAULT 0,
            locked_until INTEGER);
        CREATE TABLE IF NOT EXISTS tokens(
            digest BLOB PRIMARY KEY,
            account_id INTEGER NOT NULL,
            created INTEGER NOT NULL,
            expires INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS tokens_by_account ON tokens(account_id, created);
        CREATE TABLE IF NOT EXISTS songs(
            id TEXT PRIMARY KEY,
            title TEXT NOT NULL,
            icon TEXT NOT NULL,
            author_lyric TEXT NOT NULL,
            author_composer TEXT NOT NULL,
            midi TEXT NOT NULL,
            xml TEXT NOT NULL,
            accompany TEXT NOT NULL,
            example TEXT NOT NULL,
            used_count INTEGER NOT NULL,
            level INTEGER NOT NULL,
            created INTEGER NOT NULL,
            key_num INTEGER NOT NULL,
            contain_chord INTEGER NOT NULL,
            search_text TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS songs_by_time ON songs(created DESC, id);
        CREATE INDEX IF NOT EXISTS songs_by_plays ON songs(used_count DESC, id);
        CREATE TABLE IF NOT EXISTS favourites(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL,
            song_id TEXT NOT NULL,
            created INTEGER NOT NULL,
            UNIQUE(account_id, song_id));
        CREATE TABLE IF NOT EXISTS song_files(
            path TEXT PRIMARY KEY,
            file_name TEXT NOT NULL,
            content_type TEXT NOT NULL);
        """;

    SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// A null argument becomes DBNull, which is how ADO.NET passes SQL NULL. The caller owns the
    /// command and disposes it.
    /// </summary>
    static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// Anything finer than a millisecond is cut off, and Time gives back UTC whatever offset went
    /// in. Comparisons in SQL are therefore between whole milliseconds.
    /// </summary>
    static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();
    static DateTimeOffset Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    /// <summary>Names that differ only in case, or in how a character is composed, are one name.</summary>
    internal static string NameKey(string name) => name.Normalize(NormalizationForm.FormC).ToLowerInvariant();

    /// <summary>
    /// The connection is opened inside the lock and returned to the pool before the lock is let go.
    /// A delegate that runs several statements needs its own transaction, as each statement
    /// otherwise commits by itself.
    /// </summary>
    T Write<T>(Func<SqliteConnection, T> work)
    {
        lock (writeGate)
        {
            using var c = Open();
            return work(c);
        }
    }

    void Write(Action<SqliteConnection> work) => Write(c => { work(c); return 0; });

    /// <summary>
    /// The UNIQUE name_key decides, not a lookup beforehand, so two registrations of one name can't
    /// both succeed. A conflict inserts nothing, ExecuteNonQuery gives 0, and the answer is false.
    /// </summary>
    public bool AddAccount(NewAccount a) => Write(c =>
    {
        using var cmd = Command(c, """
            INSERT INTO accounts(name, name_key, email, sex, salt, digest, iterations, created)
            VALUES($name, $key, $email, $sex, $salt, $digest, $iterations, $created)
            ON CONFLICT(name_key) DO NOTHING
            """,
            ("$name", a.Name), ("$key", NameKey(a.Name)), ("$email", a.Email), ("$sex", a.Sex),
            ("$salt", a.Salt), ("$digest", a.Digest), ("$iterations", a.Iterations), ("$created", Ms(a.Created)));
        return cmd.ExecuteNonQuery() == 1;
    });

    /// <summary>
    /// Looks up by the same key AddAccount stored, but returns the name as it was spelled at
    /// registration. Null when no account has that key.
    /// </summary>
    public Account? FindAccount(string name)
    {
        using var c = Open();
        using var cmd = Command(c, """
            SELECT id, name, email, sex, salt, digest, iterations, created, last_login, locked_until
            FROM accounts WHERE name_key = $key
            """, ("$key", NameKey(name)));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new Account(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), (byte[])r[4], (byte[])r[5],
            r.GetInt32(6), Time(r.GetInt64(7)), r.IsDBNull(8) ? null : Time(r.GetInt64(8)),
            r.IsDBNull(9) ? null : Time(r.GetInt64(9)));
    }

    /// <summary>
    /// RETURNING gives the new count from the very statement that raised it, so parallel wrong
    /// guesses each get their own number. An unknown id updates no row and answers 0.
    /// </summary>
    public int CountWrongPassword(long accountId) => Write(c =>
    {
        using var cmd = Command(c, "UPDATE accounts SET wrong_passwords = wrong_passwords + 1 WHERE id = $id RETURNING wrong_passwords",
            ("$id", accountId));
        return Convert.ToInt32(cmd.ExecuteScalar() ?? 0);
    });

    /// <summary>
    /// Resets the count along with setting the lock, so the next wrong password counted is number 1
    /// again rather than one past the threshold.
    /// </summary>
    public void LockAccount(long accountId, DateTimeOffset until) => Write(c =>
    {
        using var cmd = Command(c, "UPDATE accounts SET locked_until = $until, wrong_passwords = 0 WHERE id = $id",
            ("$id", accountId), ("$until", Ms(until)));
        cmd.ExecuteNonQuery();
    });

    /// <summary>
    /// The lock test sits in the UPDATE's own WHERE, leaving no gap between testing and writing. A
    /// lock ends at its exact millisecond: locked until 1000, a login at 999 fails and one at 1000
    /// passes. An unknown id also gives false.
    /// </summary>
    public bool RecordLogin(long accountId, DateTimeOffset at) => Write(c =>
    {
        using var cmd = Command(c, """
            UPDATE accounts SET wrong_passwords = 0, locked_until = NULL, last_login = $at
            WHERE id = $id AND (locked_until IS NULL OR locked_until <= $at)
            """, ("$id", accountId), ("$at", Ms(at)));
        return cmd.ExecuteNonQuery() == 1;
    });

    /// <summary>
    /// The three deletes share one transaction, so a failure leaves the account whole instead of
    /// stripped of its tokens or favourites.
    /// </summary>
    public void DeleteAccount(long accountId) => Write(c =>
    {
        using var tx = c.BeginTransaction();
        foreach (string sql in new[]
                 {
                     "DELETE FROM favourites WHERE account_id = $id",
                     "DELETE FROM tokens WHERE account_id = $id",
                     "DELETE FROM accounts WHERE id = $id",
                 })
        {
            using var cmd = Command(c, sql, ("$id", accountId));
            cmd.Transaction = tx;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    });

    /// <summary>
    /// The trim runs after the insert so that the new token counts too: with 20 live tokens and
    /// maxLive 20, the insert makes 21 and the oldest goes. Tokens made in the same millisecond are
    /// ranked by rowid. Only this account's expired tokens are removed. A digest that already
    /// exists breaks the primary key, and the whole transaction is rolled back.
    /// </summary>
    public void AddToken(long accountId, byte[] digest, DateTimeOffset expires, DateTimeOffset now, int maxLive) => Write(c =>
    {
        using var tx = c.BeginTransaction();
        void Run(string sql, params (string, object?)[] args)
        {
            using var cmd = Command(c, sql, args);
            cmd.Transaction = tx;
            cmd.ExecuteNonQuery();
        }
        Run("DELETE FROM tokens WHERE account_id = $id AND expires <= $now", ("$id", accountId), ("$now", Ms(now)));
        Run("INSERT INTO tokens(digest, account_id, created, expires) VALUES($d, $id, $created, $expires)",
            ("$d", digest), ("$id", accountId), ("$created", Ms(now)), ("$expires", Ms(expires)));
        Run("""
            DELETE FROM tokens WHERE account_id = $id AND rowid NOT IN
                (SELECT rowid FROM tokens WHERE account_id = $id ORDER BY created DESC, rowid DESC LIMIT $max)
            """, ("$id", accountId), ("$max", maxLive));
        tx.Commit();
    });

    /// <summary>
    /// Uses the opposite of AddToken's expiry test, so a token counts as dead from its expiry
    /// millisecond on, whether or not its row has been deleted yet.
    /// </summary>
    public long? FindTokenAccount(byte[] digest, DateTimeOffset now)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT account_id FROM tokens WHERE digest = $d AND expires > $now",
            ("$d", digest), ("$now", Ms(now)));
        return cmd.ExecuteScalar() is long id ? id : null;
    }

    /// <summary>
    /// ReadSongs reads these by position, 0 to 14, so a change here needs the same change there.
    /// The query has to name the songs table s and the favourites table f.
    /// </summary>
    const string SongColumns = """
        s.id, s.title, s.icon, s.author_lyric, s.author_composer, s.midi, s.xml, s.accompany, s.example,
        s.used_count, s.level, s.created, s.key_num, s.contain_chord, f.id
        """;

    /// <summary>
    /// Search texts and search words are compared folded: compatibility forms (full-width
    /// letters, ligatures) become their plain letters, and case goes.
    /// </summary>
    internal static string Fold(string text) => text.Normalize(NormalizationForm.FormKC).ToLowerInvariant();

    /// <summary>A LIKE pattern that finds the words anywhere, with LIKE's own characters taken literally.</summary>
    internal static string ContainsPattern(string words)
    {
        // Folding comes before escaping because it can create LIKE's own characters: a full-width
        // percent sign turns into a plain one. So "50%_A" becomes "%50\%\_a%". Queries using the
        // pattern must say ESCAPE '\'.
        var b = new StringBuilder("%");
        foreach (char ch in Fold(words))
        {
            if (ch is '%' or '_' or '\\') b.Append('\\');
            b.Append(ch);
        }
        return b.Append('%').ToString();
    }

    /// <summary>What a search looks in: the title and the song's own search words, not its credits.</summary>
    internal static string SearchText(string title, string keywords) => Fold(title + "\n" + keywords);

    /// <summary>
    /// The library in both list orders, read once and kept until the songs change: the lists are
    /// what the app asks for most, and the songs change only when a library is put in.
    /// </summary>
    sealed record Snapshot(Song[] ByTime, Song[] ByPlays);

    /// <summary>
    /// Null means the next list call reads the library again. Volatile lets readers pick it up
    /// without the gate; the arrays are shared between callers and must not be altered.
    /// </summary>
    volatile Snapshot? snapshot;

    Snapshot Songs()
    {
        var current = snapshot;
        if (current != null) return current;
        // Checked again under the gate, since another thread may have built it while this one
        // waited. Both orders are read while writers are held off, so they hold the same songs.
        lock (writeGate)
        {
            if (snapshot != null) return snapshot;
            using var c = Open();
            Song[] Read(string orderBy)
            {
                // ON 0 matches no favourite, so f.id is NULL in each row: the columns keep the
                // shape ReadSongs expects, and no user's favourites get into the shared snapshot.
                using var cmd = Command(c, $"SELECT {SongColumns} FROM songs s LEFT JOIN favourites f ON 0 ORDER BY {orderBy}");
                return ReadSongs(cmd).Select(l => l.Song).ToArray();
            }
            return snapshot = new Snapshot(Read("s.created DESC, s.id"), Read("s.used_count DESC, s.id"));
        }
    }

    Dictionary<string, long> FavouritesOf(long accountId)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT song_id, id FROM favourites WHERE account_id = $acc", ("$acc", accountId));
        using var r = cmd.ExecuteReader();
        var map = new Dictionary<string, long>(StringComparer.Ordinal);
        while (r.Read()) map[r.GetString(0)] = r.GetInt64(1);
        return map;
    }

    /// <summary>
    /// Without a search the snapshot's length answers; otherwise the WHERE is the one ListSongs
    /// uses, so count and pages agree.
    /// </summary>
    public int CountSongs(string? search)
    {
        if (string.IsNullOrEmpty(search)) return Songs().ByTime.Length;
        using var c = Open();
        using var cmd = Command(c, @"SELECT count(*) FROM songs WHERE search_text LIKE $p ESCAPE '\'", ("$p", ContainsPattern(search)));
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    public IReadOnlyList<ListedSong> ListSongs(SongOrder order, string? search, int offset, int limit, long accountId)
    {
        if (string.IsNullOrEmpty(search))
        {
            var all = order == SongOrder.Hot ? Songs().ByPlays : Songs().ByTime;
            var favourites = FavouritesOf(accountId);
            // The capacity is what is left from offset on, never below 0. With 95 songs, offset 80
            // and limit 20 give min(20, 15) = 15; offset 100 gives -5, raised to 0, and an empty
            // page. The offset itself must not be negative.
            var page = new List<ListedSong>(Math.Max(0, Math.Min(limit, all.Length - offset)));
            for (int i = offset; i < all.Length && i < offset + limit; i++)
                page.Add(new ListedSong(all[i], favourites.TryGetValue(all[i].Id, out long f) ? f : null));
            return page;
        }
        // A sort order can't be a parameter, so it is picked from two fixed texts. Both match the
        // snapshot's orders, with the id settling ties so that pages neither repeat nor skip a
        // song.
        string orderBy = order == SongOrder.Hot ? "s.used_count DESC, s.id" : "s.created DESC, s.id";
        using var c = Open();
        // The account test belongs in the ON clause: in WHERE it would drop the songs the user has
        // not marked. UNIQUE(account_id, song_id) keeps the join at one row per song.
        using var cmd = Command(c, $"""
            SELECT {SongColumns} FROM songs s
            LEFT JOIN favourites f ON f.song_id = s.id AND f.account_id = $acc
            WHERE s.search_text LIKE $p ESCAPE '\' ORDER BY {orderBy} LIMIT $limit OFFSET $offset
            """, ("$acc", accountId), ("$limit", limit), ("$offset", offset), ("$p", ContainsPattern(search)));
        return ReadSongs(cmd);
    }

    public bool SongExists(string songId)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT 1 FROM songs WHERE id = $id", ("$id", songId));
        return cmd.ExecuteScalar() != null;
    }

    public int CountFavourites(long accountId)
    {
        using var c = Open();
        // Joined to songs as ListFavourites is, so a favourite whose song is not in the library is
        // left out of the total as well as the pages.
        using var cmd = Command(c, "SELECT count(*) FROM favourites f JOIN songs s ON s.id = f.song_id WHERE f.account_id = $acc",
            ("$acc", accountId));
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    public IReadOnlyList<ListedSong> ListFavourites(long accountId, int offset, int limit)
    {
        using var c = Open();
        using var cmd = Command(c, $"""
            SELECT {SongColumns} FROM favourites f JOIN songs s ON s.id = f.song_id
            WHERE f.account_id = $acc ORDER BY f.created DESC, s.id LIMIT $limit OFFSET $offset
            """, ("$acc", accountId), ("$limit", limit), ("$offset", offset));
        return ReadSongs(cmd);
    }

    /// <summary>
    /// Column 14 is the favourite's id, NULL where the join found none. Keywords are not stored as
    /// such, so a Song read back has them empty.
    /// </summary>
    static List<ListedSong> ReadSongs(SqliteCommand cmd)
    {
        var list = new List<ListedSong>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var song = new Song(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                r.GetString(5), r.GetString(6), r.GetString(7), r.GetString(8), r.GetInt32(9), r.GetInt32(10),
                Time(r.GetInt64(11)), r.GetInt32(12), r.GetInt64(13) != 0);
            list.Add(new ListedSong(song, r.IsDBNull(14) ? null : r.GetInt64(14)));
        }
        return list;
    }

    /// <summary>
    /// A repeat keeps the first row with its id and time, so the song doesn't move up in
    /// ListFavourites. Whether the song exists is not checked here; SongExists answers that.
    /// </summary>
    public void AddFavourite(long accountId, string songId, DateTimeOffset at) => Write(c =>
    {
        using var cmd = Command(c, """
            INSERT INTO favourites(account_id, song_id, created) VALUES($acc, $song, $at)
            ON CONFLICT(account_id, song_id) DO NOTHING
            """, ("$acc", accountId), ("$song", songId), ("$at", Ms(at)));
        cmd.ExecuteNonQuery();
    });

    /// <summary>
    /// Removing a song that isn't marked deletes no row and is not an error.
    /// </summary>
    public void RemoveFavourite(long accountId, string songId) => Write(c =>
    {
        using var cmd = Command(c, "DELETE FROM favourites WHERE account_id = $acc AND song_id = $song",
            ("$acc", accountId), ("$song", songId));
        cmd.ExecuteNonQuery();
    });

    public void AddSong(Song s) => Write(c =>
    {
        // If the insert throws, for instance on an id already taken, the snapshot stays, which is
        // right because the songs have not changed.
        InsertSong(c, null, s);
        snapshot = null;
    });

    /// <summary>
    /// The one place where a new song's search text is made, from title and keywords. A null tx
    /// means the insert commits by itself.
    /// </summary>
    static void InsertSong(SqliteConnection c, SqliteTransaction? tx, Song s)
    {
        using var cmd = Command(c, """
            INSERT INTO songs(id, title, icon, author_lyric, author_composer, midi, xml, accompany, example,
                              used_count, level, created, key_num, contain_chord, search_text)
            VALUES($id, $title, $icon, $lyric, $composer, $midi, $xml, $accompany, $example,
                   $used, $level, $created, $keys, $chord, $search)
            """,
            ("$id", s.Id), ("$title", s.Title), ("$icon", s.IconPath), ("$lyric", s.AuthorLyric),
            ("$composer", s.AuthorComposer), ("$midi", s.MidiPath), ("$xml", s.XmlPath), ("$accompany", s.AccompanyPath),
            ("$example", s.ExamplePath), ("$used", s.UsedCount), ("$level", s.Level), ("$created", Ms(s.Created)),
            ("$keys", s.KeyNum), ("$chord", s.ContainChord ? 1 : 0), ("$search", SearchText(s.Title, s.Keywords)));
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// A path given twice keeps the later entry, unlike a repeated song id, which fails.
    /// </summary>
    static void InsertSongFile(SqliteConnection c, SqliteTransaction? tx, SongFile f)
    {
        using var cmd = Command(c, "INSERT OR REPLACE INTO song_files(path, file_name, content_type) VALUES($p, $n, $t)",
            ("$p", f.Path), ("$n", f.FileName), ("$t", f.ContentType));
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    public void AddSongFile(SongFile f) => Write(c => InsertSongFile(c, null, f));

    /// <summary>
    /// A failure anywhere, such as two songs with one id, rolls back to the old library with its
    /// favourites intact.
    /// </summary>
    public void ReplaceLibrary(IReadOnlyList<Song> songs, IReadOnlyList<SongFile> files) => Write(c =>
    {
        using var tx = c.BeginTransaction();
        using (var clear = Command(c, "DELETE FROM songs; DELETE FROM song_files;"))
        {
            clear.Transaction = tx;
            clear.ExecuteNonQuery();
        }
        foreach (var song in songs) InsertSong(c, tx, song);
        foreach (var file in files) InsertSongFile(c, tx, file);
        // Has to follow the inserts: run right after the clearing, it would find songs empty and
        // delete everyone's favourites.
        using (var orphans = Command(c, "DELETE FROM favourites WHERE song_id NOT IN (SELECT id FROM songs)"))
        {
            orphans.Transaction = tx;
            orphans.ExecuteNonQuery();
        }
        tx.Commit();
        // Cleared only after the commit; until then, list calls go on answering from the old
        // snapshot.
        snapshot = null;
    });

    /// <summary>
    /// The path must match exactly, case included, as SQLite compares text byte by byte by default.
    /// </summary>
    public SongFile? FindSongFile(string path)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT path, file_name, content_type FROM song_files WHERE path = $p", ("$p", path));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new SongFile(r.GetString(0), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>
    /// Pools are found by connection string, so a new, unopened connection is enough to name this
    /// one. Clearing it closes the idle connections that would otherwise keep the database file
    /// open.
    /// </summary>
    public void Dispose() => SqliteConnection.ClearPool(new SqliteConnection(connectionString));
}
