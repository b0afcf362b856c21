using System.Net;

namespace Pulsereel.Platform.Web;

/// <summary>
/// Which catalogues may send the app to local files: a catalogue read from a file, or served by this machine's own
/// loopback server, may name "file://" addresses; a catalogue from anywhere else may not, so a remote server cannot
/// have the app read and cache files of the user's.
/// </summary>
public static class AddressPolicy
{
    public static bool IsFileAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile;

    /// <summary>Whether the catalogue at <paramref name="catalogueAddress"/> may name file addresses.</summary>
    public static bool MayNameFiles(string? catalogueAddress)
    {
        if (!Uri.TryCreate(catalogueAddress, UriKind.Absolute, out var uri)) return false;
        if (uri.IsFile) return true;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>Null when <paramref name="address"/> may be followed; otherwise why not.</summary>
    public static string? Refusal(string address, string? catalogueAddress) =>
        catalogueAddress is not null && IsFileAddress(address) && !MayNameFiles(catalogueAddress)
            ? $"the file address {address} comes from the remote catalogue {catalogueAddress} and is not followed"
            : null;
}
