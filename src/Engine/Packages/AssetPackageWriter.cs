/*
 * Builds a package in memory and writes it as header, entry table, table checksum and then the
 * entries' bytes. The Add methods queue assets and blueprints, and Write does the work behind both
 * Save and ToArray. It maps objects and components to positions, runs WriteBlueprint twice so that
 * WriteValue can pull in used assets through AddAsset, then encodes, packs and lays out the
 * entries. An asset's position in _assets is also its entry number, and blueprints are numbered
 * after the last asset, so the list may only grow at its end. Trees are read when Write runs, so
 * changes made after AddBlueprint are stored too.
 */
using System.Buffers.Binary;
using System.Collections;
using System.IO.Compression;
using System.IO.Hashing;
using System.Numerics;
using System.Text;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using StbImageWriteSharp;

namespace Pulsereel.Engine.Packages;

/// <summary>
/// Writes blueprints (object trees made with <c>new</c>) and the assets they use into one .prpk file.
/// Component fields are written by name; every component type must be in the registry, every reference must
/// point into a blueprint of the same package, and textures, sprites, clips and materials that fields use are
/// added on their own when they were not added by name.
/// </summary>
public sealed class AssetPackageWriter
{
    /// <summary>
    /// Decides which component types can be stored and under what names; WriteBlueprint looks up
    /// the exact runtime type, so registering a base class does not cover its subclasses.
    /// </summary>
    private readonly ComponentRegistry _registry;
    /// <summary>
    /// The order here is the order of entries in the file, and references store these positions as
    /// numbers.
    /// </summary>
    private readonly List<AssetItem> _assets = new();
    /// <summary>
    /// Maps an asset object to its position in _assets. Keys compare by reference, so two separate
    /// textures with equal pixels become two entries.
    /// </summary>
    private readonly Dictionary<object, int> _assetIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<(string Name, SceneObject Root)> _blueprints = new();
    /// <summary>
    /// Assets and blueprints share this one set, so a texture and a blueprint cannot have the same
    /// name; case matters.
    /// </summary>
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    /// <summary>
    /// Without a registry only the engine's own components can be written; an app with its own
    /// component types must pass one that holds them.
    /// </summary>
    public AssetPackageWriter(ComponentRegistry? registry = null) => _registry = registry ?? ComponentRegistry.WithEngineComponents();

    /// <summary>Adds an object tree under a name that <see cref="AssetPackage.LoadAssetAsync"/> finds it by.</summary>
    public void AddBlueprint(string name, SceneObject root)
    {
        if (root.Scene is not null) throw new ArgumentException($"'{root.Name}' lives in a scene; packages hold blueprints.", nameof(root));
        // Claiming comes before the add, so a bad or duplicate name leaves the blueprint list
        // unchanged.
        Claim(name);
        _blueprints.Add((name, root));
    }

    /// <summary>Adds a texture; <paramref name="png"/> gives the PNG bytes to store instead of encoding the pixels.</summary>
    public void AddTexture(string name, Texture texture, byte[]? png = null) => AddAsset(EntryKind.Texture, name, texture, png);

    /// <summary>
    /// The sprite's texture is queued as well, under a generated name if it is not known yet. To
    /// give that texture a name or PNG bytes of its own, call AddTexture before this.
    /// </summary>
    public void AddSprite(string name, Sprite sprite) => AddAsset(EntryKind.Sprite, name, sprite, null);

    public void AddAudioClip(string name, AudioClip clip) => AddAsset(EntryKind.AudioClip, name, clip, null);

    public void AddMaterial(string name, Material material) => AddAsset(EntryKind.Material, name, material, null);

