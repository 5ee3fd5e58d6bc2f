using System.Security.Cryptography;
using System.Text;

namespace Ulvra.Platform;

/// <summary>
/// What the game works out from its own files and keeps in the data folder to start sooner next time
/// (the navigation of a scene, the synthesised sounds, the painted textures). Each entry carries the
/// key it was made under: a hash of everything it was made from and of the code that made it, so a
/// changed scene or a new build of the game never reads an old entry. An entry is trusted only when it
/// is whole: a file that is cut short, foreign, made under another key or damaged is ignored (and
/// made again by the caller, who writes it anew). Without a data folder nothing is kept.
/// </summary>
public sealed class DataCache
{
    static readonly byte[] Magic = Encoding.ASCII.GetBytes("ULVRA-CACHE-1\n");
    // Far above anything the game keeps: a length beyond it is a damaged header, not a reason to allocate.
    const long MaxPayload = 512L * 1024 * 1024;

    readonly string folder;
    readonly Log log;

    public DataCache(string dataDir, Log log)
    {
        folder = dataDir == null ? null : Path.Combine(dataDir, "cache");
        this.log = log;
    }

    /// <summary>The folder entries are kept in (null without a data folder).</summary>
    public string Folder => folder;

    /// <summary>A key from the parts given: texts, numbers and bytes, each told apart from the next.</summary>
    public static string Key(params object[] parts)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> len = stackalloc byte[4];
        foreach (var part in parts)
        {
            byte[] bytes = part switch
            {
                byte[] b => b,
                string s => Encoding.UTF8.GetBytes(s),
                IFormattable f => Encoding.UTF8.GetBytes(f.ToString(null, System.Globalization.CultureInfo.InvariantCulture)),
                null => Array.Empty<byte>(),
                _ => Encoding.UTF8.GetBytes(part.ToString() ?? ""),
            };
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(len, bytes.Length);
            hash.AppendData(len);
            hash.AppendData(bytes);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>The version of the code in an assembly: it changes with any change to that code.</summary>
    public static string CodeVersion(Type inAssembly) => inAssembly.Assembly.ManifestModule.ModuleVersionId.ToString("N");

    string PathOf(string name)
    {
        // Names come from the game (a scene's name among them): anything but letters, digits, '-' and '_' becomes '_'.
        var safe = new StringBuilder(name.Length);
        foreach (char c in name) safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return Path.Combine(folder, safe + ".bin");
    }

    /// <summary>The entry's bytes when it is whole and was made under <paramref name="key"/>; else null.</summary>
    public byte[] Read(string name, string key)
    {
        if (folder == null) return null;
        var path = PathOf(name);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            // Not read at all when far larger than any entry could be (a stray file given the name).
            if (info.Length > MaxPayload + 4096) return Ignored(name, "far too large");
            var file = File.ReadAllBytes(path);
            var keyBytes = Encoding.ASCII.GetBytes(key);
            int at = 0;
            bool Take(int n) { if (file.Length - at < n) return false; at += n; return true; }
            if (!Take(Magic.Length) || !file.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return Ignored(name, "not a cache file of this game");
            int keyAt = at;
            if (!Take(4)) return Ignored(name, "cut short");
            int keyLength = BitConverter.ToInt32(file, keyAt);
            if (keyLength != keyBytes.Length || !Take(keyLength) || !file.AsSpan(keyAt + 4, keyLength).SequenceEqual(keyBytes)) return null;   // made from other files: stale, not damaged
            int lengthAt = at;
            if (!Take(8 + 32)) return Ignored(name, "cut short");
            long length = BitConverter.ToInt64(file, lengthAt);
            if (length < 0 || length > MaxPayload || file.Length - at != length) return Ignored(name, "cut short or too long");
            var payload = file.AsSpan(at).ToArray();
            if (!SHA256.HashData(payload).AsSpan().SequenceEqual(file.AsSpan(lengthAt + 8, 32))) return Ignored(name, "damaged");
            return payload;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Ignored(name, ex.Message);
        }
    }

    byte[] Ignored(string name, string why)
    {
        log?.Warning($"The cached {name} in {folder} is ignored ({why}) and made again.");
        return null;
    }

    /// <summary>Keeps an entry under its key, replacing what was there; a folder that cannot be
    /// written only means the next start makes it again.</summary>
    public void Write(string name, string key, byte[] payload)
    {
        if (folder == null) return;
        var path = PathOf(name);
        var temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}{DurableFile.TempSuffix}";
        try
        {
            Directory.CreateDirectory(folder);
            var keyBytes = Encoding.ASCII.GetBytes(key);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(Magic);
                fs.Write(BitConverter.GetBytes(keyBytes.Length));
                fs.Write(keyBytes);
                fs.Write(BitConverter.GetBytes((long)payload.Length));
                fs.Write(SHA256.HashData(payload));
                fs.Write(payload);
            }
            // Whole or not at all: a crash leaves the old entry or a temporary file, never half an entry under the name.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            log?.Warning($"The {name} could not be kept in {folder} ({ex.Message}); it is made again at the next start.");
        }
    }
}
