using System.Buffers.Binary;

namespace Pulsereel.Platform.Video;

/// <summary>
/// A cheap check that a file is a whole MP4: its top-level boxes follow one another to exactly the end of the file and
/// one of them is the movie header ("moov"). A transfer cut short, or a file that is not a video, fails it; only the
/// box headers are read.
/// </summary>
public static class Mp4Structure
{
    /// <summary>Null when the file is a whole MP4; else why not.</summary>
    public static string? Check(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var header = new byte[16];
            long position = 0;
            var boxes = 0;
            var movie = false;
            while (position < file.Length)
            {
                if (file.Length - position < 8) return "the file ends inside a box header";
                file.Position = position;
                file.ReadExactly(header, 0, 8);
                long size = BinaryPrimitives.ReadUInt32BigEndian(header);
                var type = System.Text.Encoding.ASCII.GetString(header, 4, 4);
                if (!type.All(c => c is >= ' ' and <= '~')) return "not an MP4 file";
                var headerLength = 8;
                if (size == 1)
                {
                    if (file.Length - position < 16) return "the file ends inside a box header";
                    file.ReadExactly(header, 8, 8);
                    size = BinaryPrimitives.ReadInt64BigEndian(header.AsSpan(8));
                    headerLength = 16;
                }
                else if (size == 0) size = file.Length - position; // the last box runs to the end
                if (size < headerLength || size > file.Length - position) return $"box '{type}' runs past the end of the file (cut short?)";
                if (boxes == 0 && type != "ftyp") return "not an MP4 file";
                movie |= type == "moov";
                position += size;
                boxes++;
            }
            return boxes == 0 ? "the file is empty" : movie ? null : "the file has no movie header";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
