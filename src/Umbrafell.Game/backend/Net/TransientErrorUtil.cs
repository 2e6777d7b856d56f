namespace Umbrafell.Backend;

/// <summary>Tells failure texts that are worth another attempt (time-outs, aborted transactions, throttling) from the rest.</summary>
public static class TransientErrorUtil
{
    static readonly string[] Markers =
    [
        // time-outs
        "Timeout", "Timed out", "time out", "DEADLINE_EXCEEDED", "DeadlineExceeded", "504", "Gateway Timeout",
        // aborted transactions
        "Aborted", "contention", "cross-transaction", "transaction aborted",
        // unavailable or unreachable
        "UNAVAILABLE", "Unavailable", "Service Unavailable", "503", "Bad Gateway", "502", "connection reset", "ECONNRESET",
        "NetworkError", "Cannot connect",
        // exhausted or throttled
        "RESOURCE_EXHAUSTED", "Too Many Requests", "429", "rate limit", "quota",
    ];

    public static bool IsAbortRetryable(string? err)
    {
        if (string.IsNullOrWhiteSpace(err)) return false;
        foreach (var marker in Markers)
            if (err.Contains(marker, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
