namespace Pulsereel.Platform.Sharing;

/// <summary>Opens an address (a web page, a software-centre page, a mail) in the desktop's program for it.</summary>
public interface IUrlOpener
{
    /// <summary>False (with a log line) when no program could be started for it.</summary>
    bool Open(string url);

    /// <summary>Raised (on any thread) when the program started for an address reports that it could not open it.</summary>
    event Action<string>? OpenFailed;
}
