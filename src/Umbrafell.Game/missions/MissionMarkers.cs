using Umbrafell.App;

namespace Umbrafell.Missions;

/// <summary>The inline pictures in front of mission texts: a clock before a period's countdown, a mark before a mission, a flag before progress (a banner, what earns points).</summary>
public static class MissionMarkers
{
    public static readonly string Reset = Tag(SpriteIndex.MissionReset);
    public static readonly string Entry = Tag(SpriteIndex.MissionEntry);
    public static readonly string Progress = Tag(SpriteIndex.MissionProgress);

    static string Tag(SpriteIndex index) => "<sprite=" + (int)index + ">";
}
