using Umbrafell.Backend.Platform;
using Umbrafell.Data;
using Umbrafell.Lobby;

namespace Umbrafell.Arena;

/// <summary>
/// The arena's badge: lit while the weekly or the ten-win reward can be claimed, with how many. The answer comes
/// from the server, so it is kept 30 s and the badge tree may refresh as often as it likes. The red-dot tree
/// calls <see cref="Refresh"/> with the writer of its "Arena" key (flag, then count).
/// </summary>
public sealed class ArenaRedDotSource : IRedDotSource
{
    public static readonly TimeSpan CacheDuration = TimeSpan.FromSeconds(30);

    // Claims made since a source last asked: after one, every source asks the server again at its next refresh.
    static int _claims;
    int _seenClaims;
    bool _busy;
    DateTime _lastFetchLocal = DateTime.MinValue;
    bool _cachedOn;
    int _cachedCount;

    public bool CachedOn => _cachedOn;
    public int CachedCount => _cachedCount;

    /// <summary>A weekly or ten-win reward was claimed: every source forgets its cached answer.</summary>
    public static void ClaimMade() => _claims++;

    /// <summary>Forgets the cached answer, so the next refresh asks again (after a claim).</summary>
    public void Invalidate()
    {
        if (!_busy) _lastFetchLocal = DateTime.MinValue;
    }

    /// <summary>The badge tree's refresh: writes the lobby's "Arena" key.</summary>
    void IRedDotSource.Refresh() => Refresh(static (on, count) =>
    {
        if (!RedDotManager.TryGet(out var tree)) return;
        tree.Set(RedDotKey.Arena, on);
        tree.SetCount(RedDotKey.Arena, count);
    });

    public void Refresh(Action<bool, int> write)
    {
        if (!PlatformClient.IsLoggedIn)
        {
            write(false, 0);
            return;
        }
        if (_seenClaims != _claims && !_busy)
        {
            _seenClaims = _claims;
            _lastFetchLocal = DateTime.MinValue;
        }
        var now = UfTimeService.LocalNow;
        if (!_busy && now - _lastFetchLocal >= CacheDuration)
        {
            _busy = true;
            _lastFetchLocal = now;
            int pending = 2, weekly = 0, tenWin = 0;
            void Done()
            {
                if (--pending > 0) return;
                _busy = false;
                _cachedCount = weekly + tenWin;
                _cachedOn = _cachedCount > 0;
                write(_cachedOn, _cachedCount);
            }
            ServerArenaApi.GetWeeklyRewardStatus(r => { if (r is { Ok: true, CanClaim: true }) weekly = 1; Done(); }, _ => Done(), false);
            ServerArenaApi.GetTenWinStatus(r => { if (r is { Ok: true, CanClaim: true }) tenWin = 1; Done(); }, _ => Done(), false);
            return;
        }
        write(_cachedOn, _cachedCount);
    }
}
