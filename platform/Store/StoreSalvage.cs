using Microsoft.Data.Sqlite;

namespace Ulvra.Platform;

/// <summary>
/// Reads what can still be read from a damaged store file. One bad page should cost the values on
/// that page, not the whole save, so the rows are gathered three ways and merged: a plain scan of
/// the table (stops at the first bad page), a probe of every row id up to the largest one, and a
/// walk of the key index followed by a look-up of each key found there. The file itself is never
/// touched: the work is done on a copy in the temporary folder, which SQLite may repair as it likes.
/// </summary>
internal static class StoreSalvage
{
    const long MaxProbes = 200_000, MissRun = 2_000;

    /// <summary>The rows read, and how many keys were seen whose value could not be read.</summary>
    public static (Dictionary<string, (long kind, long i, double f, string s)> rows, int lost) ReadRaw(string file)
    {
        var rows = new Dictionary<string, (long, long, double, string)>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var copy = Path.Combine(Path.GetTempPath(), $"ulvra-salvage-{Guid.NewGuid():N}.db");
        try
        {
            File.Copy(file, copy);
            if (File.Exists(file + "-wal")) File.Copy(file + "-wal", copy + "-wal");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Remove(copy);
            return (rows, 0);
        }
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
            c.Open();
            // A file shorter than its header says is refused as a whole unless the schema is
            // taken as it is; the pages that are there can then still be read.
            Exec(c, "PRAGMA writable_schema=ON;");
            Scan(c, "SELECT key, kind, i, f, s FROM kv NOT INDEXED;", rows);
            using (var one = c.CreateCommand())
            {
                one.CommandText = "SELECT key, kind, i, f, s FROM kv WHERE rowid = $r;";
                var r = one.Parameters.Add("$r", SqliteType.Integer);
                // Without a readable largest row id, probing goes on until a long run finds nothing.
                long last = Scalar(c, "SELECT max(rowid) FROM kv;") is long max ? Math.Min(max, MaxProbes) : MaxProbes;
                long lastHit = 0;
                for (long id = 1; id <= last && id - lastHit <= MissRun; id++)
                {
                    r.Value = id;
                    if (Scan(one, rows)) lastHit = id;
                }
            }
            foreach (var index in IndexNames(c))
                ReadKeys(c, $"SELECT key FROM kv INDEXED BY \"{index.Replace("\"", "\"\"")}\";", seen);
            using (var byKey = c.CreateCommand())
            {
                byKey.CommandText = "SELECT key, kind, i, f, s FROM kv WHERE key = $k;";
                var k = byKey.Parameters.Add("$k", SqliteType.Text);
                foreach (var key in seen)
                {
                    if (rows.ContainsKey(key)) continue;
                    k.Value = key;
                    Scan(byKey, rows);
                }
            }
        }
        catch (SqliteException) { }
        finally
        {
            SqliteConnection.ClearAllPools();
            Remove(copy);
        }
        seen.ExceptWith(rows.Keys);
        return (rows, seen.Count);
    }

    static void Scan(SqliteConnection c, string sql, Dictionary<string, (long, long, double, string)> rows)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        Scan(cmd, rows);
    }

    /// <summary>Reads rows until the first that fails; a damaged page ends the walk, not the salvage.
    /// True when a row came back (even one already known).</summary>
    static bool Scan(SqliteCommand cmd, Dictionary<string, (long, long, double, string)> rows)
    {
        bool any = false;
        try
        {
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                try
                {
                    if (r.IsDBNull(0)) continue;
                    long kind = r.GetInt64(1);
                    if (kind is < 0 or > 2) continue;
                    any = true;
                    rows.TryAdd(r.GetString(0), (kind,
                        r.IsDBNull(2) ? 0 : r.GetInt64(2),
                        r.IsDBNull(3) ? 0 : r.GetDouble(3),
                        r.IsDBNull(4) ? "" : r.GetString(4)));
                }
                catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException) { }
            }
        }
        catch (SqliteException) { }
        return any;
    }

    static void ReadKeys(SqliteConnection c, string sql, HashSet<string> keys)
    {
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            using var r = cmd.ExecuteReader();
            while (r.Read())
                if (!r.IsDBNull(0) && r.GetValue(0) is string k) keys.Add(k);
        }
        catch (SqliteException) { }
    }

    static List<string> IndexNames(SqliteConnection c)
    {
        var names = new List<string>();
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'index' AND tbl_name = 'kv';";
            using var r = cmd.ExecuteReader();
            while (r.Read()) names.Add(r.GetString(0));
        }
        catch (SqliteException) { }
        // The primary key's index, even when the schema page itself is what was damaged.
        if (!names.Contains("sqlite_autoindex_kv_1")) names.Add("sqlite_autoindex_kv_1");
        return names;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException) { }
    }

    static object Scalar(SqliteConnection c, string sql)
    {
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            return cmd.ExecuteScalar();
        }
        catch (SqliteException) { return null; }
    }

    static void Remove(string copy)
    {
        foreach (var f in new[] { copy, copy + "-wal", copy + "-shm", copy + "-journal" })
            try { File.Delete(f); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
