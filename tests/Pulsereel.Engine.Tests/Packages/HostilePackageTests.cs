/*
 * Damages copies of one valid package, byte by byte or entry by entry, and expects AssetPackage to
 * refuse each with a PackageFormatException whose message names the fault. The valid bytes are
 * built once and shared, so a case edits its own copy through Edit or Flip. A second theory takes
 * packages from HostilePackages that are small but ask for too much work. The remaining tests
 * cover the other side: a package near the limits loads, an untouched round trip is accepted,
 * CheckFile gives its verdict on files on disk, and a failed asynchronous load ends in null and a
 * logged error.
 */
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Scene;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Packages;

public class HostilePackageTests
{
    /// <summary>
    /// Shared by the tests of this class, so it must stay unchanged: Flip clones it first, and a
    /// range such as Good[..16] on an array makes a new array.
    /// </summary>
    private static readonly byte[] Good = PackageFixture.Build().Bytes;

    /// <summary>
    /// Cases built here expect reasons other than a checksum, so Close has to write checksums that
    /// match the edited content. Damage that should trip the checksum goes through Flip instead,
    /// which leaves the stored sums as they were.
    /// </summary>
    private static byte[] Edit(Action<PackageSurgery> change)
    {
        var s = PackageSurgery.Open(Good);
        change(s);
        return s.Close();
    }

    private static byte[] Flip(int index)
    {
        var b = (byte[])Good.Clone();
        // A negative index counts from the end, so -3 is the third byte from the last. XOR with a
        // non-zero value changes the byte whatever it held.
        b[index < 0 ? b.Length + index : index] ^= 0x5A;
        return b;
    }

    /// <summary>
    /// Gives the unpacked bytes of a "Particle" blueprint with one object. The fixture's Root also
    /// refers to Spark, the child of Particle, so swapping these bytes in leaves that reference to
    /// object 1 with nothing to land on.
    /// </summary>
    private static byte[] SingleObjectBlueprint()
    {
        var w = new AssetPackageWriter(PackageFixture.Registry());
        w.AddBlueprint("Particle", new SceneObject("Lonely"));
        return PackageSurgery.Open(w.ToArray())["Particle"].Unpacked();
    }

    /// <summary>
    /// Registers Lean under the other component's name, so the lookup by name succeeds and loading
    /// gets as far as the fields, where 'B' is missing.
    /// </summary>
    private static ComponentRegistry LeanUnderEveryKindName()
    {
        var r = ComponentRegistry.WithEngineComponents();
        r.Register<Lean>("EveryKind");
        return r;
    }

