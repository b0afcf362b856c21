/*
 * Reads a binary package into a list of editable entries and writes the list out as a new package.
 * Open copies the stored bytes of each entry out of the file; a test then changes entries, through
 * Repack, RepackZeros or the fields themselves, and Close lays out the result. Close recomputes
 * offsets, lengths and checksums from the entries, so edited content still arrives in a consistent
 * container.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Pulsereel.TestSupport;

/// <summary>Takes a package apart and puts it back together, so tests can make well-formed files with hostile content.</summary>
public sealed class PackageSurgery
{
    public sealed class Entry
    {
        public byte Kind, Codec;
        public string Name = "";
        public long Raw;
        public byte[] Stored = [];
        /// <summary>
        /// When set, Close writes this length instead of Raw, so a package can declare an unpacked
        /// size that differs from its data while its checksums still match.
        /// </summary>
        public long? RawOverride;

        /// <summary>
        /// With codec 0 this returns the Stored array itself, so writing into the result changes
        /// the entry.
        /// </summary>
        public byte[] Unpacked()
        {
            if (Codec == 0) return Stored;
            using var z = new DeflateStream(new MemoryStream(Stored), CompressionMode.Decompress);
            var ms = new MemoryStream();
            z.CopyTo(ms);
            return ms.ToArray();
        }

        public void Repack(byte[] raw)
        {
            Raw = raw.Length;
            if (Codec == 0) { Stored = raw; return; }
            var ms = new MemoryStream();
            // The deflate stream must be disposed before ToArray, because its last block is
            // written only then.
            using (var z = new DeflateStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
            Stored = ms.ToArray();
        }

        /// <summary>Stores <paramref name="head"/> followed by <paramref name="zeros"/> zero bytes, deflated as it goes, never held whole.</summary>
        public void RepackZeros(byte[] head, long zeros)
        {
            Codec = 1;
            Raw = head.Length + zeros;
            var ms = new MemoryStream();
            using (var z = new DeflateStream(ms, CompressionLevel.Fastest, leaveOpen: true))
            {
                z.Write(head);
                var block = new byte[1 << 20];
                // For 1,500,000 zeros this writes 1,048,576 and then 451,424 bytes; left then goes
                // negative and ends the loop.
                for (var left = zeros; left > 0; left -= block.Length) z.Write(block, 0, (int)Math.Min(block.Length, left));
            }
            Stored = ms.ToArray();
        }
    }

    public List<Entry> Entries { get; } = new();
    public ushort Version = 1;

    public static PackageSurgery Open(byte[] file)
    {
        var s = new PackageSurgery { Version = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4)) };
        var count = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8));
        // The table starts after the 16-byte header: magic 4, version 2, zero 2, count 4, table
        // length 4.
        var p = 16;
        for (var i = 0; i < count; i++)
        {
            var e = new Entry { Kind = file[p], Codec = file[p + 1] };
            var n = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(p + 2));
            e.Name = Encoding.UTF8.GetString(file, p + 6, n);
            p += 6 + n;
            var offset = BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(p));
            var stored = BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(p + 8));
            e.Raw = BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(p + 16));
            e.Stored = file.AsSpan((int)offset, (int)stored).ToArray();
            // Skips offset, stored length and raw length (8 bytes each) and the 4-byte checksum.
            p += 28;
            s.Entries.Add(e);
        }
        return s;
    }

    /// <summary>
    /// Throws when no entry, or more than one, has the name.
    /// </summary>
    public Entry this[string name] => Entries.Single(e => e.Name == name);

    public byte[] Close()
    {
        var table = new MemoryStream();
        var w = new BinaryWriter(table);
        var tableLength = Entries.Sum(e => 2 + 4 + Encoding.UTF8.GetByteCount(e.Name) + 28);
        // Blobs follow the header, the table and its 4-byte checksum. One entry named "a" takes 2
        // + 4 + 1 + 28 = 35 table bytes, so its blob starts at 16 + 35 + 4 = 55.
        long at = 16 + tableLength + 4;
        foreach (var e in Entries)
        {
            w.Write(e.Kind);
            w.Write(e.Codec);
            var name = Encoding.UTF8.GetBytes(e.Name);
            w.Write(name.Length);
            w.Write(name);
            w.Write(at);
            w.Write((long)e.Stored.Length);
            w.Write(e.RawOverride ?? e.Raw);
            w.Write(Crc32.HashToUInt32(e.Stored));
            at += e.Stored.Length;
        }
        w.Flush();
        var tableBytes = table.ToArray();
        var file = new MemoryStream();
        var fw = new BinaryWriter(file);
        fw.Write("PRPK"u8);
        fw.Write(Version);
        fw.Write((ushort)0);
        fw.Write(Entries.Count);
        fw.Write(tableBytes.Length);
        fw.Write(tableBytes);
        fw.Write(Crc32.HashToUInt32(tableBytes));
        // Must keep the order of the table loop, which assigned the offsets.
        foreach (var e in Entries) fw.Write(e.Stored);
        fw.Flush();
        return file.ToArray();
    }
}
