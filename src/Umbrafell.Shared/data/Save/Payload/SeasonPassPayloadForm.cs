/*
 * Carries the season-pass state as plain public fields, with the two progress groups as nested
 * objects around bare entry lists. Nothing here checks or converts a value. Groups, lists and
 * single entries may all be null, so code that takes values out has to handle null at each level.
 */
namespace Umbrafell.Data;

/// <summary>The season-pass record as the payload carries it: no lookup maps, the purchase time as text.</summary>
public sealed class SeasonPassPayloadForm
{
    public bool isSeasonPassPurchased;
    public int totalPassPoint;
    public int dailyIndex;
    public int weeklyIndex;
    public int seasonIndex;
    public List<int>? claimedNormalRewardIndexes;
    public List<int>? claimedPremiumRewardIndexes;
    public int pointsPerStepServer;
    public string? purchasedAtLocal;
    public ResettableEntries? resettableSeasonPassProgressData;
    public PermanentEntries? permanentSeasonPassProgressData;

    public sealed class ResettableEntries
    {
        public List<SeasonPassProgressEntry?>? entries;
    }

    public sealed class PermanentEntries
    {
        public int currentStepIndex;
        public List<SeasonPassProgressEntry?>? entries;
    }
}
