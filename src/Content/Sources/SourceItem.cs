/*
 * Turns one source folder, described by a JSON file, into objects ready for packaging. Open parses
 * that file and settles the name and id; Load then builds the thumbnail, the named assets and
 * finally the blueprints, whose reader is given those assets; WritePackage serialises the results
 * to bytes. The calls must come in that order, because Thumbnail and Blueprints stay null until
 * Load has run. The checks made here report bad content as a ContentException whose message starts
 * with the source file's path.
 */
using System.Text.Json;
using Pulsereel.Content.Images;
using Pulsereel.Content.Music;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Content.Sources;

/// <summary>One template or effect source folder, read and turned into its package, thumbnail and catalogue values.</summary>
internal sealed class SourceItem
{
    public required string Folder { get; init; }
    public required string File { get; init; }
    public required int Id { get; init; }
    public required string Name { get; init; }
    public required JsonElement Root { get; init; }
    public Pixmap Thumbnail { get; private set; } = null!;
    public Dictionary<string, SceneObject> Blueprints { get; private set; } = null!;
    /// <summary>
    /// Keys compare by exact characters, so "Glow" and "glow" are two different assets. Load fills
    /// this; the blueprint reader and WritePackage both draw on it.
    /// </summary>
    public Dictionary<string, object> Assets { get; } = new(StringComparer.Ordinal);

