namespace Umbrafell.Data;

/// <summary>
/// The four difficulties of a campaign are the same stages with other numbers: same main and sub-stage counts.
/// </summary>
internal sealed class CampaignShapesRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        foreach (var first in new[] { DungeonType.EarthlyCampaignNormal, DungeonType.HeavenlyCampaignNormal })
        {
            var shape = data.GetEpisodes(first).Select(e => e?.episode?.stages.Count ?? 0).ToList();
            for (var t = first + 1; t <= first + 3; t++)
            {
                var other = data.GetEpisodes(t).Select(e => e?.episode?.stages.Count ?? 0).ToList();
                if (!other.SequenceEqual(shape))
                    ctx.Fail(StaticDataLoader.EpisodeFileName(t), "episodes", $"must have the main and sub-stage counts of {first} ({string.Join(", ", shape)})");
            }
        }
    }
}
