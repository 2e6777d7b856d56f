using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Umbrafell.Server.Identity;

/// <summary>Session tickets: 32 random bytes, base64url; the store keeps only their SHA-256.</summary>
public static class Tickets
{
    public static string NewTicket() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A new player id: 12 characters of [a-z0-9].</summary>
    public static string NewPlayerId()
    {
        const string alphabet = "abcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(alphabet, 12);
    }
}

/// <summary>The player behind a request: always the owner of its session ticket.</summary>
public sealed record Caller(string PlayerId, string TicketHash);

/// <summary>Where a route reads its ticket.</summary>
public enum TicketHeader
{
    /// <summary>"Authorization: Bearer ticket".</summary>
    Bearer,
    /// <summary>"X-Authorization: ticket", a Bearer header being accepted too.</summary>
    XAuthorization,
}

public static class TicketReader
{
    /// <summary>
    /// The ticket text of the request, or null when there is none or the headers disagree. The scheme is compared
    /// ignoring case and may be followed by several spaces; a value that itself starts with "Bearer " is read the same way.
    /// </summary>
    public static string? Read(HttpRequest request, TicketHeader header)
    {
        var bearer = FromBearer(request.Headers.Authorization.ToString());
        if (header == TicketHeader.Bearer) return bearer;
        var raw = request.Headers["X-Authorization"].ToString().Trim();
        if (raw.Length == 0) return bearer;
        raw = StripScheme(raw);
        if (bearer != null && !string.Equals(bearer, raw, StringComparison.Ordinal)) return null;
        return raw.Length == 0 ? null : raw;
    }

    static string? FromBearer(string value)
    {
        value = value.Trim();
        if (!value.StartsWith("Bearer", StringComparison.OrdinalIgnoreCase)) return null;
        var rest = value[6..];
        if (rest.Length == 0 || rest[0] != ' ') return null;
        var ticket = StripScheme(rest.Trim());
        return ticket.Length == 0 ? null : ticket;
    }

    static string StripScheme(string value)
    {
        // A client that already put the scheme into its ticket sends it twice.
        while (value.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) value = value[7..].TrimStart();
        return value.Trim();
    }
}
