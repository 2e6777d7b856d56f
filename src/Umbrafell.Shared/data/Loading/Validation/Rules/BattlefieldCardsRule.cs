namespace Umbrafell.Data;

/// <summary>The battlefield list: seven rows, each showing its own content line and spending its key.</summary>
internal sealed class BattlefieldCardsRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        var cards = data.battlefieldCards.episodeInformationDatas;
        if (cards.Count != 7) ctx.Fail(StaticDataLoader.BattlefieldCardsFile, "episodeInformationDatas", "must hold 7 rows");
        for (int i = 0; i < cards.Count; i++)
        {
            var key = i switch { 0 or 1 => EpisodeKeyType.None, 6 => EpisodeKeyType.TowerKey, _ => EpisodeKeyType.SkillKey };
            if (cards[i].episodeTypes.Count == 0 || CardRow(cards[i].episodeTypes[0]) != i || cards[i].episodeKeyType != key)
                ctx.Fail(StaticDataLoader.BattlefieldCardsFile, $"episodeInformationDatas[{i}]", $"row {i} shows its own content line and spends {key}");
        }
    }

    /// <summary>The battlefield row of a content line: campaigns, potion, special, accessory and skill-stone dungeons, tower (the arena shares row 0).</summary>
    private static int CardRow(EpisodeType type) => type switch
    {
        EpisodeType.EarthlyCampaign or EpisodeType.Arena => 0,
        EpisodeType.HeavenlyCampaign => 1,
        <= EpisodeType.AwakeningPotionDungeonFire => 2,
        <= EpisodeType.SpecialEquipmentDungeon3 => 3,
        <= EpisodeType.AccessoryDungeonFire => 4,
        <= EpisodeType.SkillStoneDungeonFire => 5,
        _ => 6,
    };
}
