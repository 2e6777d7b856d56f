/*
 * Collects the awakening requirements of each rarity from Common to Mythic and reports at most one
 * failure per rarity.
 */
namespace Umbrafell.Data;

/// <summary>The awakening costs: one requirement of six steps per rarity.</summary>
internal sealed class AwakeningTableRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        for (var rarity = Rarity.Common; rarity <= Rarity.Mythic; rarity++)
        {
            var reqs = data.awakening.rarityRequirements.Where(r => r?.rarity == rarity).ToList();
            // The count comes first, so reqs[0] is read only when exactly one requirement matched;
            // none or two fail here too.
            if (reqs.Count != 1 || reqs[0].materialsPerRank.Count != 6 || reqs[0].materialsPerRank.Any(m => m.attributePotionCount < 0 || m.neutralPotionCount < 0))
                ctx.Fail(StaticDataLoader.AwakeningFile, rarity.ToString(), "needs one requirement of 6 steps with no negative count");
        }
    }
}
