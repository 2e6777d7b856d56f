/*
 * Converts season-pass entries to and from a form that carries the category as text, singly or as
 * whole lists. FromEntries and ToEntries turn a null list into an empty one and keep null items,
 * so positions survive a round trip.
 */
namespace Umbrafell.Data;

/// <summary>Text form of a season-pass entry, its category as the value's name.</summary>
public sealed class SeasonPassProgressEntryDto
{
    public string? missionId;
    public string? resetCategory;
    public int goalCount;
    public int currentCount;
    public bool isCompleted;
    public bool isRewardClaimed;
    public int passPoint;

    public static SeasonPassProgressEntryDto? FromModel(SeasonPassProgressEntry? e) => e == null ? null : new()
    {
        missionId = e.missionId,
        resetCategory = e.resetCategory.ToString(),
        goalCount = e.goalCount,
        currentCount = e.currentCount,
        isCompleted = e.isCompleted,
        isRewardClaimed = e.isRewardClaimed,
        passPoint = e.passPoint,
    };

    /// <summary>
    /// The category name must match in exact letter case; null, empty or unknown text becomes None.
    /// Numeric text is accepted as well, so a value without a name, which FromModel writes as its
    /// number, comes back unchanged.
    /// </summary>
    public SeasonPassProgressEntry ToModel() => new()
    {
        missionId = missionId,
        resetCategory = !string.IsNullOrEmpty(resetCategory)
                        && Enum.TryParse<MissionResetCategory>(resetCategory, ignoreCase: false, out var c)
            ? c
            : MissionResetCategory.None,
        goalCount = goalCount,
        currentCount = currentCount,
        isCompleted = isCompleted,
        isRewardClaimed = isRewardClaimed,
        passPoint = passPoint,
    };

    internal static List<SeasonPassProgressEntryDto?> FromEntries(List<SeasonPassProgressEntry?>? entries) =>
        entries == null ? new() : entries.Select(FromModel).ToList();

    internal static List<SeasonPassProgressEntry?> ToEntries(List<SeasonPassProgressEntryDto?>? dtos) =>
        dtos == null ? new() : dtos.Select(d => d?.ToModel()).ToList();
}
