using Microsoft.Data.Sqlite;

namespace Ulvra.Platform;

/// <summary>
/// The persistent key-value store: integer, float and text values by key, on SQLite. Reads come
/// from memory; writes are collected during a frame and committed as one transaction at its end
/// (WAL with full sync), so a slot save is all or nothing and survives a killed process.
/// A store file that cannot be opened is moved aside under a dated name and reported; a fresh
/// store takes its place.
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

    /// <summary>The path of the store file, or null for a store kept in memory only.</summary>
    public string FilePath { get; }
    /// <summary>Where a broken store file was moved, when one was found at start.</summary>
    public string SetAsidePath { get; private set; }

    KeyValueStore(string path, Log log) { FilePath = path; this.log = log; }

    public static KeyValueStore Open(string path, Log log)
    {
        var store = new KeyValueStore(path, log);
        if (path != null) store.OpenFile();
        return store;
    }

    void OpenFile()
    {
        try
        {
            Connect();
            Load();
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException or InvalidCastException or FormatException)
        {
            db?.Dispose(); db = null;
            SqliteConnection.ClearAllPools();
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
            var aside = $"{FilePath}.broken-{stamp}";
            for (int n = 1; File.Exists(aside); n++) aside = $"{FilePath}.broken-{stamp}-{n}";
            File.Move(FilePath, aside);
            foreach (var extra in new[] { "-wal", "-shm" })
                if (File.Exists(FilePath + extra)) File.Move(FilePath + extra, aside + extra);
            SetAsidePath = aside;
            log.Error($"The saved-game store {FilePath} could not be read ({ex.Message}); it was moved to {aside} and a new store was started.");
            values.Clear();
            Connect();
            Load();
        }
    }

    void Connect()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
        db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString());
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

    void Exec(string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    void Load()
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, i, f, s FROM kv;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var kind = (Kind)r.GetInt64(1);
            values[r.GetString(0)] = new Value(kind,
                r.IsDBNull(2) ? 0 : r.GetInt64(2),
                r.IsDBNull(3) ? 0 : r.GetDouble(3),
                r.IsDBNull(4) ? "" : r.GetString(4));
        }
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
    public void Commit()
    {
        if (!HasPendingWrites) return;
        if (db == null) { pending.Clear(); pendingDeleteAll = false; return; }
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
        }
        catch (SqliteException ex)
        {
            // Keep the writes in memory and try again next frame; the player loses nothing yet.
            log.Error($"Could not write the saved-game store {FilePath}: {ex.Message}");
        }
    }

    public void Dispose()
    {
        Commit();
        db?.Dispose();
        db = null;
    }
}
