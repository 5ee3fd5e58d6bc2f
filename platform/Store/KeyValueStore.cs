using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Ulvra.Platform;

/// <summary>
/// The persistent key-value store: integer, float and text values by key, on SQLite. Reads come
/// from memory; writes are collected during a frame and committed as one transaction at its end
/// (WAL with full sync), so a slot save is all or nothing and survives a killed process.
///
/// Two kinds of trouble are kept apart, because mixing them up loses a healthy save:
/// - A file SQLite itself calls damaged (not a database, corrupt, failing its quick check) is moved
///   aside under a dated name, every row that can still be read is carried into a fresh store, and
///   the counts kept and lost are reported.
/// - A file that merely cannot be opened or written now (a full disk, a read-only folder, no
///   permission, a folder in its place) is never moved or deleted: the game says so once, plays on
///   with the last values it could read, and keeps retrying; what it writes meanwhile waits in memory.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    enum Kind : long { Int = 0, Float = 1, Text = 2 }

    readonly record struct Value(Kind Kind, long I, double F, string S);

    readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    readonly Dictionary<string, Value?> pending = new(StringComparer.Ordinal);
    bool pendingDeleteAll;
    readonly Log log;
    SqliteConnection db;
    readonly Stopwatch sinceFailure = new();

    /// <summary>The path of the store file, or null for a store kept in memory only.</summary>
    public string FilePath { get; }
    /// <summary>Where a damaged store file was moved, when one was found.</summary>
    public string SetAsidePath { get; private set; }
    /// <summary>Values carried over from a damaged store into the fresh one, and those that could not be read.</summary>
    public int Recovered { get; private set; }
    public int Lost { get; private set; }
    /// <summary>Why progress cannot be saved right now, or null while the store is written normally.</summary>
    public string Problem { get; private set; }
    /// <summary>How long after a failure the file is tried again (writes wait in memory meanwhile).</summary>
    public TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(1);

    KeyValueStore(string path, Log log) { FilePath = path; this.log = log; }

    public static KeyValueStore Open(string path, Log log)
    {
        var store = new KeyValueStore(path, log);
        if (path != null) store.TryOpen(atStart: true);
        return store;
    }

    /// <summary>Opens the file; false (with <see cref="Problem"/> set) when it cannot be used now.</summary>
    bool TryOpen(bool atStart)
    {
        Dictionary<string, Value> onDisk;
        try
        {
            Connect();
            onDisk = ReadAll(db);
        }
        catch (Exception ex) when (IsDamage(ex))
        {
            Close();
            return SetAsideAndSalvage(ex);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            Close();
            if (atStart) LoadReadOnly();
            Fail($"the saved-game store {FilePath} cannot be opened ({Reason(ex)})");
            return false;
        }
        // Writes made while the file was out of reach win over what the file still holds.
        if (!pendingDeleteAll)
            foreach (var (key, v) in onDisk)
                if (!pending.ContainsKey(key)) values[key] = v;
        return true;
    }

    /// <summary>What SQLite says of a file that is not, or no longer, a sound database.</summary>
    static bool IsDamage(Exception ex) => ex switch
    {
        SqliteException s => s.SqliteErrorCode is 11 or 26,   // SQLITE_CORRUPT, SQLITE_NOTADB
        InvalidDataException or InvalidCastException or FormatException => true,
        _ => false,
    };

    string Reason(Exception ex)
    {
        if (Directory.Exists(FilePath)) return "it is a folder, not a file";
        return ex is SqliteException s ? $"{s.Message.TrimEnd('.')}, error {s.SqliteExtendedErrorCode}" : ex.Message.TrimEnd('.');
    }

    SqliteConnection NewConnection(SqliteOpenMode mode)
        => new(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false, Mode = mode }.ToString());

    void Connect()
    {
        db = NewConnection(SqliteOpenMode.ReadWriteCreate);
        db.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        using (var check = db.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (result != "ok") throw new InvalidDataException($"integrity check said: {result}");
        }
        Exec("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, i INTEGER, f REAL, s TEXT);");
    }

    void Close()
    {
        db?.Dispose();
        db = null;
        SqliteConnection.ClearAllPools();
    }

    void Exec(string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static Dictionary<string, Value> ReadAll(SqliteConnection c)
    {
        var all = new Dictionary<string, Value>(StringComparer.Ordinal);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, i, f, s FROM kv;";
        using var r = cmd.ExecuteReader();
        while (r.Read()) { var (k, v) = Row(r); all[k] = v; }
        return all;
    }

    static (string key, Value v) Row(SqliteDataReader r)
    {
        var kind = (Kind)r.GetInt64(1);
        if (kind is not (Kind.Int or Kind.Float or Kind.Text)) throw new InvalidDataException($"a value of unknown kind {(long)kind}");
        return (r.GetString(0), new Value(kind,
            r.IsDBNull(2) ? 0 : r.GetInt64(2),
            r.IsDBNull(3) ? 0 : r.GetDouble(3),
            r.IsDBNull(4) ? "" : r.GetString(4)));
    }

    /// <summary>The values of a file that cannot be opened for writing, when it can still be read.</summary>
    void LoadReadOnly()
    {
        // In a folder where the journal's side files cannot be made, the file is read as it stands;
        // a damaged one, which cannot be set aside from here, gives what can still be read of it.
        foreach (var source in new[] { FilePath, $"file:{Uri.EscapeDataString(FilePath).Replace("%2F", "/")}?immutable=1" })
        {
            try
            {
                using var ro = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
                ro.Open();
                foreach (var (k, v) in ReadAll(ro)) values[k] = v;
                SqliteConnection.ClearAllPools();
                return;
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException or InvalidCastException) { }
        }
        SqliteConnection.ClearAllPools();
        if (!File.Exists(FilePath)) return;
        var (raw, _) = StoreSalvage.ReadRaw(FilePath);
        foreach (var (k, r) in raw) values[k] = new Value((Kind)r.kind, r.i, r.f, r.s);
    }

    // ---- A damaged file -------------------------------------------------------------------------

    bool SetAsideAndSalvage(Exception why)
    {
        var (raw, lost) = StoreSalvage.ReadRaw(FilePath);
        var rows = raw.ToDictionary(r => r.Key, r => new Value((Kind)r.Value.kind, r.Value.i, r.Value.f, r.Value.s), StringComparer.Ordinal);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        var aside = $"{FilePath}.broken-{stamp}";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{FilePath}.broken-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
            foreach (var extra in new[] { "-wal", "-shm" })
                if (File.Exists(FilePath + extra)) File.Move(FilePath + extra, aside + extra);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The damaged file stays where it is; play on with what could be read from it.
            foreach (var (k, v) in rows) if (!pending.ContainsKey(k) && !pendingDeleteAll) values[k] = v;
            Fail($"the saved-game store {FilePath} is damaged ({why.Message.TrimEnd('.')}) and cannot be set aside ({ex.Message.TrimEnd('.')})");
            return false;
        }
        SetAsidePath = aside;
        Recovered = rows.Count;
        Lost = lost;
        var kept = rows.Count == 0 ? "no value could be read from it"
            : $"{rows.Count} value{(rows.Count == 1 ? "" : "s")} could still be read and {(rows.Count == 1 ? "was" : "were")} carried over";
        var gone = lost > 0 ? $", {lost} could not be read" : "";
        log.Error($"The saved-game store {FilePath} could not be read ({why.Message.TrimEnd('.')}); it was moved to {aside} and a new store was started: {kept}{gone}.");
        // The rows go through the normal commit, so a fresh file that cannot be written yet keeps them waiting.
        foreach (var (k, v) in rows)
            if (!pending.ContainsKey(k) && !pendingDeleteAll) { values[k] = v; pending[k] = v; }
        try { Connect(); }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            Close();
            Fail($"a new saved-game store {FilePath} cannot be made ({Reason(ex)})");
            return false;
        }
        Commit();
        return db != null;
    }

    /// <summary>Says once that progress cannot be saved; the next success says it is saved again.</summary>
    void Fail(string why)
    {
        sinceFailure.Restart();
        if (Problem != null) return;
        Problem = why;
        log.Notice($"Progress cannot be saved: {why}. The game goes on and keeps trying.");
    }

    void Healthy()
    {
        if (Problem == null) return;
        Problem = null;
        sinceFailure.Reset();
        log.Notice("Progress is being saved again.");
    }

    // ---- Reads: absent keys read as 0, 0.0 or the empty text. ----------------------------------

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0)
        => values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.I : fallback;

    public float GetFloat(string key, float fallback = 0f)
        => values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.F : fallback;

    public string GetString(string key, string fallback = "")
        => values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.S : fallback;

    public IEnumerable<string> Keys => values.Keys;

    // ---- Writes: committed at the end of the frame. -------------------------------------------

    public void SetInt(string key, int value) => Put(key, new Value(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new Value(Kind.Text, 0, 0, value ?? ""));

    void Put(string key, Value v)
    {
        values[key] = v;
        pending[key] = v;
    }

    public void DeleteKey(string key)
    {
        values.Remove(key);
        pending[key] = null;
    }

    public void DeleteAll()
    {
        values.Clear();
        pending.Clear();
        pendingDeleteAll = true;
    }

    public bool HasPendingWrites => pendingDeleteAll || pending.Count > 0;

    /// <summary>Writes what changed since the last commit as one transaction.</summary>
    public void Commit() => Commit(force: false);

    void Commit(bool force)
    {
        if (!HasPendingWrites) return;
        if (FilePath == null) { pending.Clear(); pendingDeleteAll = false; return; }
        if (Problem != null && !force && sinceFailure.Elapsed < RetryInterval) return;
        if (db == null && !TryOpen(atStart: false)) return;
        try
        {
            using var tx = db.BeginTransaction();
            if (pendingDeleteAll)
            {
                using var del = db.CreateCommand();
                del.Transaction = tx;
                del.CommandText = "DELETE FROM kv;";
                del.ExecuteNonQuery();
            }
            using var upsert = db.CreateCommand();
            upsert.Transaction = tx;
            upsert.CommandText = "INSERT INTO kv(key, kind, i, f, s) VALUES($k, $kind, $i, $f, $s) ON CONFLICT(key) DO UPDATE SET kind=excluded.kind, i=excluded.i, f=excluded.f, s=excluded.s;";
            var pk = upsert.Parameters.Add("$k", SqliteType.Text);
            var pkind = upsert.Parameters.Add("$kind", SqliteType.Integer);
            var pi = upsert.Parameters.Add("$i", SqliteType.Integer);
            var pf = upsert.Parameters.Add("$f", SqliteType.Real);
            var ps = upsert.Parameters.Add("$s", SqliteType.Text);
            using var remove = db.CreateCommand();
            remove.Transaction = tx;
            remove.CommandText = "DELETE FROM kv WHERE key = $k;";
            var rk = remove.Parameters.Add("$k", SqliteType.Text);
            foreach (var (key, v) in pending)
            {
                if (v is { } val)
                {
                    pk.Value = key; pkind.Value = (long)val.Kind; pi.Value = val.I; pf.Value = val.F;
                    ps.Value = (object)val.S ?? DBNull.Value;
                    upsert.ExecuteNonQuery();
                }
                else { rk.Value = key; remove.ExecuteNonQuery(); }
            }
            tx.Commit();
            pending.Clear();
            pendingDeleteAll = false;
            Healthy();
        }
        catch (SqliteException ex)
        {
            // The writes stay in memory and are tried again; the player loses nothing yet. A
            // connection that failed mid-write is reopened, so a file made writable again is seen.
            Close();
            Fail($"the saved-game store {FilePath} cannot be written ({Reason(ex)})");
        }
    }

    public void Dispose()
    {
        Commit(force: true);
        if (HasPendingWrites)
            log.Error($"{pending.Count + (pendingDeleteAll ? 1 : 0)} change(s) to the saved-game store {FilePath} could not be saved before the game ended.");
        Close();
    }
}
