/*
 * Keeps difficulty indexes between 0 and the last ModeType value, so that StageRules can compare
 * recorded and selected difficulties on one scale.
 */
using Umbrafell.Data;

namespace Umbrafell.Stages;

/// <summary>The range of the campaign difficulty index.</summary>
public static class ModeTypeUtil
{
    public static readonly int Count = Enum.GetValues<ModeType>().Length;
    /// <summary>
    /// Must stay after Count, because static initialisers run in textual order.
    /// </summary>
    public static readonly int LastIndex = Math.Max(0, Count - 1);

    public static int ClampIndex(int index) => Math.Clamp(index, 0, LastIndex);

    public static bool HasNext(int index) => index < LastIndex;

    public static int DungeonTypeToIndex(DungeonType dungeonType) => ClampIndex(EpisodeTypeUtil.GetDifficultyIndex(dungeonType));
}
