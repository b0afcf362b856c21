/*
 * Checks that a picked song path, split into a prefix and a name and joined again, becomes a file
 * URL that leads back to the very same path, and that AudioFileRequest refuses addresses that are
 * not local files.
 */
using Pulsereel.App.Soundtrack;
using Pulsereel.Platform.Web;

namespace Pulsereel.App.Tests.Soundtrack;

public class SongAddressTests
{
    /// <summary>
    /// A trailing slash on home changes nothing, and /home/anabel is not below /home/ana although
    /// its text starts the same. In the URL, characters such as # % ? and spaces are escaped, and
    /// other letters become their UTF-8 bytes, so ú turns into %C3%BA.
    /// </summary>
    [Theory]
    [InlineData("/home/ana/Music/a.mp3", "/home/ana", "Music/a.mp3", "file:///home/ana/Music/a.mp3")]
    [InlineData("/home/ana/a.mp3", "/home/ana/", "a.mp3", "file:///home/ana/a.mp3")]
    [InlineData("/mnt/usb/Songs/b.ogg", "/home/ana", "/mnt/usb/Songs/b.ogg", "file:///mnt/usb/Songs/b.ogg")]
    [InlineData("/a.wav", "/home/ana", "/a.wav", "file:///a.wav")]
    [InlineData("/home/anabel/x.mp3", "/home/ana", "/home/anabel/x.mp3", "file:///home/anabel/x.mp3")]
    [InlineData("/home/ana/My Songs/#1 100% sure?.flac", "/home/ana", "My Songs/#1 100% sure?.flac", "file:///home/ana/My%20Songs/%231%20100%25%20sure%3F.flac")]
    [InlineData("/home/ana/Música/Ελλάδα.mp3", "/home/ana", "Música/Ελλάδα.mp3", "file:///home/ana/M%C3%BAsica/%CE%95%CE%BB%CE%BB%CE%AC%CE%B4%CE%B1.mp3")]
    public void A_picked_path_is_named_below_home_and_loads_from_a_file_url_of_the_whole_path(string path, string home, string name, string url)
    {
        var (prefix, audioName) = SongAddress.Split(path, home);
        Assert.Equal(name, audioName);
        var address = SongAddress.Join(prefix, audioName);
        Assert.Equal(url, address);
        Assert.True(AudioFileRequest.TryLocalPath(address, out var local));
        Assert.Equal(path, local);
    }

    [Theory]
    [InlineData("http://example.invalid/a.mp3")]
    [InlineData("file://server/share/a.mp3")]
    [InlineData("Music/a.mp3")]
    public void Only_local_file_addresses_are_read(string url)
    {
        // A refused address finishes in the constructor with an error and no clip, so the test
        // needs no waiting.
        var request = new AudioFileRequest(url, 48000);
        Assert.True(request.IsDone);
        Assert.Null(request.Clip);
        Assert.NotEqual("", request.Error);
    }
}
