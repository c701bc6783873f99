using System.Globalization;
using Dustline.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Dustline.Engine.Storage;

/// <summary>
/// The preference map behind <see cref="Prefs"/>: a dictionary that answers every read, and (unless in
/// memory) an SQLite file that every write is committed to before the write returns.
/// </summary>
/// <remarks>
/// The file runs in write-ahead-log mode with <c>synchronous=FULL</c>: each write is its own transaction
/// and its commit syncs the log, so an acknowledged write survives a killed process or a power cut. This
/// costs one fsync per write (about a quarter of a millisecond on our machines, against about one
/// millisecond for a rollback journal, which syncs both the journal and the file).
/// </remarks>
internal sealed class PrefsStore : IDisposable
{
    /// <summary>File name of the store inside the data folder.</summary>
    public const string FileName = "prefs.db";

    /// <summary>Name start of the empty file that tests whether the folder can be written.</summary>
    private const string ProbePrefix = ".write-test-";

    /// <summary>Seconds a write waits for another process that holds the file's write lock (tests shorten it).</summary>
    internal static int BusyTimeoutSeconds { get; set; } = DefaultBusyTimeoutSeconds;

    internal const int DefaultBusyTimeoutSeconds = 5;

    // SQLite result codes (primary codes; an extended code carries its primary one in the low byte).
    private const int SqliteGenericError = 1, SqlitePermission = 3, SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteIoError = 10, SqliteCorrupt = 11,
        SqliteFull = 13, SqliteCantOpen = 14, SqliteAuth = 23, SqliteNotADatabase = 26;

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly SqliteConnection? _db;
    private readonly SqliteCommand? _upsert, _delete, _deleteAll;

    // Keys whose change the file has not taken yet (their value in memory is the one to save), and whether
    // a deletion of every key is still to be saved before them.
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private bool _unsavedDeleteAll;
    private bool _failing;

    private PrefsStore(SqliteConnection? db, string? path)
    {
        _db = db;
        FilePath = path;
        if (db is null) return;
        _upsert = Prepare(db, "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                              "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            "$key", "$kind", "$value");
        _delete = Prepare(db, "DELETE FROM prefs WHERE key = $key", "$key");
        _deleteAll = Prepare(db, "DELETE FROM prefs");
    }

    /// <summary>The file the store writes to; null for a store in memory.</summary>
    public string? FilePath { get; }

    public int Count => _values.Count;

    /// <summary>A store that lives in memory only (tests that do not need a file).</summary>
    public static PrefsStore InMemory() => new(null, null);

    /// <summary>
    /// Opens (or creates) the store in <paramref name="dataDir"/>. A file that SQLite reports as corrupt or
    /// as not a database is moved aside under a time-stamped name and a fresh store starts; any other
    /// failure to open (no space, an I/O error, permissions, a locked file, a folder in the file's place)
    /// leaves the file as it is and throws.
    /// </summary>
    /// <exception cref="PrefsStorageException">The folder cannot be created or written, or the file cannot be opened for a reason other than damage.</exception>
    public static PrefsStore OpenFolder(string dataDir)
    {
        var folder = EnsureWritableFolder(dataDir);
        var path = Path.Combine(folder, FileName);
        EnsureWritableFiles(path);
        try
        {
            return Load(path);
        }
        catch (SqliteException e) when (IsDamaged(e.SqliteErrorCode))
        {
            var aside = MoveAside(path, folder);
            Log.Error($"Preference store {path} is damaged ({e.Message}); it was moved to {aside} " +
                      "and a fresh store was started. The old file is kept for inspection.");
        }
        catch (SqliteException e)
        {
            throw PrefsStorageException.ForFile(path, OpenFailure(e), e);
        }

        try
        {
            return Load(path);
        }
        catch (SqliteException e)
        {
            throw PrefsStorageException.For(folder, $"cannot hold a new preference store {FileName}", e);
        }
    }

