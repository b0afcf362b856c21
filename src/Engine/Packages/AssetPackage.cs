using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Packages;

/// <summary>
/// A loaded .prpk file: named blueprints and the assets they use (format: docs/asset-packages.md).
/// <see cref="LoadFromFileAsync"/> reads, checks and decodes everything on a worker thread;
/// <see cref="LoadAssetAsync"/> makes a blueprint's objects on the main thread, in slices. Objects made from a
/// package are ordinary objects: <see cref="Unload"/> lets the package go and keeps every one of them alive.
/// </summary>
public sealed class AssetPackage
{
    private readonly PackageContents _contents;
    private readonly Dictionary<int, Built> _built = new();
    private readonly Queue<Action> _work = new();
    private bool _unloaded;

    private AssetPackage(string path, PackageContents contents)
    {
        Path = path;
        _contents = contents;
    }

    /// <summary>Longest main-thread slice of a blueprint build, in milliseconds, before the request waits a frame.</summary>
    public double SliceMilliseconds { get; set; } = 4;

    public string Path { get; }

    /// <summary>Names of the entries, blueprints and assets, in file order.</summary>
    public IReadOnlyList<string> EntryNames => _contents.Names;

    public IEnumerable<string> BlueprintNames => _contents.Names.Where((_, i) => _contents.Kinds[i] == EntryKind.Blueprint);

    public bool IsUnloaded => _unloaded;

    /// <summary>
    /// Starts reading the file at <paramref name="path"/> on a worker thread. A file that is broken, hostile or
    /// beyond <paramref name="limits"/> gives no package and one error line in <paramref name="log"/> (standard
    /// error without one); nothing is written anywhere.
    /// </summary>
    public static PackageLoad LoadFromFileAsync(string path, PackageLimits? limits = null, ComponentRegistry? registry = null, Log? log = null)
    {
        limits ??= PackageLimits.Default;
        registry ??= ComponentRegistry.WithEngineComponents();
        return new PackageLoad(load => Task.Run(() =>
        {
            try
            {
                if (!File.Exists(path)) throw new PackageFormatException("the file does not exist");
                var bytes = OutsideFile.ReadAllBytes(path, limits.MaxFileBytes);
                return new AssetPackage(path, Decode(bytes, limits, registry));
            }
            catch (Exception ex) when (ex is PackageFormatException or IOException or UnauthorizedAccessException or AggregateException)
            {
                var reason = ex is AggregateException agg ? agg.Flatten().InnerExceptions[0].Message : ex.Message;
                var line = $"Asset package {path} rejected: {reason}";
                load.Fail(line);
                if (log is not null) log.Error(line);
                else Console.Error.WriteLine(line);
                return null;
            }
        }));
    }

