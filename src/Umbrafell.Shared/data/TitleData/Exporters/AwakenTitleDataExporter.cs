/*
 * Turns awakening cost data into a tree of plain objects with public fields, grouped by rarity and
 * then by rank. BuildRoot hands source to MapRarities, which calls MapPerRank for each rarity, and
 * that calls MapSize for both potions of a rank. The mapping methods are static and work from
 * their arguments alone, so only BuildRoot depends on the instance's settings.
 */
namespace Umbrafell.Data;

public sealed class AwakenTitleDataExporter
{
    public bool isEnable = true;
    public string fileName = "AwakenMaterials_v1.json";
    public int schemaVersion = 1;
    public string titleDataKey = "AwakenMaterials_v1";
    public SbAwakenData? source;

    public sealed class Root
    {
        public int schemaVersion;
        public List<RarityBlock> rarities = new();
    }

    public sealed class RarityBlock
    {
        public string rarity = "";
        public List<RankReqDto> perRank = new();
    }

    public sealed class RankReqDto
    {
        public PotionDto attributePotion = new();
        public PotionDto neutralPotion = new();
    }

    public sealed class PotionDto
    {
        public string size = "small";
        public int count;
    }

    public const int AwakeningRanks = 6;

    public Root BuildRoot() => new() { schemaVersion = schemaVersion, rarities = MapRarities(source) };

    /// <summary>
    /// Null data or a null requirement list gives an empty list; null requirements are dropped and
    /// the rest keep their order.
    /// </summary>
    public static List<RarityBlock> MapRarities(SbAwakenData? data) =>
        data?.rarityRequirements == null
            ? new()
            : data.rarityRequirements.Where(r => r != null)
                .Select(r => new RarityBlock { rarity = TitleDataJson.Name(r.rarity), perRank = MapPerRank(r.materialsPerRank) })
                .ToList();

    /// <summary>Always six entries, one per awakening rank; a missing material costs a small potion count 0.</summary>
    public static List<RankReqDto> MapPerRank(List<AwakeningMaterialInfo>? list)
    {
        var result = new List<RankReqDto>(AwakeningRanks);
        for (int r = 1; r <= AwakeningRanks; r++)
        {
            // Ranks count from 1 but the list from 0: with four materials, rank 4 reads index 3,
            // ranks 5 and 6 get null, and a seventh material would be ignored.
            var info = list != null && list.Count >= r ? list[r - 1] : null;
            result.Add(new RankReqDto
            {
                attributePotion = new PotionDto { size = MapSize(info?.attributePotionSize ?? PotionSize.Small), count = Math.Max(0, info?.attributePotionCount ?? 0) },
                neutralPotion = new PotionDto { size = MapSize(info?.neutralPotionSize ?? PotionSize.Small), count = Math.Max(0, info?.neutralPotionCount ?? 0) },
            });
        }
        return result;
    }

    /// <summary>
    /// Any size without its own arm is exported as "small", so a new PotionSize value needs an arm
    /// here.
    /// </summary>
    public static string MapSize(PotionSize size) => size switch
    {
        PotionSize.Large => "large",
        PotionSize.Medium => "medium",
        _ => "small",
    };
}
