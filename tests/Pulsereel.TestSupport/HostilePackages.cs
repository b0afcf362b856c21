/*
 * Builds packages that a loader is expected to turn down, each paired in Cases with words from the
 * refusal. Make is a function, so a costly package is built only when its case is run, from a new
 * call to the template function. The helpers alter that template and pass it to Write, which
 * serialises it; the sound case then reopens the finished bytes to swap in an oversized payload.
 * InflatingPng writes its PNG by hand, and Chunk frames each part of it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Particles;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.TestSupport;

/// <summary>
/// Small, well-formed packages that ask for absurd work: particle settings at their extremes, 100,000 objects, a
/// 1 x 1 picture whose data inflates to half a gigabyte, a sound that unpacks to hundreds of megabytes. Each is a
/// working template otherwise, so only the bound can stop it.
/// </summary>
public static class HostilePackages
{
    /// <summary>Each case: its name, the package, and a word the refusal names.</summary>
    public static IReadOnlyList<(string Name, Func<byte[]> Make, string Refusal)> Cases(Func<SceneObject> template, ComponentRegistry registry) =>
    [
        ("burst of 2^31-1 cycles", () => WithParticles(template, registry, p => p.Bursts = [new ParticleBurst(0, 10, int.MaxValue, 1e-4f)]), "cycles"),
        ("rate of 1e11 a second", () => WithParticles(template, registry, p => p.RateOverTime = 1e11f), "RateOverTime"),
        ("MaxParticles of 2^31-1", () => WithParticles(template, registry, p => p.MaxParticles = int.MaxValue), "MaxParticles"),
        ("burst of 2^31-1 particles", () => WithParticles(template, registry, p => p.Bursts = [new ParticleBurst(0, int.MaxValue)]), "burst of"),
        ("100,000 objects", () => Write(Many(template(), 100_000), registry), "brings more than"),
        ("picture that inflates to 512 MB", () => Write(template(), registry, w => w.AddTexture("bomb", new Texture(1, 1, [0, 0, 0, 255], "bomb"), InflatingPng(1, 1, 512L << 20))), "inflates past"),
        ("sound that unpacks to 384 MB", () => SoundBomb(template, registry, 64L << 20), "unpack to more than"),
        ("20 texts of 1 MiB", () => WithTexts(template, registry, 20, 1 << 20), "characters (at most"),
        ("2,000 texts of 4,000 characters", () => WithTexts(template, registry, 2_000, 4_000), "glyphs"),
        ("two systems of 20,000 particles 64 px wide", () => WithParticles(template, registry, p => { p.MaxParticles = 20_000; p.StartSize = new RandomRange(64); }, systems: 2), "square pixels"),
        ("200 particles scaled 100 times by their parent", () => WithParticles(template, registry, p => { p.MaxParticles = 200; p.StartSize = new RandomRange(10); }, scale: 100), "square pixels"),
        ("particles that grow 1,000 times", () => WithParticles(template, registry, p => { p.MaxParticles = 1_000; p.EndSizeFactor = 1_000; }), "square pixels"),
    ];

    /// <summary>
    /// Twenty texts of 1,048,576 characters make about 21 million; 2,000 texts of 4,000 make 8
    /// million, spread over many small objects. The objects are all given the same string, so it is
    /// built once.
    /// </summary>
    private static byte[] WithTexts(Func<SceneObject> template, ComponentRegistry registry, int count, int length)
    {
        var root = template();
        var words = new string('W', length);
        for (var i = 0; i < count; i++) root.Add(new SceneObject("Words" + i, isUi: true)).AddComponent<Engine.UI.Text>().Value = words;
        return Write(root, registry);
    }

    public static byte[] Write(SceneObject root, ComponentRegistry registry, Action<AssetPackageWriter>? extra = null)
    {
        var writer = new AssetPackageWriter(registry);
        writer.AddBlueprint("Visualizer", root);
        extra?.Invoke(writer);
        return writer.ToArray();
    }

    private static byte[] WithParticles(Func<SceneObject> template, ComponentRegistry registry, Action<ParticleSystem> set, int systems = 1, float scale = 1)
    {
        var root = template();
        var holder = root.Add(new SceneObject("Holder", isUi: true));
        // The scale sits on the parent, so a particle's own size does not show it: size 10 under
        // scale 100 covers 1,000 x 1,000, and 200 of them cover 200 million square pixels.
        holder.Transform.LocalScale = new System.Numerics.Vector3(scale);
        for (var i = 0; i < systems; i++) set(holder.Add(new SceneObject("Sparks" + i, isUi: true)).AddComponent<ParticleSystem>());
        return Write(root, registry);
    }

    /// <summary>Fills the template up to <paramref name="total"/> objects, within the per-blueprint limit.</summary>
    private static SceneObject Many(SceneObject root, int total)
    {
        var layer = root.Add(new SceneObject("Crowd", isUi: true));
        // The count is taken once, after Crowd has been added, so a tree that already has 10
        // objects gets 99,990 more to reach 100,000.
        for (var i = root.DepthFirst().Count(); i < total; i++) layer.Add(new SceneObject("o", isUi: true));
        return root;
    }

    private static byte[] SoundBomb(Func<SceneObject> template, ComponentRegistry registry, long frames)
    {
        var file = Write(template(), registry, w => w.AddAudioClip("bomb", new AudioClip("bomb", new float[16], 1, 48000)));
        var surgery = PackageSurgery.Open(file);
        // The payload starts with 16 little-endian bytes: channel count 1, rate 48000, then the
        // 64-bit frame count. That count and the zeros after it must agree at two bytes a frame,
        // so 64 x 2^20 frames need 128 MiB.
        var head = new byte[16];
        BinaryPrimitives.WriteInt32LittleEndian(head, 1);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), 48000);
        BinaryPrimitives.WriteInt64LittleEndian(head.AsSpan(8), frames);
        surgery["bomb"].RepackZeros(head, 2 * frames);
        return surgery.Close();
    }

    /// <summary>A PNG that declares <paramref name="width"/> x <paramref name="height"/> RGBA pixels and carries <paramref name="inflatedBytes"/> of zero image data, deflated as it is written.</summary>
    public static byte[] InflatingPng(int width, int height, long inflatedBytes)
    {
        // A picture's full data is height x (1 + 4 x width) bytes: a filter byte per row and four
        // bytes per pixel. One pixel therefore needs 5 bytes, while the 1 x 1 case carries 512
        // MiB.
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR"u8, header);
        var data = new MemoryStream();
        // The stream must be disposed before data is read, because closing it writes the last
        // compressed block and the checksum.
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            var block = new byte[1 << 20];
            // The same zero block is written again and again, so only the compressed bytes pile up
            // in memory. The last write is shortened: 1.5 MiB goes out as 1 MiB and then half of
            // one.
            for (var left = inflatedBytes; left > 0; left -= block.Length) z.Write(block, 0, (int)Math.Min(block.Length, left));
        }
        Chunk(png, "IDAT"u8, data.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>A valid PNG of <paramref name="width"/> x <paramref name="height"/> black pixels, however large, written row by row.</summary>
    public static byte[] LargePng(int width, int height) => InflatingPng(width, height, (long)height * (1 + 4L * width));

    /// <summary>
    /// The length counts the body alone, while the CRC covers type and body. Both go out
    /// big-endian, as PNG requires.
    /// </summary>
    private static void Chunk(Stream png, ReadOnlySpan<byte> type, byte[] body)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        png.Write(length);
        png.Write(type);
        png.Write(body);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(body);
        var sum = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(sum, crc.GetCurrentHashAsUInt32());
        png.Write(sum);
    }
}