    /// <summary>
    /// Whether an SQLite result code from opening the file means the file itself is damaged: corrupt, or
    /// not a database. Every other code (a full disk, an I/O error, permissions, a lock) says nothing about
    /// the file, and setting a good file aside for it would throw away the player's progress.
    /// </summary>
    internal static bool IsDamaged(int sqliteErrorCode) => (sqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>Why the file could not be opened, in words a player can act on, with SQLite's own message.</summary>
    internal static string OpenFailure(SqliteException e)
    {
        var why = (e.SqliteErrorCode & 0xFF) switch
        {
            SqliteFull => "the disk is full",
            SqliteIoError => "the disk reported an input/output error",
            SqlitePermission or SqliteReadOnly or SqliteAuth => "permission to read or write it is denied",
            SqliteCantOpen => "it cannot be opened (its permissions, or a folder where the file or its -wal log should be)",
            SqliteBusy or SqliteLocked => "it is locked, most likely by another copy of the game running on this data folder",
            _ => "SQLite cannot use it",
        };
        return $"{why} ({e.Message})";
    }

    public bool TryGet(string key, out PrefValue value) => _values.TryGetValue(key, out value);

    public bool Has(string key) => _values.ContainsKey(key);

    public void Set(string key, PrefValue value)
    {
        _values[key] = value;
        Persist(key);
    }

    public void Delete(string key)
    {
        if (!_values.Remove(key)) return;
        Persist(key);
    }

    public void DeleteAll()
    {
        _values.Clear();
        if (_db is null) return;
        _unsaved.Clear();
        _unsavedDeleteAll = true;
        Persist(null);
    }

    public List<PrefEntry> Snapshot()
    {
        var list = new List<PrefEntry>(_values.Count);
        foreach (var (key, value) in _values) list.Add(new PrefEntry(key, value.Kind, value.Boxed));
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public void Dispose()
    {
        if (HasUnsavedChanges)
        {
            Persist(null);
            if (HasUnsavedChanges)
                Log.Error($"Preference store {FilePath}: {_unsaved.Count} change{(_unsaved.Count == 1 ? "" : "s")} could not be saved before closing and {(_unsaved.Count == 1 ? "is" : "are")} lost");
        }
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        // The last connection to close checkpoints the log into the file and removes it.
        _db?.Dispose();
    }

    /// <summary>Whether changes are waiting in memory because the file could not take them.</summary>
    public bool HasUnsavedChanges => _unsavedDeleteAll || _unsaved.Count > 0;

    /// <summary>
    /// Writes the change to <paramref name="key"/> (null: the deletion of every key) to the file, with every
    /// change that failed before, in one transaction. A write that fails (a full disk, an I/O error, another
    /// process holding the file) keeps the value in memory, where the game reads it; the first failure of a
    /// run of them is logged and shown to the player once, and the next write tries them all again.
    /// </summary>
    private void Persist(string? key)
    {
        if (_db is null) return;
        if (key is not null) _unsaved.Add(key);
        try
        {
            using (var transaction = _db.BeginTransaction())
            {
                if (_unsavedDeleteAll) Execute(_deleteAll!, transaction);
                foreach (var unsaved in _unsaved) WriteCurrent(unsaved, transaction);
                transaction.Commit();
            }
            var waited = _unsaved.Count - (key is null ? 0 : 1);
            _unsaved.Clear();
            _unsavedDeleteAll = false;
            if (_failing)
                Log.Info($"Preference store {FilePath} takes writes again; {waited} change{(waited == 1 ? "" : "s")} kept in memory {(waited == 1 ? "was" : "were")} saved");
            _failing = false;
        }
        catch (SqliteException e)
        {
            if (_failing) return;
            _failing = true;
            var reason = IsLocked(e)
                ? $"the file is locked, most likely by another copy of the game running on this data folder ({e.Message})"
                : e.Message.TrimEnd('.');
            var what = key is null ? "Deleting every preference" : $"Preference \"{key}\"";
            Log.Error($"{what} could not be saved to {FilePath}: {reason}. Changes are kept in memory and saved with the next write that succeeds.");
            SaveFailed?.Invoke(e.SqliteErrorCode switch
            {
                SqliteFull => "the disk is full",
                SqliteBusy or SqliteLocked => "another copy of the game is using the saved data",
                _ => "the saved data cannot be written",
            });
        }
    }

    /// <summary>
    /// Raised once at the first failed write of a run of them, with the reason in a player's words; the next
    /// write that succeeds ends the run.
    /// </summary>
    public event Action<string>? SaveFailed;

    private void WriteCurrent(string key, SqliteTransaction transaction)
    {
        if (!_values.TryGetValue(key, out var value))
        {
            _delete!.Parameters[0].Value = key;
            Execute(_delete, transaction);
            return;
        }
        _upsert!.Parameters[0].Value = key;
        _upsert.Parameters[1].Value = (int)value.Kind;
        _upsert.Parameters[2].Value = value.Kind switch
        {
            PrefKind.Int => value.Int,
            // SQLite cannot hold a NaN real; NULL stands for it and reads back as NaN.
            PrefKind.Float => float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float,
            _ => value.Text,
        };
        Execute(_upsert, transaction);
    }

    private static void Execute(SqliteCommand command, SqliteTransaction transaction)
    {
        command.Transaction = transaction;
        try
        {
            command.ExecuteNonQuery();
        }
        finally
        {
            command.Transaction = null;
        }
    }

    /// <summary>Limits the file to <paramref name="pages"/> pages, as a disk with no more room would (tests).</summary>
    internal void LimitPages(long pages)
    {
        using var command = _db!.CreateCommand();
        command.CommandText = $"PRAGMA max_page_count = {pages.ToString(CultureInfo.InvariantCulture)}";
        command.ExecuteScalar();
    }

    /// <summary>The file's page count now (tests).</summary>
    internal long PageCount => (long)Scalar(_db!, "PRAGMA page_count")!;

    /// <summary>
    /// Tries to open a file for writing without changing it; null when it can be written, otherwise the
    /// failure. Tests replace it: an administrator may write any file whatever its mode, so a read-only
    /// file cannot be made for them with a permission bit alone.
    /// </summary>
    internal static Func<string, Exception?> WriteAccessProbe { get; set; } = ProbeWriteAccess;

    internal static Exception? ProbeWriteAccess(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    /// <summary>
    /// SQLite opens a file it may not write read-only without a word, and every write of the session would
    /// then fail; so the store, its log and its index are checked first, as the folder is.
    /// </summary>
    private static void EnsureWritableFiles(string path)
    {
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            if (!File.Exists(file)) continue;
            if (WriteAccessProbe(file) is { } e)
                throw PrefsStorageException.ForFile(path, $"{Path.GetFileName(file)} is read-only, so no progress could be saved ({e.Message})", e);
        }
    }

    private static string EnsureWritableFolder(string dataDir)
    {
        string folder;
        try
        {
            folder = Path.GetFullPath(dataDir);
        }
        catch (ArgumentException e)
        {
            throw PrefsStorageException.For($"\"{dataDir}\"", "is not a valid folder name", e);
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw PrefsStorageException.For(folder, "cannot be created", e);
        }

        // SQLite would only find out at the first write; a probe file finds out now, with a clear reason.
        // A probe is empty and lives for a moment: one still here was left by a copy killed at start.
        try
        {
            foreach (var stray in Directory.EnumerateFiles(folder, ProbePrefix + "*")) File.Delete(stray);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start; the probe below says whether the folder can be written.
        }
        var probe = Path.Combine(folder, ProbePrefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw PrefsStorageException.For(folder, "cannot be written", e);
        }
        return folder;
    }

    private static PrefsStore Load(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open (and its log unmerged) after Close.
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString());
        try
        {
            connection.Open();
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new SqliteException("SQLite could open it for reading only", SqliteReadOnly);
            // Checked before anything is written, so a file that is not ours is left exactly as it was.
            var check = Scalar(connection, "PRAGMA quick_check") as string;
            if (check != "ok")
                throw new SqliteException($"integrity check failed: {check}", SqliteCorrupt);
            var layout = Scalar(connection, "SELECT group_concat(name, ',') FROM (SELECT name FROM pragma_table_info('prefs') ORDER BY cid)") as string;
            if (layout is not (null or "key,kind,value"))
                throw new SqliteException("it is an SQLite database, but its table \"prefs\" is not laid out as a preference store", SqliteGenericError);
            var journal = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
                Log.Warn($"Preference store {path}: write-ahead log unavailable, using the {journal} journal instead");
            Scalar(connection, "PRAGMA synchronous = FULL");
            Scalar(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");

            var store = new PrefsStore(connection, path);
            store.ReadAll();
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void ReadAll()
    {
        using var query = _db!.CreateCommand();
        query.CommandText = "SELECT key, kind, value FROM prefs";
        using var rows = query.ExecuteReader();
        while (rows.Read())
        {
            var key = rows.GetString(0);
            var kind = rows.GetInt64(1);
            var raw = rows.IsDBNull(2) ? null : rows.GetValue(2);
            PrefValue? value = (kind, raw) switch
            {
                ((long)PrefKind.Int, long l) when l is >= int.MinValue and <= int.MaxValue => PrefValue.Of((int)l),
                ((long)PrefKind.Float, double d) => PrefValue.Of((float)d),
                ((long)PrefKind.Float, long l) => PrefValue.Of((float)l),
                ((long)PrefKind.Float, null) => PrefValue.Of(float.NaN),
                ((long)PrefKind.String, string s) => PrefValue.Of(s),
                _ => null,
            };
            if (value is { } v) _values[key] = v;
            // A text value is not shown: it may be the player's name.
            else Log.Warn($"Preference store {FilePath}: key \"{key}\" holds a value of kind {kind} that cannot be read ({(raw is string ? "a text" : raw ?? "null")}); it is ignored");
        }
    }

    private static bool IsLocked(SqliteException e) => e.SqliteErrorCode is SqliteBusy or SqliteLocked;

    /// <summary>Moves the store (and its log and index, which belong to it) to a time-stamped name.</summary>
    private static string MoveAside(string path, string folder)
    {
        var stamp = Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.broken-{stamp}";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.broken-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw PrefsStorageException.For(folder, $"holds a damaged preference store {FileName} that cannot be moved aside", e);
        }
        return aside;
    }

    private static SqliteCommand Prepare(SqliteConnection db, string sql, params string[] parameters)
    {
        var command = db.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
