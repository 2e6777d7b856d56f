/*
 * Holds the fixed set of dungeon keys with an all-stars reward; IsEligible matches in exact letter
 * case and answers false for null or empty keys.
 */
namespace Umbrafell.Data;

/// <summary>The campaign dungeon types that have an all-stars reward.</summary>
public static class StarRewardDungeonKeys
{
    public static readonly IReadOnlySet<string> Eligible = new HashSet<string>(StringComparer.Ordinal)
    {
        "EarthlyCampaignNormal", "EarthlyCampaignHard", "EarthlyCampaignBrutal", "EarthlyCampaignNightmare",
        "HeavenlyCampaignNormal", "HeavenlyCampaignHard", "HeavenlyCampaignBrutal", "HeavenlyCampaignNightmare",
    };

    public static bool IsEligible(string? dungeonKey) => !string.IsNullOrEmpty(dungeonKey) && Eligible.Contains(dungeonKey);
}
