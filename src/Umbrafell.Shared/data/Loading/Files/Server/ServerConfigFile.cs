namespace Umbrafell.Data;

/// <summary>The server's own constants: regeneration, limits, prices and the arena's rules.</summary>
public sealed class ServerConfigFile
{
    public SeasonPassRotationConfig seasonPassRotation = new();
    public EnergyConfig energy = new();
    public RegenConfig regen = new();
    public CapacityConfig capacity = new();
    public FreeGemConfig freeGem = new();
    public ArenaConfig arena = new();
    public List<int> codexGoldByBaseRank = new();
    public SeasonPassServerConfig seasonPass = new();
    public int expDoubleMinutesPerItem;
    public CraftConfig craft = new();
    public int promotionGoldPerBaseRank;
    public int stealSkillGemCost;
    public int nicknameChangeCost;
    public int dailyFreeMinLevel;
    public int equipmentStorageLimit;
    public int defaultTzOffsetMinutes;
    /// <summary>Account experience a won stage gives per point of its hero experience (before any multiplier of double experience).</summary>
    public int accountExpPerStageExp;
}
