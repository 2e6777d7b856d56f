using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Game.Tests.Battle;
using Umbrafell.Stages;

namespace Umbrafell.Game.Tests.Stages;

/// <summary>The stage rules over the real catalogue, and the result rules that need no server.</summary>
public sealed class StageRulesTests
{
    static readonly StageCatalogue Catalogue = new(BattleHostTest.Data);

    static SaveData FreshSave() => new();

    static StageEntry StageOf(string key) => Catalogue.Find(key) ?? throw new ArgumentException(key);

    [Theory]
    [InlineData("EarthlyCampaignNormal_1_1", false)]
    [InlineData("EarthlyCampaignNormal_1_2", true)]
    [InlineData("EarthlyCampaignNormal_2_1", true)]
    [InlineData("EarthlyCampaignHard_1_1", true)]
    [InlineData("SkillStoneDungeon_1_1", false)]
    [InlineData("SkillStoneDungeon_1_2", true)]
    [InlineData("InfiniteTower_1_1", false)]
    [InlineData("Arena_1_1", false)]
    public void A_save_without_progress_records_opens_only_the_first_stage_of_each_list(string key, bool locked)
    {
        var save = FreshSave();
        save.episodeSaveData!.Clear();
        Assert.Equal(locked, StageRules.IsStageLocked(save, StageOf(key)));
        Assert.Empty(save.episodeSaveData);
    }

    [Fact]
    public void Progress_opens_stages_up_to_the_record_and_every_stage_of_an_easier_difficulty()
    {
        var save = FreshSave();
        save.UnlockEpisodeIfNotExists(EpisodeType.EarthlyCampaign);
        var record = save.GetEpisodeSaveData(EpisodeType.EarthlyCampaign)!;
        (record.topEpisodeTypeIndex, record.topMainStageNumber, record.topSubStageNumber) = (1, 0, 2);
        Assert.False(StageRules.IsStageLocked(save, StageOf("EarthlyCampaignNormal_11_7")));
        Assert.False(StageRules.IsStageLocked(save, StageOf("EarthlyCampaignHard_1_3")));
        Assert.True(StageRules.IsStageLocked(save, StageOf("EarthlyCampaignHard_1_4")));
        Assert.True(StageRules.IsStageLocked(save, StageOf("EarthlyCampaignBrutal_1_1")));
    }

    [Theory]
    [InlineData(DungeonType.EarthlyCampaignNormal, 0, 5, true, 0, 6)]
    [InlineData(DungeonType.EarthlyCampaignNormal, 0, 6, true, 1, 0)]
    [InlineData(DungeonType.EarthlyCampaignNormal, 10, 6, false, 10, 6)]
    [InlineData(DungeonType.SkillStoneDungeon, 0, 9, false, 0, 9)]
    public void The_next_stage_moves_to_the_next_main_stage_only_in_the_campaign(DungeonType type, int main, int sub, bool moves, int nextMain, int nextSub)
    {
        var episode = EpisodeTypeUtil.IsCampaign(type) ? EpisodeType.EarthlyCampaign : EpisodeType.SkillStoneDungeonFire;
        var at = new StageSelection(episode, type, main, sub);
        Assert.Equal(moves, StageRules.TryMoveToNextStage(Catalogue, at, out var next));
        Assert.Equal((nextMain, nextSub), (next.Main, next.Sub));
    }

    [Fact]
    public void The_last_stage_of_a_difficulty_leads_to_the_first_of_the_next_and_raises_the_progress_there()
    {
        var at = new StageSelection(EpisodeType.EarthlyCampaign, DungeonType.EarthlyCampaignNormal, 10, 6);
        Assert.True(StageRules.TryNextDifficulty(at, out var next));
        Assert.Equal(new StageSelection(EpisodeType.EarthlyCampaign, DungeonType.EarthlyCampaignHard, 0, 0), next);
        var record = new EpisodeSaveData(EpisodeType.EarthlyCampaign, DungeonType.EarthlyCampaignNormal) { topMainStageNumber = 10, topSubStageNumber = 6 };
        Assert.Equal(new EpisodeProgress(1, 0, 0), StageRules.ProgressAfterVictory(Catalogue, record, at));
        // A replay of an earlier stage never lowers the progress.
        Assert.Equal(new EpisodeProgress(1, 0, 0), StageRules.ProgressAfterVictory(Catalogue, new EpisodeSaveData(EpisodeType.EarthlyCampaign, 0) { topEpisodeTypeIndex = 1 }, at with { Main = 0, Sub = 0 }));
    }

