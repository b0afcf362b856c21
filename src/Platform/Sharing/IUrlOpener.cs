namespace Pulsereel.Platform.Sharing;

/// <summary>Opens an address (a web page, a software-centre page, a mail) in the desktop's program for it.</summary>
public interface IUrlOpener
{
    /// <summary>False (with a log line) when no program could be started for it.</summary>
    bool Open(string url);
}
