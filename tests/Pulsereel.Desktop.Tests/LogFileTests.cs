/*
 * Writes through a log attached to a file and checks the result on disk, first the form of single
 * lines and then the rolling of files. Both halves use the same folder and file name prefix, so
 * the final count takes in the file from the first half as well.
 */
using System.Text.RegularExpressions;
using Pulsereel.Desktop;
using Pulsereel.Engine.Core;
using Pulsereel.TestSupport;

namespace Pulsereel.Desktop.Tests;

public class LogFileTests
{
    [Fact]
    public void Each_line_has_its_time_and_level_and_the_files_stay_within_their_limit()
    {
        using var dir = new TempFolder();
        var log = new Log { WriteToConsole = false };
        string path;
        using (var file = LogFile.Attach(log, dir.Path, "Pulsereel"))
        {
            path = file.Path;
            // The braces must come out as written, not be read as a message template.
            log.Info("first {not a template}");
            log.Warning("second");
            log.Error("third");
        }
        // Read after the using block, since disposing the file log completes what was written.
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        var shape = new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} [+-]\d\d:\d\d \[(?<level>[A-Z]{3})\] (?<text>.*)$");
        Assert.Equal(["INF first {not a template}", "WRN second", "ERR third"],
            lines.Select(l => shape.Match(l)).Select(m => m.Groups["level"].Value + " " + m.Groups["text"].Value));

        var many = new Log { WriteToConsole = false };
        using (LogFile.Attach(many, dir.Path, "Pulsereel"))
        {
            var line = new string('x', 1000);
            // About 5 MB in lines of roughly 1,040 bytes, enough to roll over until old files are
            // dropped. One such line fits within the 2048 bytes of slack allowed below.
            for (var i = 0; i < 5000; i++) many.Warning(line);
        }
        var files = Directory.GetFiles(dir.Path, "*.log");
        Assert.Equal(LogFile.KeptFiles, files.Length);
        // A file rolls over after the line that crossed the limit.
        Assert.All(files, f => Assert.True(new FileInfo(f).Length <= LogFile.LimitBytes + 2048, $"{f} is {new FileInfo(f).Length} bytes"));
    }
}
