/*
 * Exercises the draft store and its document format directly on a temporary folder, without the
 * app. The store gives each template name a folder holding one JSON document and the pictures it
 * names. Save replaces that content and tidies up after earlier saves, while Prune, called
 * separately, limits how many drafts remain, judged by the documents' write times.
 */
using Pulsereel.App.Drafts;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Drafts;

/// <summary>The draft files: the document's round trip, names made safe, the bound on how many drafts are kept.</summary>
public sealed class DraftStoreTests : IDisposable
{
    private readonly TempFolder _data = new("pulsereel-draft-store");

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Two by two pixels at four bytes each make the 16 bytes, all of the same shade.
    /// </summary>
    private static byte[] Png(byte shade) => DraftPictures.Encode(2, 2, Enumerable.Repeat(shade, 16).ToArray());

    [Fact]
    public void A_document_reads_back_as_it_was_written()
    {
        // Covers the awkward cases together: a photo entry with a view but no picture file, a gap
        // in the slot numbers, negative offsets, non-Latin text and an empty text.
        var draft = new Draft("Neon Pulse", [new DraftPhoto(0, "photo-00000000000000aa.png", new PhotoView(1.5f, -3, 4, 10, -20)), new DraftPhoto(2, null, new PhotoView(2, 0, 0, 1, 1))],
            new DraftSong("/music/a b.mp3", 12.5, 30), new Dictionary<string, string> { ["title"] = "Καλοκαίρι", ["caption"] = "" }, new DraftEffect("3", "Glow")).WithTexts(new Dictionary<string, string> { ["title"] = "Καλοκαίρι", ["caption"] = "" });
        var read = DraftFormat.Read(DraftFormat.Write(draft, DateTime.UtcNow));
        Assert.True(read.SameWorkAs(draft));
        Assert.Equal(draft.Song, read.Song);
        Assert.Equal(draft.Photos, read.Photos);
    }

    [Theory]
    [InlineData("../../etc", "a/b", "Party")]
    public void Names_that_differ_only_in_unsafe_characters_get_folders_of_their_own_inside_the_store(params string[] names)
    {
        var store = new DraftStore(_data.Path);
        // Replacing unsafe characters with an underscore would turn "a/b" and "a\b" into "a_b", so
        // the five names must still give five folders.
        var folders = names.Concat(["a_b", "a\\b"]).Select(store.FolderFor).ToList();
        Assert.Equal(folders.Count, folders.Distinct().Count());
        // The parent must be the store's root itself, so "../../etc" can neither climb out nor
        // nest deeper.
        Assert.All(folders, f => Assert.Equal(store.Root, Path.GetDirectoryName(f)));
    }

    [Fact]
    public void Closing_before_any_draft_was_kept_is_no_problem()
    {
        var warnings = new List<string>();
        // The "fresh" folder was never created, so MarkClosed has to cope with its absence without
        // a warning.
        new DraftStore(_data.Combine("fresh"), warnings.Add).MarkClosed();
        Assert.Empty(warnings);
    }

    [Fact]
    public void Saves_keep_at_most_the_bound_removing_the_oldest_and_keep_drafts_of_templates_not_listed()
    {
        var store = new DraftStore(_data.Path);
        for (var i = 0; i < 5; i++)
        {
            var draft = Draft.Blank("T" + i).WithTexts(new Dictionary<string, string> { ["title"] = "x" + i });
            store.Save(draft, _ => null, DateTime.UtcNow);
            // The saves follow each other too quickly for their times to give a dependable order,
            // so they are set a minute apart: T0 ten minutes ago up to T4 six minutes ago. With a
            // bound of 3, T0 goes after the fourth save and T1 after the fifth.
            File.SetLastWriteTimeUtc(Path.Combine(store.FolderFor("T" + i), DraftStore.DocumentName), DateTime.UtcNow.AddMinutes(i - 10));
            store.Prune(3, "T" + i);
        }
        Assert.Equal(["T2", "T3", "T4"], store.List().Select(d => d.Template));
        Assert.False(Directory.Exists(store.FolderFor("T0")));
        // The draft just saved stays even when it is the oldest.
        File.SetLastWriteTimeUtc(Path.Combine(store.FolderFor("T2"), DraftStore.DocumentName), DateTime.UtcNow.AddDays(-9));
        // T2 is now nine days old, yet naming it here protects it, so the newer T3 and T4 are
        // removed to meet the bound of 1.
        store.Prune(1, "T2");
        Assert.Equal(["T2"], store.List().Select(d => d.Template));
    }

    [Fact]
    public void A_save_leaves_only_the_pictures_its_document_names_and_no_temporary_file()
    {
        var store = new DraftStore(_data.Path);
        var pictures = new Dictionary<string, byte[]> { ["photo-1.png"] = Png(1), ["photo-2.png"] = Png(2) };
        store.Save(new Draft("P", [new DraftPhoto(0, "photo-1.png"), new DraftPhoto(1, "photo-2.png")], null, new Dictionary<string, string>(), null), f => pictures[f], DateTime.UtcNow);
        // Plants the kind of leftover an interrupted save would leave, which the next save has to
        // clear.
        File.WriteAllBytes(Path.Combine(store.FolderFor("P"), "draft.json" + AtomicFile.TemporaryMark + "1-x"), [1, 2]);
        // The remaining picture moves from slot 1 to slot 0 and keeps its file name, so
        // photo-1.png is no longer named and must go.
        store.Save(new Draft("P", [new DraftPhoto(0, "photo-2.png")], null, new Dictionary<string, string>(), null), f => pictures[f], DateTime.UtcNow);
        Assert.Equal(["draft.json", "photo-2.png"], Directory.GetFiles(store.FolderFor("P")).Select(Path.GetFileName).Order());
        Assert.NotNull(store.Load("P").Draft);
        // Saving a draft without any work in it deletes the folder with its earlier content.
        store.Save(Draft.Blank("P"), _ => null, DateTime.UtcNow);
        Assert.False(Directory.Exists(store.FolderFor("P")), "a blank draft is no draft");
    }
}
