using System.Globalization;
using Pulsereel.App.Drafts;

namespace Pulsereel.DraftWriter;

/// <summary>
/// Saves drafts into a data folder without end, for the test that kills it at random moments: draft n has the text
/// "n" and two pictures whose first pixel holds n and n + 1, so a reader can tell a whole draft from a mixed one.
/// It prints "ready" once its first save is written (the code is warm), then goes on saving.
/// </summary>
public static class Program
{
    public const int Side = 192;

    public static int Main(string[] args)
    {
        var store = new DraftStore(args[0]);
        var start = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        for (var n = start; ; n++)
        {
            // Pictures are encoded as the save asks for them, as the app's saves do, so a kill falls inside saves.
            var pictures = new Dictionary<string, int>();
            var photos = new List<DraftPhoto>();
            for (var slot = 0; slot < 2; slot++)
            {
                var name = $"photo-{n:x8}-{slot}.png";
                pictures[name] = n + slot;
                photos.Add(new DraftPhoto(slot, name, new PhotoView(1 + n % 7, n, -n, 0, 0)));
            }
            var draft = new Draft("Killed", photos, new DraftSong("/music/" + n + ".mp3"), new Dictionary<string, string>(), null)
                .WithTexts(new Dictionary<string, string> { ["title"] = n.ToString(CultureInfo.InvariantCulture) });
            store.Save(draft, f => DraftPictures.Encode(Side, Side, Pixels(pictures[f])), DateTime.UtcNow);
            if (n != start) continue;
            Console.WriteLine("ready");
            Console.Out.Flush();
        }
    }

    /// <summary>Noise (so the files are not tiny) with the number in the first pixel's red and green.</summary>
    public static byte[] Pixels(int number)
    {
        var rgba = new byte[Side * Side * 4];
        var random = new Random(number);
        random.NextBytes(rgba);
        rgba[0] = (byte)(number & 0xff);
        rgba[1] = (byte)((number >> 8) & 0xff);
        rgba[3] = 255;
        return rgba;
    }
}