    public void Save(string path)
    {
        using var file = File.Create(path);
        Write(file);
    }

    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        Write(ms);
        return ms.ToArray();
    }

    /// <exception cref="InvalidOperationException">A component type is not registered, a field holds a kind that
    /// packages cannot store, or a reference leads out of the package; the message names the field.</exception>
    public void Write(Stream output)
    {
        // Gives each object and component its blueprint, object and component position, with
        // component -1 for the object itself. References are resolved against this map, which
        // covers all blueprints before any field is written, so one blueprint can point into
        // another.
        var places = new Dictionary<object, (int Blueprint, int Object, int Component)>(ReferenceEqualityComparer.Instance);
        var objectLists = new List<List<SceneObject>>();
        for (var b = 0; b < _blueprints.Count; b++)
        {
            var objects = _blueprints[b].Root.DepthFirst().ToList();
            objectLists.Add(objects);
            for (var i = 0; i < objects.Count; i++)
            {
                // A tree added twice, or a subtree added beside its own root, would give one
                // object two positions and make references to it ambiguous.
                if (places.ContainsKey(objects[i])) throw new InvalidOperationException($"'{objects[i].Name}' belongs to two blueprints.");
                places[objects[i]] = (b, i, -1);
                for (var c = 0; c < objects[i].Components.Count; c++) places[objects[i].Components[c]] = (b, i, c);
            }
        }

        // The first pass only collects the assets that fields use, so that entry numbers are known in the second.
        for (var b = 0; b < _blueprints.Count; b++) WriteBlueprint(objectLists[b], places, 0);
        var blueprintBytes = new List<byte[]>();
        // Blueprint b gets entry number _assets.Count + b: with 3 assets, the second blueprint is
        // entry 4. This pass meets only assets that the first one queued, so the count stays the
        // same throughout.
        for (var b = 0; b < _blueprints.Count; b++) blueprintBytes.Add(WriteBlueprint(objectLists[b], places, _assets.Count));

        var entries = new List<(EntryKind Kind, EntryCodec Codec, string Name, byte[] Stored, long Raw)>();
        foreach (var a in _assets)
        {
            var (codec, raw) = EncodeAsset(a);
            entries.Add(Pack(a.Kind, codec, a.Name, raw));
        }
        // Blueprints must follow the assets in the same order as _blueprints, because the
        // references written above already contain these entry numbers.
        for (var b = 0; b < _blueprints.Count; b++) entries.Add(Pack(EntryKind.Blueprint, EntryCodec.Deflate, _blueprints[b].Name, blueprintBytes[b]));

        var table = new MemoryStream();
        var tw = new BinaryWriter(table);
        long offset = 0;
        // Table positions are absolute; compute the table length first with zero offsets, then write it for real.
        for (var pass = 0; pass < 2; pass++)
        {
            // Truncating also moves the stream position back to 0, so the second pass replaces the
            // first instead of following it.
            table.SetLength(0);
            // The 4 bytes are the checksum between table and data. Offsets have a fixed width, so
            // the table is equally long in both passes: an entry named "hero" takes
            // 1+1+(4+4)+8+8+8+4 = 38 bytes whatever its offset is. Pass one measures that length
            // and pass two uses it here.
            var dataStart = PackageFormat.HeaderLength + offset + 4;
            var at = dataStart;
            foreach (var e in entries)
            {
                tw.Write((byte)e.Kind);
                tw.Write((byte)e.Codec);
                WriteString(tw, e.Name);
                tw.Write(at);
                tw.Write((long)e.Stored.Length);
                tw.Write(e.Raw);
                // The checksum covers the bytes as stored, after compression, so it can be checked
                // without inflating the entry.
                tw.Write(Crc32.HashToUInt32(e.Stored));
                at += e.Stored.Length;
            }
            tw.Flush();
            offset = table.Length;
        }

        var header = new byte[PackageFormat.HeaderLength];
        PackageFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), PackageFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(6), 0);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), entries.Count);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), (int)table.Length);
        // Output starts only here, after all fields are checked and all entries encoded, so an
        // exception from those steps leaves the stream untouched.
        output.Write(header);
        var tableBytes = table.ToArray();
        output.Write(tableBytes);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.HashToUInt32(tableBytes));
        output.Write(crc);
        // The payloads must go out in table order with nothing between them, since each offset
        // above is the sum of the stored lengths before it.
        foreach (var e in entries) output.Write(e.Stored);
    }

    /// <summary>
    /// Returns the stored bytes together with the unpacked length; for the Stored codec the two
    /// lengths are equal.
    /// </summary>
    private static (EntryKind, EntryCodec, string, byte[], long) Pack(EntryKind kind, EntryCodec codec, string name, byte[] raw)
    {
        if (codec == EntryCodec.Stored) return (kind, codec, name, raw, raw.Length);
        using var ms = new MemoryStream();
        // The deflate stream must be disposed before ms is read, because its last block is written
        // only then.
        using (var z = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        return (kind, codec, name, ms.ToArray(), raw.Length);
    }

    /// <summary>
    /// Turns an asset into bytes and picks the codec that Pack applies. Sprites and materials refer
    /// to their texture or shader by entry number, which exists because AddAsset queues
    /// dependencies first.
    /// </summary>
    private (EntryCodec, byte[]) EncodeAsset(AssetItem a)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        switch (a.Value)
        {
            case Texture t:
                // PNG data is already compressed, so it is stored as it is. Bytes given to
                // AddTexture win over the pixels in memory.
                return (EntryCodec.Stored, a.Png ?? EncodePng(t, a.Name));
            case Sprite s:
                w.Write(_assetIndex[s.Texture]);
                WriteFloats(w, s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height, s.Pivot.X, s.Pivot.Y, s.PixelsPerUnit, s.Border.X, s.Border.Y, s.Border.Z, s.Border.W);
                break;
            case AudioClip c:
                return (EntryCodec.Deflate, Pcm16Codec.Encode(c.Samples, c.Channels, c.Frequency));
            case Shader sh:
                WriteString(w, sh.Name);
                WriteString(w, sh.FragmentSource);
                break;
            case Material m:
                w.Write(_assetIndex[m.Shader]);
                w.Write(m.Floats.Count);
                // Sorting by name makes the bytes independent of the dictionary's order, so equal
                // settings give equal output.
                foreach (var (k, v) in m.Floats.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    WriteString(w, k);
                    w.Write(v);
                }
                break;
        }
        w.Flush();
        return (EntryCodec.Stored, ms.ToArray());
    }

    private static byte[] EncodePng(Texture t, string name)
    {
        if (t.Pixels is null) throw new InvalidOperationException($"Texture '{name}' has no pixels in memory (a render target) and cannot be stored.");
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(t.Pixels, t.Width, t.Height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Reserves an entry name or throws. The limit counts UTF-8 bytes, not characters, so "é" uses
    /// two.
    /// </summary>
    private void Claim(string name)
    {
        if (string.IsNullOrEmpty(name) || Encoding.UTF8.GetByteCount(name) > PackageFormat.MaxNameBytes)
            throw new ArgumentException("An entry needs a name of 1 to 1024 bytes.", nameof(name));
        if (!_names.Add(name)) throw new ArgumentException($"The package already has an entry named '{name}'.", nameof(name));
    }

    /// <summary>
    /// Returns the entry number of an asset, queuing it on first sight. A null name asks for a
    /// generated one; an object that is already known keeps its first name and PNG bytes, and the
    /// arguments given now are ignored.
    /// </summary>
    private int AddAsset(EntryKind kind, string? name, object value, byte[]? png)
    {
        if (_assetIndex.TryGetValue(value, out var known)) return known;
        // Dependencies come first, so a reader meets every referenced entry before the one that refers to it.
        if (value is Sprite s) AddAsset(EntryKind.Texture, null, s.Texture, null);
        if (value is Material m) AddAsset(EntryKind.Shader, null, m.Shader, null);
        if (name is null)
        {
            // Counting starts at the number of assets and skips taken names: with 3 assets queued
            // and "~Texture3" in use, the next texture becomes "~Texture4".
            var k = _assets.Count;
            do name = $"~{kind}{k++}"; while (_names.Contains(name));
        }
        Claim(name);
        _assets.Add(new AssetItem(kind, name, value, png));
        return _assetIndex[value] = _assets.Count - 1;
    }

    /// <summary>
    /// Serializes one tree. It runs twice per Write: the first result is thrown away and matters
    /// only for the assets that WriteValue queues, the second carries the final entry numbers.
    /// </summary>
    private byte[] WriteBlueprint(List<SceneObject> objects, Dictionary<object, (int, int, int)> places, int firstBlueprintEntry)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(objects.Count);
        var index = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < objects.Count; i++) index[objects[i]] = i;
        foreach (var o in objects)
        {
            // Parents are stored as positions in this same list, and -1 marks an object whose
            // parent is not in it, such as the root.
            w.Write(o.Parent is { } p && index.TryGetValue(p, out var pi) ? pi : -1);
            WriteString(w, o.Name);
            WriteString(w, o.Tag);
            // Bit 1 means active and bit 2 means a UI rect, so an active UI object writes 3. The
            // second bit also tells a reader whether 11 placement floats or 3 follow.
            w.Write((byte)((o.ActiveSelf ? 1 : 0) | (o.Rect is not null ? 2 : 0)));
            var t = o.Transform;
            if (o.Rect is { } r)
                WriteFloats(w, r.AnchorMin.X, r.AnchorMin.Y, r.AnchorMax.X, r.AnchorMax.Y, r.Pivot.X, r.Pivot.Y,
                    r.AnchoredPosition.X, r.AnchoredPosition.Y, r.AnchoredZ, r.SizeDelta.X, r.SizeDelta.Y);
            else WriteFloats(w, t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
            // Four rotation floats come before three scale floats, so the X and Y scale sit at
            // indexes 4 and 5.
            WriteFloats(w, t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W, t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
            w.Write((ushort)o.Components.Count);
            foreach (var c in o.Components)
            {
                var typeName = _registry.NameOf(c.GetType())
                    ?? throw new InvalidOperationException($"Component {c.GetType().FullName} on '{o.Name}' is not registered.");
                WriteString(w, typeName);
                w.Write(c.Enabled);
                var fields = ComponentRegistry.DesignFields(c.GetType());
                w.Write((ushort)fields.Count);
                foreach (var (name, f) in fields)
                {
                    // The name goes before the value so that fields can be matched by name rather
                    // than by position.
                    WriteString(w, name);
                    WriteValue(w, f.FieldType, f.GetValue(c), $"{typeName}.{name} on '{o.Name}'", places, firstBlueprintEntry, 0);
                }
            }
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Writes a kind byte and then the payload, calling itself for list items and data fields. The
    /// kind comes from the declared type, and the where text grows with each level so that an
    /// exception can name the exact field.
    /// </summary>
    private void WriteValue(BinaryWriter w, Type declared, object? value, string where, Dictionary<object, (int B, int O, int C)> places, int first, int depth)
    {
        // Classification comes before the null test, so a field of an unsupported type is refused
        // even while it is empty.
        var kind = PackageFormat.Classify(declared) ?? throw new InvalidOperationException($"{where}: a {declared.Name} cannot be stored in a package.");
        // Plain data that contains itself would recurse without end; this limit turns it into an
        // exception.
        if (depth > PackageFormat.MaxNesting) throw new InvalidOperationException($"{where}: values nest too deeply.");
        if (value is null)
        {
            // Null is the kind byte alone, with no payload after it.
            w.Write((byte)ValueKind.Null);
            return;
        }
        w.Write((byte)kind);
        switch (kind)
        {
            case ValueKind.Bool: w.Write((bool)value); break;
            case ValueKind.Int: w.Write((int)value); break;
            case ValueKind.Long: w.Write((long)value); break;
            case ValueKind.Float: w.Write((float)value); break;
            case ValueKind.Double: w.Write((double)value); break;
            case ValueKind.String: WriteString(w, (string)value); break;
            case ValueKind.Enum:
                // Enums are stored by member name, so renumbering members does not change what a
                // file means. A value without a name of its own, such as an undeclared combination
                // of flags, is refused.
                var enumName = Enum.GetName(declared, value) ?? throw new InvalidOperationException($"{where}: {value} is not a named {declared.Name}.");
                WriteString(w, enumName);
                break;
            case ValueKind.Vector2: { var v = (Vector2)value; WriteFloats(w, v.X, v.Y); break; }
            case ValueKind.Vector3: { var v = (Vector3)value; WriteFloats(w, v.X, v.Y, v.Z); break; }
            case ValueKind.Vector4: { var v = (Vector4)value; WriteFloats(w, v.X, v.Y, v.Z, v.W); break; }
            case ValueKind.Quaternion: { var v = (Quaternion)value; WriteFloats(w, v.X, v.Y, v.Z, v.W); break; }
            case ValueKind.Color: { var v = (Color)value; WriteFloats(w, v.R, v.G, v.B, v.A); break; }
            case ValueKind.Rect: { var v = (Rect)value; WriteFloats(w, v.X, v.Y, v.Width, v.Height); break; }
            case ValueKind.Object:
            case ValueKind.Component:
            case ValueKind.Transform:
                // Transforms are not in the map, so a transform is stored as the position of the
                // object that owns it.
                var target = value is Transform tr ? tr.Owner : value;
                if (!places.TryGetValue(target, out var place))
                    throw new InvalidOperationException($"{where}: refers to {value}, which is in no blueprint of this package.");
                w.Write(first + place.B);
                w.Write(place.O);
                // Only a component reference carries a third number; for objects and transforms it
                // would be the -1 placeholder.
                if (kind == ValueKind.Component) w.Write((ushort)place.C);
                break;
            case ValueKind.Texture: w.Write(AddAsset(EntryKind.Texture, null, value, null)); break;
            case ValueKind.Sprite: w.Write(AddAsset(EntryKind.Sprite, null, value, null)); break;
            case ValueKind.AudioClip: w.Write(AddAsset(EntryKind.AudioClip, null, value, null)); break;
            case ValueKind.Material: w.Write(AddAsset(EntryKind.Material, null, value, null)); break;
            case ValueKind.Font:
                var font = (Font)value;
                WriteString(w, font == Font.Default ? "default" : font == Font.Bold ? "bold"
                    : throw new InvalidOperationException($"{where}: only the built-in fonts (default, bold) can be stored."));
                break;
            case ValueKind.List:
                var list = (IList)value;
                var element = PackageFormat.ElementType(declared);
                w.Write(list.Count);
                // Items carry their own kind byte, so a list may contain nulls.
                for (var i = 0; i < list.Count; i++) WriteValue(w, element, list[i], $"{where}[{i}]", places, first, depth + 1);
                break;
            case ValueKind.Data:
                // Only the declared type's fields are written, so a derived instance would
                // silently lose its extra ones.
                if (value.GetType() != declared) throw new InvalidOperationException($"{where}: holds a {value.GetType().Name}, not exactly a {declared.Name}.");
                var fields = ComponentRegistry.DesignFields(declared);
                w.Write((ushort)fields.Count);
                foreach (var (name, f) in fields)
                {
                    WriteString(w, name);
                    WriteValue(w, f.FieldType, f.GetValue(value), $"{where}.{name}", places, first, depth + 1);
                }
                break;
        }
    }

    /// <summary>
    /// Writes a four-byte length in UTF-8 bytes and then the bytes, not the variable-length prefix
    /// of BinaryWriter.Write(string). An empty string is just a zero length, and null throws.
    /// </summary>
    internal static void WriteString(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    /// <summary>
    /// No count is written, so the number and order of floats at each call are part of the format.
    /// </summary>
    private static void WriteFloats(BinaryWriter w, params ReadOnlySpan<float> values)
    {
        foreach (var v in values) w.Write(v);
    }

    /// <summary>
    /// Png is set only for textures added with ready-made bytes; null makes EncodeAsset encode the
    /// pixels.
    /// </summary>
    private sealed record AssetItem(EntryKind Kind, string Name, object Value, byte[]? Png);
}
