/*
 * Checks how RecentlyUsedList writes a video into the desktop's shared list of recent files, an
 * XBEL document that other programs write to as well. Each test points the list at a path in a
 * temporary folder, calls Add and reads the file back as XML or as text. Entries of other programs
 * must survive, and a list that cannot be parsed must stay as it was.
 */
using System.Xml.Linq;
using Pulsereel.Platform.RecentFiles;
using Pulsereel.TestSupport;

namespace Pulsereel.Platform.Tests.RecentFiles;

public class RecentlyUsedListTests
{
    private static readonly XNamespace Bookmark = "http://www.freedesktop.org/standards/desktop-bookmarks";
    private static readonly XNamespace Mime = "http://www.freedesktop.org/standards/shared-mime-info";

    [Fact]
    public void A_new_video_is_added_beside_other_programs_entries_and_a_second_add_counts_up()
    {
        using var dir = new TempFolder();
        var list = dir.Combine("recently-used.xbel");
        // The list starts with one entry of another program, which has to come through both
        // additions and stay first.
        File.WriteAllText(list, """
            <?xml version="1.0" encoding="UTF-8"?>
            <xbel version="1.0" xmlns:bookmark="http://www.freedesktop.org/standards/desktop-bookmarks" xmlns:mime="http://www.freedesktop.org/standards/shared-mime-info">
              <bookmark href="file:///home/u/notes.txt" added="2024-01-01T00:00:00Z" modified="2024-01-01T00:00:00Z" visited="2024-01-01T00:00:00Z">
                <info><metadata owner="http://freedesktop.org"><mime:mime-type type="text/plain"/></metadata></info>
              </bookmark>
            </xbel>
            """);
        // The space, the "ä" and the "#" each need percent-encoding in a URI. A bare "#" would
        // start a fragment and cut the file name short.
        var video = dir.Combine("My Videos", "recording_ä#1.mp4");
        var recent = new RecentlyUsedList(list);
        Assert.True(recent.Add(video, "video/mp4"));
        // Adding the same path again must update the entry already there: two bookmarks in all,
        // one foreign and one ours, with the count at 2.
        Assert.True(recent.Add(video, "video/mp4"));

        var doc = XDocument.Load(list);
        var marks = doc.Root!.Elements("bookmark").ToList();
        Assert.Equal(2, marks.Count);
        Assert.Equal("file:///home/u/notes.txt", (string?)marks[0].Attribute("href"));
        var ours = marks[1];
        Assert.Equal(RecentlyUsedList.FileUri(Path.GetFullPath(video)), (string?)ours.Attribute("href"));
        Assert.Contains("My%20Videos/recording_%C3%A4%231.mp4", (string)ours.Attribute("href")!);
        Assert.Equal("video/mp4", (string?)ours.Descendants(Mime + "mime-type").Single().Attribute("type"));
        var app = ours.Descendants(Bookmark + "application").Single();
        Assert.Equal("Pulsereel", (string?)app.Attribute("name"));
        Assert.Equal("2", (string?)app.Attribute("count"));
        Assert.Single(Directory.GetFiles(dir.Path)); // no temporary file is left beside it
    }

    [Theory]
    [InlineData(null)] // no list yet: one is made
    [InlineData("<xbel version=\"1.0\"><bookmark")] // another program's broken list is left as it is
    public void A_missing_list_is_made_and_a_broken_one_is_not_replaced(string? existing)
    {
        using var dir = new TempFolder();
        // Nothing has made the folder "sub" when there is no list yet, so Add has to create the
        // folder as well as the file.
        var list = dir.Combine("sub", "recently-used.xbel");
        if (existing is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(list)!);
            File.WriteAllText(list, existing);
        }
        var logged = new List<string>();
        var added = new RecentlyUsedList(list, log: logged.Add).Add(dir.Combine("a.mp4"), "video/mp4");
        // Add reports whether the entry was written: true for the missing list, false for the
        // broken one.
        Assert.Equal(existing is null, added);
        if (existing is null) Assert.Single(XDocument.Load(list).Root!.Elements("bookmark"));
        else
        {
            // The text is compared in full, because a list rewritten even partly could lose
            // entries its owner might still recover. The one log line is the only trace of the
            // failure.
            Assert.Equal(existing, File.ReadAllText(list));
            Assert.Single(logged);
        }
    }
}
