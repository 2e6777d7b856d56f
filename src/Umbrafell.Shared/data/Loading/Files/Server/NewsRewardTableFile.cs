namespace Umbrafell.Data;

/// <summary>Who a targeted news item is for: listed platform account ids, or a player segment.</summary>
public sealed class NewsTargeting
{
    public List<string> allowPlayerIds = new();
    public string segmentId = "";
}

/// <summary>Who a news reward is for and when it may be claimed; empty times mean no bound.</summary>
public sealed class NewsRewardEntry
{
    public List<string> presets = new();
    public List<RewardData> extra = new();
    /// <summary>The audience of a news item that is not for everyone; null for everyone.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.Never)]
    public NewsTargeting? target;
    /// <summary>Whether everyone sees it; absent means public exactly when there is no target.</summary>
    public bool? IsPublic;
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
