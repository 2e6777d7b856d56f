using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering.Sprites;

namespace Umbrafell.Arena;

/// <summary>
/// The arena fight being set up (the opponent chosen, their heroes, the battle token) and the last report's
/// outcome, with the player's tier as last computed. The tier table itself is the shared <see cref="ArenaRanks"/>.
/// </summary>
public sealed class ArenaManager
{
    public static ArenaManager? Instance { get; set; }

    public ArenaRank currentRank = ArenaRank.Bronze1;
    public string defenderId = "";
    public string token = "";
    /// <summary>The defender's heroes in slot order, filled slots only: the enemy side of the arena battle.</summary>
    public List<UnitData> previewDefenderUnitDatas = new();
    /// <summary>The weekly reward of each rank, by rank.</summary>
    public List<WeeklyArenaReward> rewardDatas = new();
    public bool lastReportSucceeded;
    public bool lastReportTimedOut;

    public static RankSpan EvaluateRank(int trophy) => ArenaRanks.EvaluateRank(trophy);

    public static ArenaRank GetRankForTrophy(int trophy) => ArenaRanks.GetRankForTrophy(trophy);

    static readonly Rgba Bronze = new(1f, 0.67f, 0.49f, 1f);
    static readonly Rgba Silver = new(0.64f, 0.64f, 0.64f, 1f);
    static readonly Rgba Gold = new(1f, 0.94f, 0.49f, 1f);
    static readonly Rgba Diamond = new(1f, 1f, 1f, 1f);

    public static Rgba GetRankColor(ArenaRank rank) => rank switch
    {
        >= ArenaRank.Bronze1 and <= ArenaRank.Bronze4 => Bronze,
        >= ArenaRank.Silver1 and <= ArenaRank.Silver4 => Silver,
        >= ArenaRank.Gold1 and <= ArenaRank.Gold5 => Gold,
        ArenaRank.Diamond => Diamond,
        _ => throw new ArgumentOutOfRangeException(nameof(rank)),
    };

    /// <summary>The rank's badge from the sprite manager's arena-rank pictures (one per rank).</summary>
    public static Sprite? GetArenaRankSprite(ArenaRank rank) =>
        SpriteManager.Instance?.arenaRank is { } pictures && (int)rank >= 0 && (int)rank < pictures.Length ? pictures[(int)rank] : null;

    public void UpdateCurrentRank(int trophy) => currentRank = GetRankForTrophy(trophy);

    /// <summary>The defender's heroes as the battle builds them.</summary>
    public List<UnitSaveData?> DefenderSaves() => [.. previewDefenderUnitDatas.Select(u => (UnitSaveData?)u.unitSaveData)];

    public void ClearSession()
    {
        defenderId = "";
        token = "";
        previewDefenderUnitDatas.Clear();
        lastReportSucceeded = false;
        lastReportTimedOut = false;
    }
}

/// <summary>When the next forced refresh of the opponents is allowed, by the server-corrected clock.</summary>
public static class ArenaCooldownState
{
    static DateTime _cooldownEndUtc = DateTime.MinValue;

    public static void SetRemainingSec(int sec) => _cooldownEndUtc = UfTimeService.UtcNow.AddSeconds(Math.Max(sec, 0));

    /// <summary>Whole seconds left, rounded up: 0.2 s left still shows as 1.</summary>
    public static int GetRemainingSec()
    {
        var left = _cooldownEndUtc - UfTimeService.UtcNow;
        return left <= TimeSpan.Zero ? 0 : (int)MathF.Ceiling((float)left.TotalSeconds);
    }

    public static bool IsCoolingDown => GetRemainingSec() > 0;
}
