/*
 * Runs file readers against paths that are not regular files and checks that they refuse in time,
 * with a usable reason where they give one. Readers maps a name to a call that reduces the
 * reader's own way of failing, such as null, an empty clip or a reported problem, to a flag and a
 * message. Cases pairs those names with SpecialFiles.Kinds, and the theory looks the reader up
 * again by name. A further test covers OutsideFile directly.
 */
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Packages;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Imaging;
using Pulsereel.Platform.Pickers;
using Pulsereel.Platform.Sharing;
using Pulsereel.TestSupport;
using Pulsereel.Engine.Video;

namespace Pulsereel.Platform.Tests.Files;

/// <summary>Every reader of outside files, given a FIFO with no writer, a link to an endless device or a folder.</summary>
public class SpecialFileTests
{
    /// <summary>Each reader returns what it gives for a file it cannot use, and a text that should name the problem ("" when it gives none).</summary>
    private static readonly Dictionary<string, Func<string, (bool Refused, string Message)>> Readers = new()
    {
        ["picture"] = path => (ImageDecoder.DecodeFile(path, out var error) is null, error),
        ["gallery picture"] = path => (PictureDecoder.Decode(path, out var error) is null, error),
        ["desktop entry"] = path => (DesktopEntry.Load(path, "hostile.desktop") is null, ""),
        ["settings file"] = path =>
        {
            var report = new SettingsReport();
            SettingsLoader.Load(Path.GetDirectoryName(path)!, path, new Dictionary<string, string?>(), report);
            return (report.HasProblems, string.Join(" ", report.Problems));
        },
        ["stored settings"] = path =>
        {
            var log = new Log { WriteToConsole = false };
            var lines = new List<string>();
            log.AddSink((_, line) => lines.Add(line));
            var settings = new StoredSettings(path, log);
            return (!settings.HasKey("anything"), string.Join(" ", lines));
        },
        ["song"] = path => (AudioClipLoader.Load(path, log: new Log { WriteToConsole = false }).IsEmpty, ""),
        ["streamed song"] = path => StreamingDecoder.StartAsync(path, 48000).GetAwaiter().GetResult() is var (clip, error) ? (clip is null, error) : default,
        ["song length"] = path => (AudioFiles.Duration(path, new FfmpegTools()) is null, ""),
        ["package"] = path => (AssetPackage.CheckFile(path) is not null, AssetPackage.CheckFile(path) ?? ""),
    };

    /// <summary>
    /// Passes names rather than delegates, so a failing case can be told by its arguments; a new
    /// Readers entry is tried with every kind without further changes.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var reader in Readers.Keys)
        foreach (var kind in SpecialFiles.Kinds)
            cases.Add(reader, kind);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Special_files_are_refused_at_once_with_a_reason(string reader, string kind)
    {
        using var folder = new TempFolder();
        var path = SpecialFiles.Make(kind, folder.Combine("hostile" + (reader.Contains("settings") ? ".json" : reader.Contains("desktop") ? ".desktop" : ".png")));

        // Opening a FIFO with no writer normally blocks, and an endless device has no end to read
        // to, so a reader that took either could hang the test without the deadline.
        var (refused, message) = SpecialFiles.WithinDeadline(() => Readers[reader](path));

        Assert.True(refused, $"the {reader} reader took {kind}");
        // Readers without a message return an empty one and are judged on the flag alone; a folder
        // may be refused in other words.
        if (message.Length > 0 && kind != "folder") Assert.Contains("not a regular file", message);
    }

    [Fact]
    public void The_helper_reads_regular_files_within_their_bound_and_refuses_larger_ones_before_reading()
    {
        using var folder = new TempFolder();
        // Starts with a byte order mark and mixes line endings, none of which may appear in the
        // lines read.
        var path = folder.Write("small.txt", "\uFEFFline one\r\nline two\n");
        Assert.Equal(["line one", "line two"], OutsideFile.ReadAllLines(path, 1024));
        var large = folder.Write("large.bin", new byte[5000]);
        var refused = Assert.Throws<OutsideFileException>(() => OutsideFile.ReadAllBytes(large, 4096));
        Assert.Contains("larger than 4,096 bytes", refused.Message);
        // A missing file must keep its own exception type, as Assert.Throws accepts only the exact
        // type.
        Assert.Throws<FileNotFoundException>(() => OutsideFile.ReadAllBytes(folder.Combine("missing"), 10));
    }
}