    public static SourceItem Open(string folder, string fileName)
    {
        var file = Path.Combine(folder, fileName);
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone owns its data. Without it, Root would refer to a document that is disposed
            // at the end of this block, and later reads would throw ObjectDisposedException.
            root = doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new ContentException($"{file}: not valid JSON ({ex.Message})");
        }
        var name = JsonValues.String(root, "name", file);
        // The name becomes a folder and file name in the output and in every client's cache.
        if (name.Trim().Length == 0 || name != name.Trim() || name.IndexOfAny(['/', '\\', ':', '*', '?', '"', '<', '>', '|']) >= 0 || name is "." or ".." || name.Any(char.IsControl))
            throw new ContentException($"{file}: the name '{name}' cannot be used as a file name");
        // A missing id, 0, a negative number, a fraction such as 1.5 and a number too large for an
        // int are all refused here.
        if (!root.TryGetProperty("id", out var id) || !id.TryGetInt32(out var idValue) || idValue < 1)
            throw new ContentException($"{file}: \"id\" must be a whole number from 1");
        return new SourceItem { Folder = folder, File = file, Id = idValue, Name = name, Root = root };
    }

    /// <summary>Makes the assets, the thumbnail (also the asset "thumbnail") and the blueprints.</summary>
    public void Load(ComponentRegistry registry)
    {
        Thumbnail = Painter.Paint(Root.GetProperty("thumbnail"), $"{File}: thumbnail");
        Assets["thumbnail"] = Thumbnail.ToTexture("thumbnail");
        if (Root.TryGetProperty("assets", out var assets))
            foreach (var a in assets.EnumerateObject()) Assets[a.Name] = MakeAsset(a.Name, a.Value);
        if (!Root.TryGetProperty("blueprints", out var blueprints)) throw new ContentException($"{File}: no \"blueprints\"");
        // Read last, because the reader receives the Assets dictionary and needs it filled before
        // it can resolve names in it.
        Blueprints = new SceneReader(registry, Assets, File).Read(blueprints);
    }

    public byte[] WritePackage(ComponentRegistry registry)
    {
        var writer = new AssetPackageWriter(registry);
        foreach (var (name, asset) in Assets)
        {
            // The runtime type picks the writer method. There is no default case, so a new kind of
            // asset returned by MakeAsset also needs a case here or it is left out of the package
            // without an error.
            switch (asset)
            {
                case Texture t: writer.AddTexture(name, t); break;
                case Sprite s: writer.AddSprite(name, s); break;
                case AudioClip c: writer.AddAudioClip(name, c); break;
                case Material m: writer.AddMaterial(name, m); break;
            }
        }
        foreach (var (name, root) in Blueprints) writer.AddBlueprint(name, root);
        try
        {
            return writer.ToArray();
        }
        catch (InvalidOperationException ex)
        {
            throw new ContentException($"{File}: {ex.Message}");
        }
    }

    /// <summary>
    /// The first recognised key decides the kind, tried in the order texture, sprite, soundtrack,
    /// material; a description with both "texture" and "sprite" therefore becomes a texture.
    /// </summary>
    private object MakeAsset(string name, JsonElement description)
    {
        var where = $"{File}: asset '{name}'";
        if (description.TryGetProperty("texture", out var t)) return Picture(t, where).ToTexture(name);
        if (description.TryGetProperty("sprite", out var s))
        {
            var texture = Picture(s, where).ToTexture(name);
            // The four border numbers go into the vector's X, Y, Z and W in the order written;
            // without a border all four are zero.
            var border = s.TryGetProperty("border", out var b) ? JsonValues.Floats(b, 4, $"{where}.border") : [0, 0, 0, 0];
            return Sprite.Whole(texture, new System.Numerics.Vector4(border[0], border[1], border[2], border[3]));
        }
        if (description.TryGetProperty("soundtrack", out var m))
        {
            var style = SoundtrackStyle.FromSource(m);
            if (style.Kicks.Length != 16 || style.Snares.Length != 16 || style.Progression.Length == 0)
                throw new ContentException($"{where}: kick and snare patterns need 16 steps and the progression one chord or more");
            try
            {
                return SoundtrackGenerator.Generate(name, style);
            }
            catch (ArgumentOutOfRangeException ex)
            {
                throw new ContentException($"{where}: {ex.Message}");
            }
        }
        if (description.TryGetProperty("material", out var mat))
        {
            var shaderFile = InsideFolder(JsonValues.String(mat, "shader", where), where);
            // The shader is named after its file without folder or extension, so
            // "shaders/glow.frag" gives "glow".
            var material = new Material(new Shader(Path.GetFileNameWithoutExtension(shaderFile), System.IO.File.ReadAllText(shaderFile)));
            if (mat.TryGetProperty("floats", out var floats))
                foreach (var f in floats.EnumerateObject()) material.SetFloat(f.Name, f.Value.GetSingle());
            return material;
        }
        throw new ContentException($"{where}: expected one of \"texture\", \"sprite\", \"soundtrack\", \"material\"");
    }

    private Pixmap Picture(JsonElement description, string where)
    {
        // A description without "file" is drawn by Painter; one with it is decoded from an image
        // in the source folder.
        if (!description.TryGetProperty("file", out var file)) return Painter.Paint(description, where);
        var path = InsideFolder(file.GetString() ?? "", where);
        var image = StbImageSharp.ImageResult.FromMemory(System.IO.File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var p = new Pixmap(image.Width, image.Height);
        // Decoding to RGBA gives four bytes per pixel, so a 2×2 image fills 16 values. Each byte
        // is scaled from 0–255 to 0–1: 255 becomes 1 and 51 becomes 0.2.
        for (var i = 0; i < image.Data.Length; i++) p.Pixels[i] = image.Data[i] / 255f;
        return p;
    }

    private string InsideFolder(string relative, string where)
    {
        // GetFullPath resolves ".." before the comparison, and Path.Combine lets an absolute path
        // replace Folder, so both forms are judged by where they end up. The separator added to
        // the prefix keeps a sibling out: for the folder /src/fx, the file /src/fx2/a.png does not
        // match.
        var full = Path.GetFullPath(Path.Combine(Folder, relative));
        if (!full.StartsWith(Path.GetFullPath(Folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !System.IO.File.Exists(full))
            throw new ContentException($"{where}: '{relative}' is not a file in {Folder}");
        return full;
    }
}