    [Theory]
    [InlineData("EarthlyCampaignNormal_1_1", false, 1, "ActionEnergy", 4, 1)]
    [InlineData("EarthlyCampaignNormal_1_1", false, 5, null, 0, 0)]
    [InlineData("EarthlyCampaignNormal_1_1", true, 5, "ActionEnergy", 20, 5)]
    [InlineData("SkillStoneDungeon_1_1", true, 5, "SkillKey", 1, 1)]
    [InlineData("InfiniteTower_1_1", false, 5, "TowerKey", 1, 1)]
    [InlineData("EarthlyCampaignNormal_1_1", true, 3, null, 0, 0)]
    public void Energy_stages_charge_and_reward_five_times_once_cleared_and_key_stages_always_once(string key, bool cleared, int multiplier, string? resource, int amount, int rewards)
    {
        var save = FreshSave();
        if (cleared) save.dungeonSaveData!.Add(new DungeonSaveData(key) { totalStarsCollected = 1 });
        var stage = StageOf(key);
        var cost = StageRules.EntryCost(save, stage, multiplier);
        Assert.Equal(resource, cost?.ResourceKey);
        Assert.Equal((amount, rewards), (cost?.Amount ?? 0, cost?.RewardMultiplier ?? 0));
        Assert.Equal(resource == "ActionEnergy" && multiplier == 5, BattleRepeatCoverRules.IsMultiplierAllowed(save, stage) && multiplier == 5);
    }

    [Theory]
    [InlineData(true, 5, 3)]
    [InlineData(true, 6, 3)]
    [InlineData(true, 4, 2)]
    [InlineData(true, 3, 1)]
    [InlineData(true, 0, 1)]
    [InlineData(false, 5, 0)]
    public void Stars_count_the_heroes_standing_and_a_defeat_earns_none(bool victory, int heroesStanding, int stars) =>
        Assert.Equal(stars, StarRules.Stars(victory, heroesStanding));

    public static TheoryData<long, string, bool> Deliveries => new()
    {
        { 0, "HttpFail:ConnectionError:Request timeout", true },
        { 503, "HttpFail:ProtocolError:", true },
        { 408, "HttpFail:ProtocolError:", true },
        { 429, "HttpFail:ProtocolError:", true },
        // A ticket or session problem says nothing about the result: kept until a later login sends it.
        { 401, "HttpFail:ProtocolError:", true },
        { 0, "NoSessionTicket", true },
        { 0, "NoBaseUrl", true },
        { 200, "ConcurrentLogin", true },
        { 200, "ServerBusy", true },
        { 200, "JsonParseFail:'{' is invalid", true },
        { 403, "HttpFail:ProtocolError:", false },
        { 404, "HttpFail:ProtocolError:", false },
        { 200, DungeonErrors.StartRefunded, false },
        { 200, DungeonErrors.StartAlreadyUsed, false },
        { 200, DungeonErrors.StartMismatch, false },
        { 200, DungeonErrors.StartNotFound, false },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void A_result_is_kept_for_another_send_unless_the_server_ruled_on_it(long status, string error, bool kept) =>
        Assert.Equal(kept, BattleResultManager.IsRetryableNetFail(UfDungeonApplyBattleResultApi.Res.Fail(error, status)));

    [Fact]
    public void Applied_currencies_join_the_shown_rewards_once_and_experience_slots_follow_the_party()
    {
        var items = new List<ItemData> { new("EarthPotion_Small", 1, 0, ItemType.General) };
        BattleResultManager.MergeItemApplied(items,
        [
            new ItemApplied { Kind = "Currency", Name = "gold", Delta = 240 },
            new ItemApplied { Kind = "currency", Name = "Gem", Delta = 5 },
            new ItemApplied { Kind = "Item", Name = "EarthPotion_Small", Delta = 1 },
            new ItemApplied { Kind = "Item", Name = "LevelUpBookEarth", Delta = 0 },
            new ItemApplied { Kind = "Other", Name = "x", Delta = 1 },
        ]);
        Assert.Equal(["EarthPotion_Small", "Gem"], items.Select(i => i.itemName));
        Assert.Equal(ItemType.Gem, items[1].itemType);

        var party = new List<UnitSaveData> { new() { uniqueId = "a" }, null!, new() { uniqueId = "c" }, new() { uniqueId = "d" }, new() { uniqueId = "e" } };
        var gains = new List<ExpGainResult?> { new() { UnitId = "e" }, new() { UnitId = "a" }, new() { UnitId = "c" }, new() { UnitId = "zz" } };
        var slots = BattleResultManager.AlignExp(gains, party);
        Assert.Equal(["a", null, "c", null, "e"], slots.Select(s => s?.UnitId));
    }

    [Fact]
    public void The_episode_patch_takes_the_server_s_progress_even_when_lower_and_ignores_an_unknown_type()
    {
        var save = FreshSave();
        save.UnlockEpisodeIfNotExists(EpisodeType.EarthlyCampaign);
        var record = save.GetEpisodeSaveData(EpisodeType.EarthlyCampaign)!;
        record.topMainStageNumber = 4;
        BattleResultManager.ApplyEpisodeProgressPatch(save, new EpisodeProgressPatch { EpisodeType = "earthlycampaign", TopMainStageNumber = 2, TopSubStageNumber = 1 });
        Assert.Equal((2, 1), (record.topMainStageNumber, record.topSubStageNumber));
        BattleResultManager.ApplyEpisodeProgressPatch(save, new EpisodeProgressPatch { EpisodeType = "NoSuchEpisode", TopMainStageNumber = 9 });
        BattleResultManager.ApplyEpisodeProgressPatch(save, new EpisodeProgressPatch { EpisodeType = "99", TopMainStageNumber = 9 });
        Assert.Equal(2, record.topMainStageNumber);
    }
}
