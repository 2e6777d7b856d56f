using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.Dev;

/// <summary>What the store holds for a player, as tests and the development routes look at it.</summary>
public sealed record PlayerSnapshot(string PlayerId, long SaveVersion, SaveData? Save, long Operations, SessionRow? Lease, int? PinnedOffset);

public sealed class Inspector(ServerServices services)
{
    public PlayerSnapshot Player(string playerId)
    {
        using var db = services.Store.Open();
        var row = new PlayerRepository(db).Get(playerId);
        var pinned = new PlayerStateRepository(db).Get(playerId, GameApi.PlayerState.PinnedOffset);
        return new PlayerSnapshot(playerId, row?.SaveVersion ?? 0, row == null ? null : Payloads.Read(row.PayloadJson),
            new OperationRepository(db).Count(playerId), new SessionRepository(db).Get(playerId),
            pinned == null ? null : int.Parse(pinned, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The stored save document's text, as a full download returns it.</summary>
    public string? PayloadJson(string playerId)
    {
        using var db = services.Store.Open();
        return new PlayerRepository(db).Get(playerId)?.PayloadJson;
    }
}

/// <summary>Puts known data into the store for tests and development.</summary>
public sealed class Seeder(ServerServices services)
{
    public void TitleData(string key, string value)
    {
        using var db = services.Store.Begin();
        new TitleDataRepository(db).Set(key, value, services.Now());
        db.Commit();
    }

    /// <summary>Replaces a bootstrapped player's save, stepping its version by one.</summary>
    public long Player(string playerId, SaveData save)
    {
        using var db = services.Store.Begin();
        var players = new PlayerRepository(db);
        var current = players.Version(playerId) ?? throw new InvalidOperationException("no such player");
        var now = services.Clock.UtcNow;
        save.serverSaveVersion = current + 1;
        players.Update(playerId, current, current + 1, Payloads.Write(save, now), Payloads.Columns(save), Backend.BackendJson.Instant(now));
        db.Commit();
        services.Runner.Forget(playerId);
        return current + 1;
    }

    /// <summary>Leaves the player in this arena week with last week's tier reward still to claim.</summary>
    public void ArenaWeekReward(string playerId)
    {
        using var db = services.Store.Begin();
        var now = services.Clock.UtcNow;
        var week = GameApi.ArenaWeek.Period(now).periodKey ?? "";
        var last = GameApi.ArenaWeek.Period(now.AddDays(-7)).periodKey ?? "";
        var tier = Umbrafell.Arena.ArenaRanks.TierId(new ArenaRepository(db).Trophies(playerId));
        GameApi.ArenaWeek.Write(db, playerId, new GameApi.ArenaWeekState { WeekId = week, RewardWeekId = last, RewardTierId = tier }, now);
        db.Commit();
    }

    /// <summary>Revokes every ticket of the player (a logout from every device).</summary>
    public int RevokeTickets(string playerId)
    {
        using var db = services.Store.Begin();
        var n = new AccountRepository(db).RevokeAllTickets(playerId, services.Now());
        db.Commit();
        return n;
    }
}
