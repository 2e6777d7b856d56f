using System.Net;

namespace Umbrafell.Server.Hosting;

/// <summary>Plain HTTP is for this machine only: a wider bind needs https with a certificate.</summary>
public static class AddressGuard
{
    public static bool IsLoopback(string host)
    {
        host = host.Trim('[', ']');
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>Throws with a message for the user when the address may not be bound.</summary>
    public static Uri Check(string url, bool hasCertificate)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ServerStartException($"\"{url}\" is not an http or https address.");
        if (IsLoopback(uri.Host)) return uri;
        if (uri.Scheme == Uri.UriSchemeHttps && hasCertificate) return uri;
        throw new ServerStartException(
            $"Refusing to listen on {uri.Host}: plain http is only served on this machine (127.0.0.1, ::1, localhost). " +
            "Use an https address with a certificate to serve other machines.");
    }
}
