/*
 * Converts EpisodeSaveData to and from a flat form whose enums are strings. FromModel and ToModel
 * copy the stage numbers unchanged and differ in the enum step. Writing takes the value's text,
 * while reading goes through ParseExact, which falls back to the default value instead of failing.
 */
namespace Umbrafell.Data;

/// <summary>The episode record with its two enumerations as text, for exchange.</summary>
public sealed class EpisodeSaveDataDto
{
    public string? episodeType;
    public string? lastPlayedDungeonType;
    public int lastPlayedMainStageNumber;
    public int lastPlayedSubStageNumber;
    public int topEpisodeTypeIndex;
    public int topMainStageNumber;
    public int topSubStageNumber;

    public static EpisodeSaveDataDto FromModel(EpisodeSaveData m) => new()
    {
        // Enum.ToString writes the value's name, or its number when it has none.
        episodeType = m.episodeType.ToString(),
        lastPlayedDungeonType = m.lastPlayedDungeonType.ToString(),
        lastPlayedMainStageNumber = m.lastPlayedMainStageNumber,
        lastPlayedSubStageNumber = m.lastPlayedSubStageNumber,
        topEpisodeTypeIndex = m.topEpisodeTypeIndex,
        topMainStageNumber = m.topMainStageNumber,
        topSubStageNumber = m.topSubStageNumber,
    };

    public EpisodeSaveData ToModel() => new()
    {
        episodeType = ParseExact<EpisodeType>(episodeType),
        lastPlayedDungeonType = ParseExact<DungeonType>(lastPlayedDungeonType),
        lastPlayedMainStageNumber = lastPlayedMainStageNumber,
        lastPlayedSubStageNumber = lastPlayedSubStageNumber,
        topEpisodeTypeIndex = topEpisodeTypeIndex,
        topMainStageNumber = topMainStageNumber,
        topSubStageNumber = topSubStageNumber,
    };

    /// <summary>
    /// A name in other letter case gives the default value, as null and unknown names do. Numeric
    /// text parses even when no member has that number, so a nameless value that FromModel wrote as
    /// digits comes back unchanged.
    /// </summary>
    static T ParseExact<T>(string? text) where T : struct, Enum =>
        text != null && Enum.TryParse<T>(text, ignoreCase: false, out var value) ? value : default;
}
