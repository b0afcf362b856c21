using System.Security.Cryptography;
using Pulsereel.Content.Catalogue;
using Pulsereel.Content.Images;
using Pulsereel.Content.Sources;
using Pulsereel.Content.Video;

namespace Pulsereel.Content;

/// <summary>
/// Compiles the template and effect sources (content/templates/NAME/template.json, content/effects/NAME/effect.json)
/// into a content folder that the catalogue server serves: packages, thumbnails, background videos, house-ad
/// pictures and the two catalogue documents, plus a stamp of the sources that <see cref="IsUpToDate"/> compares.
/// A build is incremental: a source folder whose files (and the builder's code) hash as at the last build into the
/// same folder, and whose outputs are all there, is not built again (<see cref="BuildManifest"/>); files that would
/// come out the same are not written again.
/// </summary>
public static class ContentBuilder
{
    /// <summary>Name of the stamp file in the output folder; hidden, so the server does not serve it.</summary>
    public const string StampFile = ".content-stamp";

    /// <summary>
    /// Builds everything into <paramref name="outDir"/>. A source that cannot be built is left out of the catalogue
    /// and reported in <see cref="ContentBuildResult.Problems"/>; the stamp is written only when nothing failed, so
    /// a failed build counts as out of date.
    /// </summary>
    public static ContentBuildResult Build(string outDir, ContentBuildOptions? options = null)
    {
        options ??= new ContentBuildOptions();
        var sourceDir = options.SourceDir ?? FindSourceDir() ?? throw new DirectoryNotFoundException("No content source folder (content/templates) found above the working folder or the program.");
        var log = options.Log ?? (_ => { });
        var problems = new List<string>();
        Directory.CreateDirectory(outDir);
        var stamp = Path.Combine(outDir, StampFile);
        if (File.Exists(stamp)) File.Delete(stamp);

        var templates = new List<TemplateRecord>();
        var effects = new List<EffectRecord>();
        var built = new List<string>();
        var templateHashes = new Dictionary<string, string>(StringComparer.Ordinal);
        var gate = new object();
        var manifest = options.Rebuild ? new BuildManifest() : BuildManifest.Read(outDir);
        var builder = BuildManifest.BuilderHash(options.Registry);

        void Guard(string what, Action build)
        {
            try
            {
                build();
            }
            catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException)
            {
                var line = $"{what}: {ex.Message}";
                lock (gate) problems.Add(line);
                log($"Content build problem: {line}");
            }
        }

        var sources = Folders(sourceDir, "templates").Select(f => (Kind: "template", Folder: f))
            .Concat(Folders(sourceDir, "effects").Select(f => (Kind: "effect", Folder: f))).ToList();
        var keys = sources.Select(s => $"{s.Kind}s/{Path.GetFileName(s.Folder)}").ToHashSet(StringComparer.Ordinal);
        Parallel.ForEach(sources, source => Guard(source.Folder, () =>
        {
            var key = $"{source.Kind}s/{Path.GetFileName(source.Folder)}";
            var hash = BuildManifest.InputsHash(builder, source.Folder);
            BuiltItem? before;
            lock (gate) before = manifest.Items.GetValueOrDefault(key);
            BuiltItem item;
            if (before is not null && before.Serves(hash, outDir)) item = before;
            else
            {
                lock (gate) manifest.Items.Remove(key);
                item = source.Kind == "template" ? BuildTemplate(source.Folder, outDir, options, hash) : BuildEffect(source.Folder, outDir, options, hash);
                // Files of the last build this one no longer makes (a renamed template) go with it.
                if (before is not null) DeleteOutputs(outDir, before.Outputs.Except(item.Outputs));
                log($"Built {source.Kind} {Path.GetFileName(source.Folder)}");
            }
            lock (gate)
            {
                manifest.Items[key] = item;
                if (item != before) built.Add(key);
                if (item.Template is { } t)
                {
                    templates.Add(t);
                    templateHashes[t.Name] = item.Hash;
                }
                if (item.Effect is { } e) effects.Add(e);
            }
        }));
        // Sources that are gone take their outputs with them.
        foreach (var (key, item) in manifest.Items.Where(i => !keys.Contains(i.Key)).ToList())
        {
            DeleteOutputs(outDir, item.Outputs);
            manifest.Items.Remove(key);
        }
        built.Sort(StringComparer.Ordinal);

