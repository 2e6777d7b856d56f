namespace Umbrafell.Data;

// The files only the local server reads (assets/data/server). The client never loads them.

public sealed class SeasonPassRotationConfig
{
    /// <summary>How the daily set is picked: the day number modulo the daily set count.</summary>
    public string daily = "";
    /// <summary>How the weekly set is picked: the ISO week modulo the weekly set count.</summary>
    public string weekly = "";
    /// <summary>When the seasonal set moves on: once its missions are all claimed.</summary>
    public string seasonal = "";
}

public sealed class EnergyRefillConfig
{
    public string itemName = "";
    public int itemAmount;
    public int adAmount;
    public int gemAmount;
    public int gemCost;
}

public sealed class EnergyConfig
{
    public int secondsPerEnergy;
    public EnergyRefillConfig refill = new();
}

public sealed class KeyRegenConfig
{
    public int amount;
    public int intervalSeconds;
    public int max;
}

public sealed class DailyResetConfig
{
    public int dailyResetTo;
}

public sealed class RegenConfig
{
    public KeyRegenConfig skillKey = new();
    public KeyRegenConfig arenaKey = new();
    public DailyResetConfig towerKey = new();
}

public sealed class CapacityConfig
{
    public int step;
    public int max;
    public int baseGold;
    public int baseGem;
}

public sealed class FreeGemDailyConfig
{
    public int amount;
    public int maxPerDay;
}

public sealed class FreeGemAdConfig
{
    public int amount;
    public int maxPerDay;
    public int cooldownMinutes;
}

public sealed class FreeGemRepeatConfig
{
    public int amount;
    public int threshold;
}

public sealed class FreeGemConfig
{
    public FreeGemDailyConfig daily = new();
    public FreeGemAdConfig ad = new();
    public FreeGemRepeatConfig repeat = new();
}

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

public sealed class SeasonPassServerConfig
{
    public int pointsPerStep;
    public string premiumProductId = "";
}

public sealed class CraftConfig
{
    public int needPerCraft;
    public int baseCost;
    public int advancedCost;
}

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
}

/// <summary>A stand-in arena opponent: its profile and its defence deck with the gear the heroes wear.</summary>
public sealed class ArenaBot
{
    public string playerId = "";
    public string nickname = "";
    public string profileUnit = "";
    public int trophies;
    public List<UnitSaveData> units = new();
    public List<EquipmentSaveData> equipments = new();
}

public sealed class ArenaBotFile
{
    public List<ArenaBot> bots = new();
}

/// <summary>Who a news reward is for and when it may be claimed; empty times mean no bound.</summary>
public sealed class NewsRewardEntry
{
    public List<string> presets = new();
    public List<RewardData> extra = new();
    /// <summary>A player id the reward is for only; null for everyone.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.Never)]
    public string? target;
    public string startsUtc = "";
    public string expiresUtc = "";
}

/// <summary>The rewards a news item hands out, by news key, built from named reward presets.</summary>
public sealed class NewsRewardTableFile
{
    public int schemaVersion = 1;
    public Dictionary<string, List<RewardData>> RewardPresets = new(StringComparer.Ordinal);
    public Dictionary<string, NewsRewardEntry> RewardsByNewsKey = new(StringComparer.Ordinal);
}

/// <summary>A keyed news body: the key of its rewards, the text and when it stops being offered.</summary>
public sealed class NewsBody
{
    public string newsKey = "";
    public string message = "";
    public string expiresUtc = "";
}

/// <summary>One title news item. The body is plain text or a keyed body object (<see cref="NewsBody"/>).</summary>
public sealed class TitleNewsItem
{
    public string title = "";
    public System.Text.Json.Nodes.JsonNode? body;
    public string timestampUtc = "";

    /// <summary>The keyed body, when the body is an object; null for plain text.</summary>
    public NewsBody? KeyedBody() => body is System.Text.Json.Nodes.JsonObject o ? StaticDataJson.Deserialize<NewsBody>(o.ToJsonString()) : null;
}

public sealed class TitleNewsFile
{
    /// <summary>Newest first.</summary>
    public List<TitleNewsItem> news = new();
}

public sealed class CustomMail
{
    public string id = "";
    public string title = "";
    public string message = "";
    public string startsUtc = "";
    public string expiresUtc = "";
    public List<RewardData> rewards = new();
}

public sealed class CustomMailFile
{
    public List<CustomMail> mails = new();
}

/// <summary>The other title data the server publishes, by key.</summary>
public sealed class TitleDataFile
{
    public string LatestVersion = "";
}

/// <summary>Everything the local server reads besides the shared static data.</summary>
public sealed class ServerGameData
{
    public ServerConfigFile serverConfig = new();
    public ArenaBotFile arenaBots = new();
    public NewsRewardTableFile newsRewardTable = new();
    public TitleNewsFile titleNews = new();
    public CustomMailFile customMails = new();
    public TitleDataFile titleData = new();
}
