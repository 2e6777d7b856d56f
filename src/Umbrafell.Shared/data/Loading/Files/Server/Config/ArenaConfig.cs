/*
 * Groups the arena constants of server_config.json; ArenaConfig nests the ten-win reward and the
 * trophy formula, and the JSON objects must nest the same way.
 */
namespace Umbrafell.Data;

public sealed class TenWinConfig
{
    public int target;
    public List<RewardData> rewards = new();
}

public sealed class TrophyFormulaConfig
{
    public int kBase;
    public int kMax;
    public int kMin;
    public int tierGapBonusPerBand;
    public int floorWin;
    public int floorLose;
}

public sealed class ArenaConfig
{
    public int candidatesPerBatch;
    public int refreshCooldownSec;
    public int keyCost;
    public TenWinConfig tenWin = new();
    public TrophyFormulaConfig trophy = new();
}
