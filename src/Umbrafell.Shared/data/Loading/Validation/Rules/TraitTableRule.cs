/*
 * Checks that each trait stat has a single track of the right kind, then that the shared cost list
 * covers the longest track.
 */
namespace Umbrafell.Data;

/// <summary>The trait tracks, one per stat, and a cost for every step of the longest.</summary>
internal sealed class TraitTableRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        var traits = data.traits;
        foreach (var stat in Enum.GetValues<TraitStat>())
        {
            var tracks = traits.tracks.Where(t => t?.stat == stat).ToList();
            if (tracks.Count != 1) { ctx.Fail(StaticDataLoader.TraitsFile, stat.ToString(), "needs exactly one track"); continue; }
            // The stat's enum name decides the kind: a name containing "Rate", in that exact case,
            // needs a percent track.
            if (tracks[0].isPercent != stat.ToString().Contains("Rate", StringComparison.Ordinal)) ctx.Fail(StaticDataLoader.TraitsFile, stat.ToString(), "rates are percent tracks, primaries flat");
        }
        int longest = traits.tracks.Max(t => t?.increasePerStep?.Length ?? 0);
        // Surplus costs are accepted: tracks of 5 and 8 steps need at least 8 costs.
        if (traits.costPerStep.Length < longest || traits.costPerStep.Any(s => s.count < 1)) ctx.Fail(StaticDataLoader.TraitsFile, "costPerStep", "needs a cost of at least 1 for every step of the longest track");
    }
}