    /// <summary>
    /// Checks a file's header and entry table without unpacking anything: null when it can be a package within the
    /// limits, else why not. A download is checked so before it takes its place in the cache.
    /// </summary>
    public static string? CheckFile(string path, PackageLimits? limits = null)
    {
        limits ??= PackageLimits.Default;
        try
        {
            using var file = OutsideFile.Open(path);
            if (file.Length > limits.MaxFileBytes) return $"the file has {file.Length} bytes (limit {limits.MaxFileBytes})";
            var header = new byte[PackageFormat.HeaderLength];
            file.ReadExactly(header, 0, (int)Math.Min(header.Length, file.Length));
            var tableLength = file.Length >= PackageFormat.HeaderLength ? System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(12)) : 0;
            if (tableLength < 0 || tableLength > file.Length - PackageFormat.HeaderLength - 4) tableLength = 0;
            var head = new byte[PackageFormat.HeaderLength + tableLength + 4L <= file.Length ? PackageFormat.HeaderLength + tableLength + 4 : header.Length];
            header.CopyTo(head, 0);
            if (head.Length > header.Length) file.ReadExactly(head, header.Length, head.Length - header.Length);
            PackageReader.ReadTable(head, file.Length, limits);
            return null;
        }
        catch (Exception e) when (e is PackageFormatException or IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Decodes package bytes at once on the calling thread; for tools and tests.</summary>
    /// <exception cref="PackageFormatException">The bytes are not a valid package within the limits.</exception>
    public static AssetPackage FromBytes(byte[] bytes, PackageLimits? limits = null, ComponentRegistry? registry = null, string path = "")
    {
        try
        {
            return new AssetPackage(path, Decode(bytes, limits ?? PackageLimits.Default, registry ?? ComponentRegistry.WithEngineComponents()));
        }
        catch (AggregateException agg) when (agg.Flatten().InnerExceptions[0] is PackageFormatException inner)
        {
            throw inner;
        }
    }

    private static PackageContents Decode(byte[] bytes, PackageLimits limits, ComponentRegistry registry)
    {
        try
        {
            return PackageReader.Read(bytes, limits, registry);
        }
        catch (AggregateException agg) when (agg.Flatten().InnerExceptions.All(e => e is PackageFormatException))
        {
            throw agg.Flatten().InnerExceptions[0];
        }
    }

    /// <summary>
    /// Starts making the entry named <paramref name="name"/>: a blueprint (with every blueprint its fields refer
    /// to) or an asset. Main thread only. Asking again for a blueprint gives the same root.
    /// </summary>
    public AssetRequest LoadAssetAsync(string name)
    {
        if (_unloaded) return new AssetRequest(null, $"Asset package {Path} is unloaded; '{name}' cannot be loaded from it.");
        if (!_contents.ByName.TryGetValue(name, out var index)) return new AssetRequest(null, $"Asset package {Path} has no entry named '{name}'.");
        if (_contents.Kinds[index] != EntryKind.Blueprint) return new AssetRequest(_contents.Assets[index], null);
        var built = Shell(index);
        AssetRequest? request = null;
        request = new AssetRequest(RunSlice, () =>
        {
            if (!_unloaded) return built.Objects[0];
            request!.Fail($"Asset package {Path} was unloaded before '{name}' was made.");
            return null;
        });
        return request;
    }

    /// <summary>
    /// Lets the package go. Blueprints, objects, textures, clips and materials already made from it stay alive and
    /// usable, references between them included; later requests fail.
    /// </summary>
    public void Unload()
    {
        _unloaded = true;
        _work.Clear();
        _built.Clear();
    }

    /// <summary>
    /// Runs queued work until none is left or the slice is used up; finished when none is left. All of it must be done
    /// before any blueprint is handed out, since a blueprint's fields may refer to others still being filled.
    /// </summary>
    private (bool Finished, bool Worked) RunSlice()
    {
        if (_unloaded || _work.Count == 0) return (true, false);
        var clock = Stopwatch.StartNew();
        while (_work.TryDequeue(out var step))
        {
            step();
            if (clock.Elapsed.TotalMilliseconds >= SliceMilliseconds) break;
        }
        return (_work.Count == 0, true);
    }

    /// <summary>The objects of a blueprint, made at once with their components; their fields are filled by queued steps.</summary>
    private Built Shell(int index)
    {
        if (_built.TryGetValue(index, out var known)) return known;
        var record = _contents.Blueprints[index]!;
        var built = new Built(record, new SceneObject[record.Objects.Length], new Component[record.Objects.Length][]);
        _built[index] = built;
        for (var i = 0; i < record.Objects.Length; i++)
        {
            var o = record.Objects[i];
            var made = new SceneObject(o.Name, o.Ui) { Tag = o.Tag };
            if (o.Parent >= 0) built.Objects[o.Parent].Add(made);
            if (!o.Active) made.SetActive(false);
            Place(made, o);
            var components = new Component[o.Components.Length];
            for (var c = 0; c < components.Length; c++)
            {
                var component = (Component)Activator.CreateInstance(o.Components[c].Type)!;
                made.AddComponent(component);
                component.Enabled = o.Components[c].Enabled;
                components[c] = component;
            }
            built.Objects[i] = made;
            built.Components[i] = components;
        }
        for (var i = 0; i < record.Objects.Length; i++)
        {
            var k = i;
            _work.Enqueue(() => Fill(built, k));
        }
        return built;
    }

    private static void Place(SceneObject made, ObjectRecord o)
    {
        var p = o.Placement;
        var rs = o.RotationScale;
        if (made.Rect is { } r)
        {
            r.AnchorMin = new Vector2(p[0], p[1]);
            r.AnchorMax = new Vector2(p[2], p[3]);
            r.Pivot = new Vector2(p[4], p[5]);
            r.AnchoredPosition = new Vector2(p[6], p[7]);
            r.AnchoredZ = p[8];
            r.SizeDelta = new Vector2(p[9], p[10]);
        }
        else made.Transform.LocalPosition = new Vector3(p[0], p[1], p[2]);
        made.Transform.LocalRotation = new Quaternion(rs[0], rs[1], rs[2], rs[3]);
        made.Transform.LocalScale = new Vector3(rs[4], rs[5], rs[6]);
    }

    private void Fill(Built built, int index)
    {
        var record = built.Record.Objects[index];
        for (var c = 0; c < record.Components.Length; c++)
        foreach (var (field, value) in record.Components[c].Fields)
            field.SetValue(built.Components[index][c], Make(value));
    }

    private object? Make(object? value)
    {
        switch (value)
        {
            case ObjectReference r:
                var target = Shell(r.Blueprint);
                if (r.Component >= 0) return target.Components[r.Object][r.Component];
                return r.Want is null ? target.Objects[r.Object].Transform : target.Objects[r.Object];
            case ListValue l:
                if (l.ListType.IsArray)
                {
                    var array = Array.CreateInstance(l.Element, l.Items.Length);
                    for (var i = 0; i < l.Items.Length; i++) array.SetValue(Make(l.Items[i]), i);
                    return array;
                }
                var list = (IList)Activator.CreateInstance(l.ListType)!;
                foreach (var item in l.Items) list.Add(Make(item));
                return list;
            case DataValue d:
                // A struct is filled in its box and unboxed by the field assignment that takes it.
                var data = Activator.CreateInstance(d.Type, nonPublic: true)!;
                foreach (var (field, v) in d.Fields) field.SetValue(data, Make(v));
                return data;
            default:
                return value;
        }
    }

    private sealed record Built(BlueprintRecord Record, SceneObject[] Objects, Component[][] Components);
}
