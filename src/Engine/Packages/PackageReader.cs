/*
 * Turns the bytes of a package into PackageContents in stages that depend on their order.
 * ReadTable validates the header and table, Unpack checks and inflates the entries, and picture
 * sizes are counted before pictures and sound are decoded in parallel. A sequential pass then
 * builds sprites, shaders, materials and blueprints, because these look up entries decoded
 * earlier. BlueprintParser walks one blueprint with a single cursor and lets the declared field
 * types decide what to read. It shares the contents object with Read, adding to its object count
 * and queueing reference checks that run once the last entry is parsed.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Numerics;
using System.Reflection;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using StbImageSharp;

namespace Pulsereel.Engine.Packages;

/// <summary>
/// Checks and decodes a whole package off the main thread: table, checksums, limits, pictures, clips, and every
/// blueprint parsed into records whose types and fields the registry knows and whose references stay in range.
/// Any fault raises <see cref="PackageFormatException"/>.
/// </summary>
internal static class PackageReader
{
    public static PackageContents Read(byte[] file, PackageLimits limits, ComponentRegistry registry)
    {
        var (entries, totalRaw) = ReadTable(file, file.Length, limits);
        var count = entries.Length;
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        // ReadTable has already refused repeated names, so no index is overwritten here.
        for (var i = 0; i < count; i++) names[entries[i].Name] = i;

        var raws = new byte[count][];
        // Each iteration writes only its own slot of the array, so the workers need no lock.
        Parallel.For(0, count, i => raws[i] = Unpack(file, entries[i]));

        // Picture sizes are read from the headers and counted before any picture is decoded.
        for (var i = 0; i < count; i++)
        {
            if (entries[i].Kind != EntryKind.Texture) continue;
            var (w, h) = PngSize(raws[i], entries[i].Name);
            // The side and pixel limits are separate tests: with the defaults 8192x2048 just
            // passes, while 8192x8192 has acceptable sides but four times the allowed pixels. The
            // product is taken as a long because two large sides would overflow an int.
            if (w <= 0 || h <= 0 || w > limits.MaxImageSide || h > limits.MaxImageSide || (long)w * h > limits.MaxImagePixels)
                throw new PackageFormatException($"picture '{entries[i].Name}' is {w}x{h}, beyond the limits");
            // Decoded pixels are added to the running total from the table, which already holds
            // the PNG bytes. With the default limits four 4096x4096 pictures need 256 MiB of
            // pixels, the whole budget, so their own file bytes push the package over it.
            totalRaw += 4L * w * h;
            if (totalRaw > limits.MaxUncompressedBytes) throw new PackageFormatException($"entries unpack to more than {limits.MaxUncompressedBytes} bytes");
        }

        var contents = new PackageContents(entries.Select(e => e.Name).ToArray(), entries.Select(e => e.Kind).ToArray(), names);
        // Pictures and clips refer to no other entry, so they can be decoded in any order.
        // Finishing them first means the pass below finds them filled in.
        Parallel.For(0, count, i =>
        {
            var e = entries[i];
            if (e.Kind == EntryKind.Texture) contents.Assets[i] = DecodeTexture(raws[i], e.Name);
            else if (e.Kind == EntryKind.AudioClip)
            {
                var (samples, channels, frequency) = Pcm16Codec.Decode(raws[i]);
                contents.Assets[i] = new AudioClip(e.Name, samples, channels, frequency);
            }
        });
        // This pass must stay sequential and in entry order: sprites and materials look up assets
        // stored by earlier iterations, and the blueprint parser changes the shared object count
        // and check list without locking.
        for (var i = 0; i < count; i++)
        {
            var e = entries[i];
            var r = new SpanReader(raws[i], 0, limits.MaxStringBytes);
            switch (e.Kind)
            {
                case EntryKind.Sprite:
                    var tex = (Texture)contents.Asset(r.I32(), i, EntryKind.Texture);
                    var f = r.Floats(11);
                    // A sprite may have zero width or height but not a negative one, and f[6] must
                    // be above zero. NaN would slip through the comparisons, since they are all
                    // false for it, hence the separate finiteness test.
                    if (f.Any(x => !float.IsFinite(x)) || f[2] < 0 || f[3] < 0 || f[6] <= 0) throw new PackageFormatException($"sprite '{e.Name}' has invalid numbers");
                    contents.Assets[i] = new Sprite(tex, new Rect(f[0], f[1], f[2], f[3]), new Vector2(f[4], f[5]), f[6], new Vector4(f[7], f[8], f[9], f[10]));
                    break;
                case EntryKind.Shader:
                    contents.Assets[i] = new Shader(r.String(), r.String());
                    break;
                case EntryKind.Material:
                    var material = new Material((Shader)contents.Asset(r.I32(), i, EntryKind.Shader));
                    var n = r.Count(8);
                    // Arguments are evaluated left to right, so the name is read before its
                    // number, as they lie in the entry.
                    for (var k = 0; k < n; k++) material.SetFloat(r.String(), r.F32());
                    contents.Assets[i] = material;
                    break;
                case EntryKind.Blueprint:
                    contents.Blueprints[i] = new BlueprintParser(contents, registry, limits, raws[i], e.Name).Parse();
                    break;
            }
            // Only these three kinds are read through r. A blueprint is read by the parser's own
            // reader, and pictures and clips were decoded from the raw array, so for them r has
            // not moved and the comparison would mean nothing.
            if (e.Kind is EntryKind.Sprite or EntryKind.Shader or EntryKind.Material && r.Position != raws[i].Length)
                throw new PackageFormatException($"entry '{e.Name}' has trailing bytes");
        }
        // Object references can be judged only now, since a blueprint may refer to itself or to
        // one that comes later in the table.
        foreach (var check in contents.PendingChecks) check();
        contents.PendingChecks.Clear();
        PackageBudget.Check(contents, limits);
        return contents;
    }

    /// <summary>
    /// Reads and checks the header and the entry table: <paramref name="head"/> holds at least the header and the
    /// table of a file of <paramref name="fileLength"/> bytes. Sizes are counted against the limits from the table
    /// alone, decoded sound included, so nothing is unpacked before its size is known to fit.
    /// </summary>
    public static (Entry[] Entries, long TotalRaw) ReadTable(ReadOnlySpan<byte> head, long fileLength, PackageLimits limits)
    {
        // The smallest file is 20 bytes: the 16-byte header and the 4-byte checksum of an empty
        // table. The head may be shorter than the file, so it is measured separately.
        if (fileLength < PackageFormat.HeaderLength + 4 || head.Length < PackageFormat.HeaderLength) throw new PackageFormatException("file is too short to be a package");
        if (!head[..4].SequenceEqual(PackageFormat.Magic)) throw new PackageFormatException("not a package (wrong magic)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(head[4..]);
        if (version != PackageFormat.Version) throw new PackageFormatException($"package version {version} is not supported (this build reads {PackageFormat.Version})");
        if (BinaryPrimitives.ReadUInt16LittleEndian(head[6..]) != 0) throw new PackageFormatException("unknown package flags");
        var count = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
        var tableLength = BinaryPrimitives.ReadInt32LittleEndian(head[12..]);
        if (count < 0 || count > limits.MaxEntries) throw new PackageFormatException($"package has {count} entries (limit {limits.MaxEntries})");
        // The fixed sizes are subtracted from the lengths rather than added to tableLength, which
        // could overflow an int near its maximum. A head with no room for the checksum gives a
        // negative bound and is refused even for an empty table.
        if (tableLength < 0 || tableLength > fileLength - PackageFormat.HeaderLength - 4 || tableLength > head.Length - PackageFormat.HeaderLength - 4)
            throw new PackageFormatException("entry table is truncated");
        var tableBytes = head.Slice(PackageFormat.HeaderLength, tableLength);
        var tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(head[(PackageFormat.HeaderLength + tableLength)..]);
        // The checksum is compared before the table is parsed, so accidental damage is reported as
        // corruption and not as some odd field value.
        if (Crc32.HashToUInt32(tableBytes) != tableCrc) throw new PackageFormatException("entry table is corrupt (checksum mismatch)");

        // Entry data starts after header, table and table checksum; a 100-byte table puts it at 16
        // + 100 + 4 = 120. Offsets below that would overlap the table and are refused in the loop.
        var dataStart = PackageFormat.HeaderLength + tableLength + 4L;
        var entries = new Entry[count];
        var names = new HashSet<string>(StringComparer.Ordinal);
        long totalRaw = 0;
        var copy = tableBytes.ToArray();
        var t = new SpanReader(copy, 0, limits.MaxStringBytes);
        for (var i = 0; i < count; i++)
        {
            // The reads follow the layout of a table row, so their order is part of the format;
            // the row is checked only after it has been read in full.
            var kind = (EntryKind)t.U8();
            var codec = (EntryCodec)t.U8();
            var name = t.String(PackageFormat.MaxNameBytes);
            var offset = t.I64();
            var stored = t.I64();
            var raw = t.I64();
            var crc = t.U32();
            if (!Enum.IsDefined(kind)) throw new PackageFormatException($"entry {i} has an unknown kind {(byte)kind}");
            if (!Enum.IsDefined(codec)) throw new PackageFormatException($"entry '{name}' has an unknown codec {(byte)codec}");
            // Names are compared ordinally, so two that differ only in case are different entries.
            if (name.Length == 0 || !names.Add(name)) throw new PackageFormatException($"entry {i} has an empty or repeated name '{name}'");
            // Subtracting stored from the file length avoids the overflow that offset + stored
            // could cause. In a file of 1,000 bytes an entry of 200 may start at 800 at the
            // latest.
            if (offset < dataStart || stored < 0 || offset > fileLength - stored) throw new PackageFormatException($"entry '{name}' lies outside the file (truncated?)");
            if (raw < 0 || (codec == EntryCodec.Stored && raw != stored)) throw new PackageFormatException($"entry '{name}' has an impossible length");
            // An entry counts in its unpacked form and again in its decoded form. A clip with
            // 1,000 bytes after its header adds those and the header here, then 2,000 more below
            // for its 500 samples.
            totalRaw += raw;
            // Decoded sound takes 4 bytes a sample where the entry holds 2.
            if (kind == EntryKind.AudioClip) totalRaw += 2 * Math.Max(0, raw - Pcm16Codec.HeaderLength);
            if (totalRaw > limits.MaxUncompressedBytes) throw new PackageFormatException($"entries unpack to more than {limits.MaxUncompressedBytes} bytes");
            entries[i] = new Entry(kind, codec, name, offset, stored, raw, crc);
        }
        // The rows must use up exactly the declared table length, so a wrong count cannot leave
        // unread bytes behind.
        if (t.Position != tableLength) throw new PackageFormatException("entry table has trailing bytes");
        return (entries, totalRaw);
    }

    private static byte[] Unpack(byte[] file, Entry e)
    {
        // The casts lose nothing, because ReadTable has kept offset and length within the file,
        // whose size is an array length.
        var stored = file.AsSpan((int)e.Offset, (int)e.Stored);
        // The checksum covers the bytes as stored, so it is tested before anything is inflated.
        if (Crc32.HashToUInt32(stored) != e.Crc) throw new PackageFormatException($"entry '{e.Name}' is corrupt (checksum mismatch)");
        if (e.Codec == EntryCodec.Stored) return stored.ToArray();
        // Raw is a long held against a configurable limit, so its value has to fit an array length
        // before the buffer is made.
        if (e.Raw > int.MaxValue) throw new PackageFormatException($"entry '{e.Name}' is too large");
        var raw = new byte[e.Raw];
        try
        {
            using var z = new DeflateStream(new MemoryStream(file, (int)e.Offset, (int)e.Stored, writable: false), CompressionMode.Decompress);
            var read = 0;
            while (read < raw.Length)
            {
                // A deflate stream may return fewer bytes than asked for, so reading goes on until
                // the buffer is full or the stream ends. An early end leaves read short, and the
                // length test below refuses it.
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            // Never unpack past the declared length: a lying entry is rejected, not followed.
            if (read != raw.Length || z.ReadByte() != -1) throw new PackageFormatException($"entry '{e.Name}' does not unpack to its declared length");
        }
        catch (InvalidDataException ex)
        {
            throw new PackageFormatException($"entry '{e.Name}' is corrupt ({ex.Message})");
        }
        return raw;
    }

    private static (int W, int H) PngSize(byte[] png, string name)
    {
        // Only PNG: the decoder reads other formats too, and the file must not choose among them.
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(PackageFormat.PngSignature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new PackageFormatException($"picture '{name}' is not a PNG file");
        // In a PNG the 8-byte signature is followed by the header chunk's length and type, which
        // puts the width at byte 16 and the height at 20, both big-endian. A value of 2^31 or more
        // comes out negative and fails the caller's test for positive sizes.
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    private static Texture DecodeTexture(byte[] png, string name)
    {
        PngInflation.Check(png, name);
        ImageResult image;
        try
        {
            // Four channels are requested whatever the picture holds, which matches the 4 bytes a
            // pixel that Read counted and the length tested below.
            image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        {
            throw new PackageFormatException($"picture '{name}' does not decode ({ex.Message})");
        }
        if (image.Data is null || image.Data.Length != image.Width * image.Height * 4) throw new PackageFormatException($"picture '{name}' does not decode");
        return new Texture(image.Width, image.Height, image.Data, name);
    }

    /// <summary>
    /// Offset counts from the start of the file, Stored is the length there and Raw the length
    /// after unpacking; Crc belongs to the stored bytes.
    /// </summary>
    internal sealed record Entry(EntryKind Kind, EntryCodec Codec, string Name, long Offset, long Stored, long Raw, uint Crc);

    /// <summary>Parses one blueprint entry, type-directed by the registered components' fields.</summary>
    private sealed class BlueprintParser(PackageContents contents, ComponentRegistry registry, PackageLimits limits, byte[] raw, string name)
    {
        /// <summary>
        /// One cursor is shared by the parse methods and moves with every read, so the order of
        /// reads in them is the layout of the entry.
        /// </summary>
        private SpanReader _r = new(raw, 0, limits.MaxStringBytes);

        public BlueprintRecord Parse()
        {
            var count = _r.Count(40);
            if (count == 0 || count > limits.MaxObjectsPerBlueprint) throw new PackageFormatException($"blueprint '{name}' has {count} objects (1 to {limits.MaxObjectsPerBlueprint} allowed)");
            // Counted before any object is read, so a crowd of objects costs nothing to refuse.
            contents.ObjectCount += count;
            // The count runs across blueprints: under the default limit of 5,000, two blueprints
            // of 3,000 objects pass one by one, but the second brings the sum to 6,000 and is
            // refused.
            if (contents.ObjectCount > limits.MaxObjects) throw new PackageFormatException($"the package brings more than {limits.MaxObjects} objects");
            var objects = new ObjectRecord[count];
            for (var i = 0; i < count; i++)
            {
                // Initializers run in the order written, so parent, name and tag must stay in this
                // order to match the entry.
                var o = new ObjectRecord { Parent = _r.I32(), Name = _r.String(), Tag = _r.String() };
                // The first object is the root and has parent -1; object 3 may name only 0, 1 or
                // 2. This rules out cycles and second roots, and lets a parent be created before
                // its children.
                if (i == 0 ? o.Parent != -1 : o.Parent < 0 || o.Parent >= i)
                    throw new PackageFormatException($"blueprint '{name}': object {i} has parent {o.Parent}");
                var flags = _r.U8();
                // Only two bits are defined: 1 for active and 2 for a layout object. A value of 3
                // means both, and 4 or more is refused.
                if (flags > 3) throw new PackageFormatException($"blueprint '{name}': object {i} has unknown flags");
                o.Active = (flags & 1) != 0;
                o.Ui = (flags & 2) != 0;
                // The UI flag decides how many numbers follow, so it must be known before the
                // placement is read.
                o.Placement = _r.Floats(o.Ui ? 11 : 3);
                o.RotationScale = _r.Floats(7);
                if (o.Placement.Concat(o.RotationScale).Any(x => !float.IsFinite(x))) throw new PackageFormatException($"blueprint '{name}': object '{o.Name}' has an invalid placement");
                var components = _r.U16();
                o.Components = new ComponentRecord[components];
                for (var c = 0; c < components; c++) o.Components[c] = ParseComponent(o.Name);
                objects[i] = o;
            }
            if (_r.Position != raw.Length) throw new PackageFormatException($"blueprint '{name}' has trailing bytes");
            return new BlueprintRecord(objects);
        }

        private ComponentRecord ParseComponent(string objectName)
        {
            var typeName = _r.String();
            if (!registry.TryGetType(typeName, out var type))
                throw new PackageFormatException($"blueprint '{name}': object '{objectName}' names the component type '{typeName}', which is not registered");
            // Any nonzero byte means enabled here, unlike boolean fields, which accept only 0 and
            // 1.
            var enabled = _r.U8() != 0;
            var n = _r.U16();
            var known = ComponentRegistry.DesignFields(type);
            var fields = new (FieldInfo, object?)[n];
            for (var i = 0; i < n; i++)
            {
                var fieldName = _r.String();
                if (!known.TryGetValue(fieldName, out var field))
                    throw new PackageFormatException($"blueprint '{name}': {typeName} has no field '{fieldName}'");
                // The registry's field type, not the file, decides how the value is read. The text
                // passed along names the place for error messages and grows with nesting, such as
                // "[2]" for a list item.
                fields[i] = (field, ReadValue(field.FieldType, $"{typeName}.{fieldName} on '{objectName}'", 0));
            }
            return new ComponentRecord(type, enabled, fields);
        }

        /// <summary>
        /// Reads one value by its declared type, calling itself for list items and the fields of
        /// plain data. The stored tag only confirms the expected kind; nothing is converted, so an
        /// Int tag in a long field is refused.
        /// </summary>
        private object? ReadValue(Type declared, string where, int depth)
        {
            var kind = PackageFormat.Classify(declared) ?? throw new PackageFormatException($"blueprint '{name}': {where} is of a kind packages cannot hold");
            // A component's field starts at depth 0, so depth 32 is still read and 33 refused.
            // This bounds the recursion for data classes that can contain themselves.
            if (depth > PackageFormat.MaxNesting) throw new PackageFormatException($"blueprint '{name}': {where} nests too deeply");
            var tag = (ValueKind)_r.U8();
            // Null is accepted for strings, references, lists and data classes. For a number or a
            // struct it falls through to the mismatch test below.
            if (tag == ValueKind.Null && PackageFormat.IsNullable(declared, kind)) return null;
            if (tag != kind) throw new PackageFormatException($"blueprint '{name}': {where} holds a {tag}, not a {kind}");
            switch (kind)
            {
                case ValueKind.Bool: return _r.U8() switch { 0 => false, 1 => true, _ => throw new PackageFormatException($"blueprint '{name}': {where} is not a boolean") };
                case ValueKind.Int: return _r.I32();
                case ValueKind.Long: return _r.I64();
                case ValueKind.Float: return _r.F32();
                case ValueKind.Double: return _r.F64();
                case ValueKind.String: return _r.String();
                case ValueKind.Enum:
                    var text = _r.String();
                    // Enum.TryParse also accepts numbers, so "7" would yield a value without a
                    // name; requiring a letter or underscore first keeps enums stored by name.
                    if (text.Length == 0 || !char.IsLetter(text[0]) && text[0] != '_' || !Enum.TryParse(declared, text, ignoreCase: false, out var value))
                        throw new PackageFormatException($"blueprint '{name}': {where} names '{text}', not a {declared.Name}");
                    return value;
                case ValueKind.Vector2: { var f = _r.Floats(2); return new Vector2(f[0], f[1]); }
                case ValueKind.Vector3: { var f = _r.Floats(3); return new Vector3(f[0], f[1], f[2]); }
                case ValueKind.Vector4: { var f = _r.Floats(4); return new Vector4(f[0], f[1], f[2], f[3]); }
                case ValueKind.Quaternion: { var f = _r.Floats(4); return new Quaternion(f[0], f[1], f[2], f[3]); }
                case ValueKind.Color: { var f = _r.Floats(4); return new Color(f[0], f[1], f[2], f[3]); }
                case ValueKind.Rect: { var f = _r.Floats(4); return new Rect(f[0], f[1], f[2], f[3]); }
                case ValueKind.Object:
                case ValueKind.Component:
                case ValueKind.Transform:
                    // The numbers are blueprint, object and, for component fields only, the
                    // component index; other references get -1. Transforms carry no wanted type,
                    // and only a RectTransform field asks for a layout rectangle.
                    var reference = new ObjectReference(_r.I32(), _r.I32(), kind == ValueKind.Component ? _r.U16() : -1,
                        kind == ValueKind.Transform ? null : declared, declared == typeof(RectTransform));
                    var where2 = $"blueprint '{name}': {where}";
                    // The target may not be parsed yet, so the test is queued and the reference
                    // returned unchecked; Read runs the queue after its last entry.
                    contents.PendingChecks.Add(() => contents.Check(reference, where2));
                    return reference;
                // No order is demanded by the bound, but the slot must be filled. Pictures and
                // clips may therefore stand anywhere in the table, while sprites and materials
                // must precede the blueprint that uses them.
                case ValueKind.Texture: return contents.Asset(_r.I32(), int.MaxValue, EntryKind.Texture);
                case ValueKind.Sprite: return contents.Asset(_r.I32(), int.MaxValue, EntryKind.Sprite);
                case ValueKind.AudioClip: return contents.Asset(_r.I32(), int.MaxValue, EntryKind.AudioClip);
                case ValueKind.Material: return contents.Asset(_r.I32(), int.MaxValue, EntryKind.Material);
                case ValueKind.Font:
                    return _r.String() switch
                    {
                        "default" => Font.Default,
                        "bold" => Font.Bold,
                        var other => throw new PackageFormatException($"blueprint '{name}': {where} names the font '{other}', which is not built in"),
                    };
                case ValueKind.List:
                    var element = PackageFormat.ElementType(declared);
                    var n = _r.Count(1);
                    var items = new object?[n];
                    for (var i = 0; i < n; i++) items[i] = ReadValue(element, $"{where}[{i}]", depth + 1);
                    // Arrays and List fields both come this way, so the record keeps the declared
                    // type beside the element type to tell them apart.
                    return new ListValue(declared, element, items);
                case ValueKind.Data:
                    var known = ComponentRegistry.DesignFields(declared);
                    var count = _r.U16();
                    var fields = new (FieldInfo, object?)[count];
                    for (var i = 0; i < count; i++)
                    {
                        var fieldName = _r.String();
                        if (!known.TryGetValue(fieldName, out var field))
                            throw new PackageFormatException($"blueprint '{name}': {declared.Name} has no field '{fieldName}' ({where})");
                        // Nested fields go through the same name lookup and type checks as a
                        // component's own, one level deeper.
                        fields[i] = (field, ReadValue(field.FieldType, $"{where}.{fieldName}", depth + 1));
                    }
                    return new DataValue(declared, fields);
                default:
                    throw new PackageFormatException($"blueprint '{name}': {where} has an unknown kind");
            }
        }
    }
}
