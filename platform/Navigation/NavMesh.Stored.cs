namespace Ulvra.Platform;

// The baked mesh as bytes, for the data folder's cache: everything the queries read, nothing they
// rebuild. Read back only under the key it was written with (the same boxes, settings and code).
internal sealed partial class NavMesh
{
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(CellSize); w.Write(OriginX); w.Write(OriginZ); w.Write(W); w.Write(H);
            Ints(w, ColStart); Floats(w, Y);
            Raw<bool>(w, Alive);
            Ints(w, Links); Ints(w, RectOf);
            Raw(w, Rects); Raw(w, Portals);
            Raw<int>(w, rectPortalStart.AsSpan(0, RectCount + 1)); Raw<int>(w, rectPortals.AsSpan(0, PortalCount));
        }
        return ms.ToArray();
    }

    /// <summary>The mesh the bytes hold, or null when they do not hold a whole one.</summary>
    public static NavMesh FromBytes(byte[] bytes, NavBakeSettings settings)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes));
            float cs = r.ReadSingle(), ox = r.ReadSingle(), oz = r.ReadSingle();
            int w = r.ReadInt32(), h = r.ReadInt32();
            var colStart = Ints(r); var y = Floats(r);
            var alive = Raw<bool>(r);
            var links = Ints(r); var rectOf = Ints(r);
            var rects = Raw<Rect>(r); var portals = Raw<Portal>(r);
            var starts = Ints(r); var flat = Ints(r);
            if (r.BaseStream.Position != bytes.Length) return null;
            // The shapes the queries rely on; a mismatch means the bytes are not a mesh of this code.
            int n = y.Length;
            if (w < 0 || h < 0 || colStart.Length != w * h + 1 || alive.Length != n || links.Length != n * 4 || rectOf.Length != n
                || starts.Length != rects.Length + 1 || starts[^1] != flat.Length) return null;
            var mesh = new NavMesh(settings, cs, ox, oz, w, h, colStart, y, alive, links);
            Array.Copy(rectOf, mesh.RectOf, n);
            for (int i = 0; i < rects.Length; i++) if (starts[i] < 0 || starts[i] > starts[i + 1]) return null;
            mesh.SetGraph(rects, rects.Length, portals, portals.Length, starts, flat);
            return mesh;
        }
        catch (Exception ex) when (ex is EndOfStreamException or ArgumentException or IndexOutOfRangeException or OverflowException or OutOfMemoryException)
        {
            return null;
        }
    }

    static int Count(BinaryReader r)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position) throw new ArgumentException("count beyond the data");
        return n;
    }

    // Arrays go as their bytes in one piece (this machine's order: the cache stays on the machine that made it).
    static void Ints(BinaryWriter w, int[] a) { w.Write(a.Length); w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.AsSpan())); }
    static void Floats(BinaryWriter w, float[] a) { w.Write(a.Length); w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.AsSpan())); }
    // Rect and Portal hold only numbers, so they go as their bytes too.
    static void Raw<T>(BinaryWriter w, ReadOnlySpan<T> a) where T : unmanaged { w.Write(a.Length); w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(a)); }

    static int[] Ints(BinaryReader r) { var a = new int[Count(r)]; Fill(r, System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.AsSpan())); return a; }
    static float[] Floats(BinaryReader r) { var a = new float[Count(r)]; Fill(r, System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.AsSpan())); return a; }

    static void Fill(BinaryReader r, Span<byte> into)
    {
        if (r.Read(into) != into.Length) throw new EndOfStreamException();
    }
    static T[] Raw<T>(BinaryReader r) where T : unmanaged { var a = new T[Count(r)]; Fill(r, System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.AsSpan())); return a; }
}
