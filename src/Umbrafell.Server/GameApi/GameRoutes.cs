using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.GameApi;

/// <summary>Maps the game server's routes, one feature at a time.</summary>
public static class GameRoutes
{
    public static void Map(WebApplication app, ServerServices s)
    {
        Users.Map(app, s);
        Session.Map(app, s);
        TimeNow.Map(app, s);
        Refresh.Map(app, s);
        Tutorial.Map(app, s);
        Settings.Map(app, s);
        Regen.Map(app, s);
        Yearly.Map(app, s);
        FreeGem.Map(app, s);
        Quests.Map(app, s);
        Events.Map(app, s);
        SeasonPass.Map(app, s);
        Dungeon.Map(app, s);
        Episode.Map(app, s);
        Arena.Map(app, s);
        Equipment.Map(app, s);
        EnergyRefill.Map(app, s);
        Capacity.Map(app, s);
        Upgrade.Map(app, s);
        Upgrade.MapHeroGrowth(app, s);
        Gacha.Map(app, s);
        UnitVote.Map(app, s);
        Codex.Map(app, s);
        Shop.Map(app, s);
        if (s.Dev) TestGrant.Map(app, s);
    }
}

/// <summary>The player's pinned offset and the server-only values kept beside the save.</summary>
public static class PlayerState
{
    public const string PinnedOffset = "tzOffsetMin";

    /// <summary>The pinned offset, or the server's default before the first time call.</summary>
    public static int Offset(Db db, ServerServices s, string playerId) =>
        PinnedOrNull(db, playerId) ?? s.Content.DefaultTzOffsetMinutes;

    public static int? PinnedOrNull(Db db, string playerId) =>
        new PlayerStateRepository(db).Get(playerId, PinnedOffset) is { } text
            ? int.Parse(text, CultureInfo.InvariantCulture) : null;
}