    /// <summary>
    /// Each row holds a display name, a maker of the bytes, limits, a registry maker and a fragment
    /// of the expected message; null limits are passed on as null, and a null registry means the
    /// fixture's own. Several rows rely on the order in which the fixture adds its entries:
    /// pattern, tone, Root, Particle. Removing the last entry takes away Particle, to which Root
    /// refers, and swapping entries 0 and 1 makes the sprite's texture reference lead to the audio
    /// clip.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, PackageLimits?, Func<ComponentRegistry>?, string> Cases => new()
    {
        { "empty file", () => [], null, null, "too short" },
        { "header only", () => Good[..16], null, null, "too short" },
        { "truncated in the table", () => Good[..40], null, null, "truncated" },
        { "truncated in the data", () => Good[..(Good.Length - 10)], null, null, "outside the file" },
        { "wrong magic", () => [.. "ZIP!"u8, .. Good[4..]], null, null, "wrong magic" },
        { "newer version", () => Edit(s => s.Version = 2), null, null, "version 2" },
        { "flipped table byte", () => Flip(20), null, null, "checksum" },
        { "flipped data byte", () => Flip(-3), null, null, "checksum" },
        { "garbage deflate stream", () => Edit(s => s["Root"].Stored = [.. Enumerable.Range(0, 64).Select(i => (byte)(i * 91))]), null, null, "Root" },
        { "entry longer than declared", () => Edit(s => s["Root"].RawOverride = s["Root"].Raw - 1), null, null, "declared length" },
        { "entry claims a huge size", () => Edit(s => s["Root"].RawOverride = 1L << 40), null, null, "more than" },
        { "unknown entry kind", () => Edit(s => s["tone"].Kind = 99), null, null, "unknown kind" },
        { "repeated entry name", () => Edit(s => s["Particle"].Name = "Root"), null, null, "repeated name" },
        { "more entries than allowed", () => Good, new PackageLimits { MaxEntries = 3 }, null, "entries (limit 3)" },
        { "more unpacked bytes than allowed", () => Good, new PackageLimits { MaxUncompressedBytes = 4000 }, null, "more than 4000" },
        { "picture larger than allowed", () => Good, new PackageLimits { MaxImageSide = 3 }, null, "beyond the limits" },
        { "texture that is not a PNG", () => Edit(s => s["pattern"].Repack([.. "GIF89a"u8, .. new byte[40]])), null, null, "not a PNG" },
        { "PNG cut after its header", () => Edit(s => s["pattern"].Repack(s["pattern"].Stored[..40])), null, null, "does not decode" },
        { "reference to a missing blueprint", () => Edit(s => s.Entries.RemoveAt(s.Entries.Count - 1)), null, null, "not a blueprint" },
        { "reference past the objects of a blueprint", () => Edit(s => s["Particle"].Repack(SingleObjectBlueprint())), null, null, "refers to object 1" },
        { "sprite pointing at a clip", () => Edit(s => (s.Entries[0], s.Entries[1]) = (s.Entries[1], s.Entries[0])), null, null, "does not lead to a Texture" },
        { "unregistered component type", () => Good, null, ComponentRegistry.WithEngineComponents, "'EveryKind', which is not registered" },
        { "field the type lacks", () => Good, null, LeanUnderEveryKindName, "EveryKind has no field 'B'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hostile_or_broken_packages_are_rejected_with_a_reason(string _, Func<byte[]> make, PackageLimits? limits, Func<ComponentRegistry>? registry, string reason)
    {
        // Assert.Throws wants exactly this type, so an index or decompression exception that
        // escapes from the reader fails the case too.
        var ex = Assert.Throws<PackageFormatException>(() => AssetPackage.FromBytes(make(), limits, (registry ?? PackageFixture.Registry)()));
        Assert.Contains(reason, ex.Message);
    }

    private static SceneObject PlainRoot()
    {
        var root = new SceneObject("Visualizer", isUi: true);
        root.Add(new SceneObject("ParticleEffectHolder", isUi: true));
        return root;
    }

    /// <summary>
    /// Only the names become theory data; the test builds the list again and looks its case up by
    /// name. Names must therefore be unique, since Single throws on a duplicate.
    /// </summary>
    public static TheoryData<string> BudgetCases() => new(HostilePackages.Cases(PlainRoot, ComponentRegistry.WithEngineComponents()).Select(c => c.Name));

    [Theory]
    [MemberData(nameof(BudgetCases))]
    public void Small_packages_that_ask_for_absurd_work_are_refused_before_they_cost_it(string name)
    {
        var (_, make, reason) = HostilePackages.Cases(PlainRoot, ComponentRegistry.WithEngineComponents()).Single(c => c.Name == name);
        var ex = Assert.Throws<PackageFormatException>(() => AssetPackage.FromBytes(make(), registry: ComponentRegistry.WithEngineComponents()));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Packages_at_the_edge_of_the_budget_load()
    {
        // The tree starts with the root, its holder and two particle systems. Each system asks for
        // 600,000 particles a second, which is 10,000 per frame at 60 frames a second, and for a
        // burst of 10,000 repeated 10,000 times at 0.01 s intervals.
        var root = PlainRoot();
        for (var i = 0; i < 2; i++)
        {
            var ps = root.Add(new SceneObject("Sparks" + i, isUi: true)).AddComponent<Pulsereel.Engine.Particles.ParticleSystem>();
            ps.MaxParticles = 20_000;
            ps.RateOverTime = 600_000;
            ps.Bursts = [new Pulsereel.Engine.Particles.ParticleBurst(0, 10_000, 10_000, 0.01f)];
        }
        // The crowd is filled until the walk from the root counts 5,000 objects, so the earlier
        // objects are part of that number.
        var crowd = root.Add(new SceneObject("Crowd", isUi: true));
        while (root.DepthFirst().Count() < 5_000) crowd.Add(new SceneObject("o", isUi: true));
        var bytes = HostilePackages.Write(root, ComponentRegistry.WithEngineComponents());
        Assert.NotNull(AssetPackage.FromBytes(bytes, registry: ComponentRegistry.WithEngineComponents()));
        // The same bytes under a limit one below the loop's count are refused, so it is the object
        // limit that decides here and not the particle settings.
        Assert.Contains("more than 4999 objects", Assert.Throws<PackageFormatException>(() =>
            AssetPackage.FromBytes(bytes, new PackageLimits { MaxObjects = 4_999 }, ComponentRegistry.WithEngineComponents())).Message);
    }

    /// <summary>
    /// CheckFile returns null for an acceptable file and otherwise the reason as text. Half a
    /// package still has a whole table, but its entries point past the end. The text file already
    /// fails on its first bytes, and a missing file must give a reason rather than an exception.
    /// </summary>
    [Fact]
    public void A_file_is_checked_by_its_header_and_table_alone()
    {
        using var folder = new TempFolder();
        var good = folder.Combine("good");
        File.WriteAllBytes(good, Good);
        Assert.Null(AssetPackage.CheckFile(good));
        var cut = folder.Combine("cut");
        File.WriteAllBytes(cut, Good[..(Good.Length / 2)]);
        Assert.Contains("outside the file", AssetPackage.CheckFile(cut));
        var text = folder.Combine("passwd");
        File.WriteAllText(text, "root:x:0:0:root:/root:/bin/bash\n");
        Assert.Contains("wrong magic", AssetPackage.CheckFile(text));
        Assert.NotNull(AssetPackage.CheckFile(folder.Combine("missing")));
    }

    /// <summary>
    /// Opens and closes the package with no edit in between. If that round trip alone spoiled it,
    /// the cases made with Edit would prove nothing about their own faults.
    /// </summary>
    [Fact]
    public void The_unchanged_fixture_is_accepted_so_each_case_fails_for_its_own_fault()
    {
        Assert.NotNull(AssetPackage.FromBytes(Edit(_ => { }), registry: PackageFixture.Registry()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_rejected_file_gives_no_package_and_one_error_line(bool exists)
    {
        var dir = Directory.CreateTempSubdirectory("pkg-hostile-");
        try
        {
            var path = Path.Combine(dir.FullName, "bad.prpk");
            // With exists false nothing is written, so the same expectations cover a missing file
            // and one with a damaged data byte.
            if (exists) File.WriteAllBytes(path, Flip(-3));
            var log = new Log { WriteToConsole = false };
            var lines = new List<(LogLevel, string)>();
            log.AddSink((l, m) => lines.Add((l, m)));
            var load = AssetPackage.LoadFromFileAsync(path, registry: PackageFixture.Registry(), log: log);
            // Awaiting a failed load yields null instead of throwing; the reason reaches the
            // caller only through the log, as exactly one line.
            Assert.Null(await load.AsTask());
            Assert.True(load.IsDone);
            Assert.Null(load.Package);
            var (level, line) = Assert.Single(lines);
            Assert.Equal(LogLevel.Error, level);
            Assert.Contains($"Asset package {path} rejected", line);
            // The rejected file must stay where it was, and the load must leave no other file
            // beside it.
            Assert.Equal(exists ? ["bad.prpk"] : [], dir.GetFiles().Select(f => f.Name));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
