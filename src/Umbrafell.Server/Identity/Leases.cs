using Umbrafell.Backend;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.Identity;

/// <summary>The single-device lease: bound to the ticket and the device that took it.</summary>
public static class Leases
{
    /// <summary>Whether another ticket holds a live lease of this player (a lapsed one blocks nobody).</summary>
    public static bool TakenOver(LeaseRow? row, Caller caller, DateTime now)
    {
        if (row == null || string.Equals(row.TicketHash, caller.TicketHash, StringComparison.Ordinal)) return false;
        return BackendJson.TryReadInstant(row.UntilUtc, out var until) && until > now;
    }
}
