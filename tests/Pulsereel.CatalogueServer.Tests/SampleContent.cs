/*
 * Lays out the fixed content tree that the server and publisher tests run against. Create writes
 * the two catalogues, the files they name and some that must stay hidden, then the links, and
 * returns the path of the content folder. Tests compare answers with the constants and bytes held
 * here, and some repeat lengths or counts as literals, so a change to the tree has to be carried
 * over to them.
 */
using Pulsereel.TestSupport;

namespace Pulsereel.CatalogueServer.Tests;

/// <summary>
/// A small content folder at "content/" of a <see cref="TempFolder"/>, with files next to it that must stay
/// unreachable: "secret.txt", and "outside/secret2.txt" behind a folder link. "ads/alias.png" links to a file inside.
/// </summary>
internal static class SampleContent
{
    public const string Content = "content";
    public const string Package = "templates/Neon Pulse/Neon Pulse.prpk";
    public const string Thumbnail = "templates/Neon Pulse/thumb.png";
    public const string Video = "templates/Neon Pulse/bg.mp4";
    public const string AccentThumbnail = "templates/Café/thumb.jpg";
    public const string EffectPackage = "effects/Glow/Glow";
    public const string AdCreative = "ads/banner one.png";

    /// <summary>
    /// The two records differ on purpose-relevant points: numbers against numeric strings, relative
    /// addresses against absolute ones, and an extra nested key in the first. The publisher test
    /// relies on the second keeping its id as a string and its absolute asset unchanged.
    /// </summary>
    public const string TemplatesJson = """
        {
          "data": [
            {
              "id": 1, "name": "Neon Pulse", "thumb_image": "templates/Neon Pulse/thumb.png",
              "asset": "templates/Neon Pulse/Neon Pulse.prpk", "noofimages": 3, "issound": 1, "istext": 0,
              "isvideo": 1, "video_url": "", "videosource": "templates/Neon Pulse/bg.mp4", "extra": { "k": [1, 2] }
            },
            {
              "id": "2", "name": "Café", "thumb_image": "templates/Café/thumb.jpg",
              "asset": "https://cdn.example.test/t/Café.prpk", "noofimages": "2", "issound": "0", "istext": "1",
              "isvideo": "0", "video_url": "file:///srv/v.mp4", "videosource": "http://cdn.example.test/g.mp4"
            }
          ],
          "status": "ok"
        }
        """;

    public const string EffectsJson = """
        { "effect": [ { "id": "3", "name": "Glow", "asset": "effects/Glow/Glow", "thumb_image": "effects/Glow/Glow thumb.png", "count": 1 } ] }
        """;

    /// <summary>
    /// Each byte equals its own offset, so a slice shows where it was taken from: bytes 10-19 hold
    /// the values 10 to 19.
    /// </summary>
    public static byte[] PackageBytes { get; } = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();

    public static string Create(TempFolder tree)
    {
        tree.Write($"{Content}/catalogue/templates.json", TemplatesJson);
        tree.Write($"{Content}/catalogue/effects.json", EffectsJson);
        tree.Write($"{Content}/{Package}", PackageBytes);
        // The file serving tests expect this array's length of 7, and likewise 8, 3 and 3 for the
        // next three.
        tree.Write($"{Content}/{Thumbnail}", [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        tree.Write($"{Content}/{Video}", [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p']);
        tree.Write($"{Content}/{AccentThumbnail}", [0xFF, 0xD8, 0xFF]);
        tree.Write($"{Content}/{EffectPackage}", [7, 7, 7]);
        tree.Write($"{Content}/effects/Glow/Glow thumb.png", [1]);
        tree.Write($"{Content}/{AdCreative}", [2]);
        tree.Write($"{Content}/.hidden/notes.txt", "hidden");
        tree.Write("secret.txt", "secret");
        tree.Write("outside/secret2.txt", "secret2");
        // A relative target resolves from the link's own folder, so this one leads from content/
        // up to secret.txt beside it. The links come last because creating one needs its parent
        // folder to exist.
        File.CreateSymbolicLink(tree.Combine($"{Content}/escape.txt"), "../secret.txt");
        Directory.CreateSymbolicLink(tree.Combine($"{Content}/linkdir"), tree.Combine("outside"));
        // Resolves from content/ads to content/templates, so it stays inside, unlike the two links
        // above.
        File.CreateSymbolicLink(tree.Combine($"{Content}/ads/alias.png"), "../templates/Neon Pulse/thumb.png");
        return tree.Combine(Content);
    }
}