        foreach (var (id, names) in templates.GroupBy(t => t.Id).Where(g => g.Count() > 1).Select(g => (g.Key, g.Select(t => t.Name))))
            problems.Add($"templates share the id {id}: {string.Join(", ", names)}");
        foreach (var (id, names) in effects.GroupBy(t => t.Id).Where(g => g.Count() > 1).Select(g => (g.Key, g.Select(t => t.Name))))
            problems.Add($"effects share the id {id}: {string.Join(", ", names)}");

        Guard("ads", () =>
        {
            if (manifest.AdsHash == builder && AdCreatives.Files.All(f => File.Exists(Path.Combine(outDir, f)))) return;
            manifest.AdsHash = null;
            foreach (var (file, picture) in AdCreatives.All()) WriteFile(outDir, file, picture.ToPng());
            manifest.AdsHash = builder;
        });
        templates.Sort((a, b) => a.Id.CompareTo(b.Id));
        effects.Sort((a, b) => a.Id.CompareTo(b.Id));
        // A build that made nothing of a kind never writes an empty catalogue over one that lists some: that is a
        // wrong source folder or a broken tree, and the content served so far is worth more.
        if (KeepsFullCatalogue(outDir, "catalogue/templates.json", "data", templates.Count, problems))
            WriteChangedFile(outDir, "catalogue/templates.json", CatalogueWriter.Templates(templates));
        if (KeepsFullCatalogue(outDir, "catalogue/effects-update.json", "effect", effects.Count, problems))
        {
            // The second effect catalogue adds the effects marked "update", so a user can see the new-effects prompt.
            WriteChangedFile(outDir, "catalogue/effects.json", CatalogueWriter.Effects(effects.Where(e => !e.Update).ToList()));
            WriteChangedFile(outDir, "catalogue/effects-update.json", CatalogueWriter.Effects(effects));
        }
        manifest.Write(outDir);
        if (problems.Count == 0) File.WriteAllText(stamp, SourcesHash(sourceDir));
        log($"Content built into {outDir}: {templates.Count} templates, {effects.Count} effects ({built.Count} built, {sources.Count - built.Count} unchanged), {problems.Count} problems.");
        return new ContentBuildResult(outDir, templates.Select(t => t.Name).ToList(), effects.Select(e => e.Name).ToList(), problems)
        {
            Built = built,
            TemplateHashes = templateHashes,
        };
    }

    /// <summary>True when <paramref name="outDir"/> holds a complete build of the current sources and builder.</summary>
    public static bool IsUpToDate(string outDir, string? sourceDir = null)
    {
        sourceDir ??= FindSourceDir();
        var stamp = Path.Combine(outDir, StampFile);
        return sourceDir is not null && File.Exists(stamp) && File.ReadAllText(stamp).Trim() == SourcesHash(sourceDir);
    }

    /// <summary>A hash of every source file (paths and bytes) and of this builder's code, which generates the pictures and music.</summary>
    public static string SourcesHash(string sourceDir)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(typeof(ContentBuilder).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        var root = Path.GetFullPath(sourceDir);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal))
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(file + "\0"));
            hash.AppendData(File.ReadAllBytes(Path.Combine(root, file)));
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>The repository's content/ folder, found from the working folder or the program's folder upwards.</summary>
    public static string? FindSourceDir()
    {
        // From the program's own folder up, never from the working folder: a folder of built content (templates
        // of packages, a catalogue) looks the same by its name, so only a folder of sources counts.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (IsSourceDir(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// True for a folder of content sources: a "templates" or "effects" folder holding at least one source (a
    /// template.json or effect.json), and no built catalogue beside them.
    /// </summary>
    public static bool IsSourceDir(string folder)
    {
        if (File.Exists(Path.Combine(folder, "catalogue", "templates.json"))) return false;
        return Folders(folder, "templates").Any(f => File.Exists(Path.Combine(f, "template.json")))
               || Folders(folder, "effects").Any(f => File.Exists(Path.Combine(f, "effect.json")));
    }

    /// <summary>True when the catalogue may be written: it lists something, or the one it replaces lists nothing.</summary>
    private static bool KeepsFullCatalogue(string outDir, string relative, string key, int built, List<string> problems)
    {
        if (built > 0) return true;
        var path = Path.Combine(outDir, relative);
        int listed;
        try
        {
            listed = File.Exists(path) && System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))?[key] is System.Text.Json.Nodes.JsonArray a ? a.Count : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
            listed = 0;
        }
        if (listed == 0) return true;
        problems.Add($"{relative}: nothing was built, so the catalogue of {listed} entries in {outDir} is kept (are these the right sources?)");
        return false;
    }

    private static IEnumerable<string> Folders(string sourceDir, string kind)
    {
        var dir = Path.Combine(sourceDir, kind);
        return Directory.Exists(dir) ? Directory.GetDirectories(dir).Order(StringComparer.Ordinal) : [];
    }

    private static BuiltItem BuildTemplate(string folder, string outDir, ContentBuildOptions options, string hash)
    {
        var item = SourceItem.Open(folder, "template.json");
        item.Load(options.Registry);
        var hasVideo = item.Root.TryGetProperty("video", out var video) && video.ValueKind == System.Text.Json.JsonValueKind.Object;
        var photos = ContractCheck.Template(item, hasVideo, JsonValues.Bool(item.Root, "text", false));
        var dir = $"templates/{item.Name}";
        string? videoPath = null;
        if (hasVideo)
        {
            videoPath = $"{dir}/{item.Name}video.mp4";
            var colors = video.GetProperty("colors").EnumerateArray().Select(c => c.GetString() ?? "").ToList();
            var seconds = video.TryGetProperty("seconds", out var s) ? Math.Clamp(s.GetDouble(), 1, 60) : 10;
            var speed = video.TryGetProperty("speed", out var sp) ? sp.GetDouble() : 0.02;
            var target = Path.Combine(outDir, videoPath);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var temp = Path.Combine(Path.GetDirectoryName(target)!, $".{Guid.NewGuid():N}.mp4");
            try
            {
                BackgroundVideo.Render(options.Ffmpeg, temp, colors, seconds, speed);
                File.Move(temp, target, overwrite: true);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
        }
        WriteFile(outDir, $"{dir}/{item.Name}.png", item.Thumbnail.ToPng());
        WriteFile(outDir, $"{dir}/{item.Name}.prpk", item.WritePackage(options.Registry));
        var record = new TemplateRecord(item.Id, item.Name, $"{dir}/{item.Name}.png", $"{dir}/{item.Name}.prpk", photos,
            JsonValues.Bool(item.Root, "sound", false), JsonValues.Bool(item.Root, "text", false), videoPath);
        List<string> outputs = [record.Thumbnail, record.Package];
        if (videoPath is not null) outputs.Add(videoPath);
        return new BuiltItem(hash, outputs, record, null);
    }

    private static BuiltItem BuildEffect(string folder, string outDir, ContentBuildOptions options, string hash)
    {
        var item = SourceItem.Open(folder, "effect.json");
        item.Load(options.Registry);
        ContractCheck.Effect(item);
        var dir = $"effects/{item.Name}";
        WriteFile(outDir, $"{dir}/{item.Name}.png", item.Thumbnail.ToPng());
        WriteFile(outDir, $"{dir}/{item.Name}.prpk", item.WritePackage(options.Registry));
        var record = new EffectRecord(item.Id, item.Name, $"{dir}/{item.Name}.png", $"{dir}/{item.Name}.prpk", JsonValues.Bool(item.Root, "update", false));
        return new BuiltItem(hash, [record.Thumbnail, record.Package], null, record);
    }

    /// <summary>Writes a file unless it already holds these bytes (a catalogue that came out the same keeps its time).</summary>
    private static void WriteChangedFile(string outDir, string relative, byte[] bytes)
    {
        var path = Path.Combine(outDir, relative);
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        WriteFile(outDir, relative, bytes);
    }

    /// <summary>Removes files of an earlier build, only ever inside the output folder.</summary>
    private static void DeleteOutputs(string outDir, IEnumerable<string> outputs)
    {
        var root = Path.GetFullPath(outDir) + Path.DirectorySeparatorChar;
        foreach (var relative in outputs)
        {
            var path = Path.GetFullPath(Path.Combine(outDir, relative));
            if (path.StartsWith(root, StringComparison.Ordinal) && File.Exists(path)) File.Delete(path);
        }
    }

    /// <summary>Writes through a temporary file, so a reader never sees half a file.</summary>
    private static void WriteFile(string outDir, string relative, byte[] bytes)
    {
        var path = Path.Combine(outDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = Path.Combine(Path.GetDirectoryName(path)!, $".{Guid.NewGuid():N}.tmp");
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
