/*
 * Builds and fills the popup that presents one stage before the party is picked. Template lays out
 * the nodes and wires the start and rate buttons; InitializedWindow then reads the stage selected
 * in the shared catalogue, fills title, cost, enemies, rewards and stars, and stores the rate text
 * for a later tap. The selection itself lives in the catalogue, so it has to be set before
 * InitializedWindow runs. The reward fillers share one row of slots and pass the next free
 * position from one to the next. Start leads on to the deploy state, close leads back to the
 * campaign window.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;
using Umbrafell.Lobby;

namespace Umbrafell.Stages.Screens;

/// <summary>
/// The stage between the list and the party: title, up to seven enemies, stars collected, the rewards the stage can
/// give (equipment first, then items, heroes and gold), their drop rates, and the start button with the base cost.
/// </summary>
public sealed class PopStageInformation : NodeComponent
{
    public UiButton? closeButton, deployBattleButton, rewardRateButton;
    public UiImage? entryIcon;
    public UiText? entryCost, number;
    public StarSlotRoot? starSlotRoot;
    public HeroSlot?[] heroSlots = [];
    public UiRect? rewardListRoot, rewardRateAnchor;
    /// <summary>
    /// Written by SetRewardTooltip and read when the rate button is tapped, so the tooltip shows
    /// the stage the window was last filled for.
    /// </summary>
    string _rewardRateText = "";

    /// <summary>The width of the information tooltip the rates are shown in.</summary>
    const float RateTooltipWidth = 440f;

    public string RewardRateText => _rewardRateText;

    public static ObjectTemplate Template() => new("PopStageInformation", root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(860, 600));
        var number = ScreenParts.Text(panel, "Title", new Vector2(30, -20), new Vector2(600, 44), 32, bold: true, color: KitLook.GoldBright);
        // The x position is half the panel's 860 width less half the row's, at 44 per star; a row
        // of three would start at 430 - 66 = 364.
        var stars = KitLook.StarRow(panel, ScreenParts.TopLeft, new Vector2(430 - DungeonSaveData.MaxStars * 44 / 2f, -100), DungeonSaveData.MaxStars, 44);
        ScreenParts.Text(panel, "Enemies", new Vector2(30, -130), new Vector2(300, 30), 22, color: KitLook.Gold).Text = ScreenParts.Common("Stage_Enemy");
        var slots = new HeroSlot?[StageScreenRules.MaxEnemiesShown];
        // A step of 114 leaves 8 between slots of 106; seven of them end at 30 + 6 * 114 + 106 =
        // 820, inside the 860 wide panel.
        for (int k = 0; k < slots.Length; k++) slots[k] = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(106), panel, new Vector2(30 + k * 114, -166));
        ScreenParts.Text(panel, "Rewards", new Vector2(30, -290), new Vector2(300, 30), 22, color: KitLook.Gold).Text = ScreenParts.Common("Stage_Reward");
        var rewards = ScreenParts.ScrollList(panel, "Reward List", new Vector2(30, -324), new Vector2(800, 110), 8, ListAxis.Horizontal);
        var rate = ScreenParts.Button(panel, "RewardRate", new Vector2(730, -284), new Vector2(100, 36), KitLook.ButtonBlue, out var rateLabel);
        rateLabel.Text = "%";
        // The rates open over the row of the button, ending at its right edge, so they stay inside the frame.
        var rateAnchor = KitLook.Rect(panel, "RewardRateAnchor", ScreenParts.TopLeft, new Vector2(RateTooltipWidth, 36), new Vector2(830 - RateTooltipWidth, -284), ScreenParts.TopLeft);
        var start = ScreenParts.LabelledCostButton(panel, "Start", new Vector2(310, -490), new Vector2(240, 76), KitLook.ButtonGold,
            ScreenParts.Common("Stage_Depart"), out var icon, out _, out var cost);
        var close = ScreenParts.Button(panel, "Close", new Vector2(780, -14), new Vector2(64, 50), KitLook.Red, out var closeLabel);
        closeLabel.Text = "X";
        TutorialAnchor.On(start.Node, "StageInfo.Start");
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        root.Add<PopStageInformation>(p =>
        {
            p.closeButton = close;
            p.deployBattleButton = start;
            p.rewardRateButton = rate;
            p.rewardRateAnchor = rateAnchor;
            p.entryIcon = icon;
            p.entryCost = cost;
            p.number = number;
            p.starSlotRoot = stars;
            p.heroSlots = slots;
            p.rewardListRoot = rewards;
            // Start and rate are wired once with the template; the close button gets its handler
            // in InitializedWindow.
            ScreenParts.OnTap(start, p.OnClickBattleStartButton);
            ScreenParts.OnTap(rate, p.SetRewardRateButton, "Tooltip");
        });
    });

    /// <summary>
    /// Can run again for another stage: OnTap replaces the close handler instead of adding a second
    /// one, and the slots are reused.
    /// </summary>
    public void InitializedWindow()
    {
        ScreenParts.OnTap(closeButton, OnClickCloseButton);
        InitializedSlot();
        SetRewardTooltip();
    }

    public void SetRewardTooltip()
    {
        // With no current stage or no reward the text becomes empty, so the rates of an earlier
        // stage do not linger.
        _rewardRateText = ScreenParts.Catalogue.CurrentStage?.Reward is { } reward ? StageRewardTooltip.BuildRewardTooltipTextFromReward(reward) : "";
        Log.Warn($"[PopStageInformation] reward rates of {ScreenParts.Catalogue.GetDungeonKey()}: {_rewardRateText}");
    }

    public void SetRewardRateButton()
    {
        // Falls back to the rate button's own rect when no anchor is set; with neither, the tap
        // shows nothing.
        if ((rewardRateAnchor ?? rewardRateButton?.Node.Get<UiRect>()) is { } anchor) UITooltipUtil.ShowGachaRewardRateTooltip(anchor, _rewardRateText, true, 0.2f);
    }

    /// <summary>
    /// Only changes the state; the entry cost is neither checked nor taken here.
    /// </summary>
    public void OnClickBattleStartButton() => StateChanger.Open(LobbyScreens.PopStageDeployUnitState);

    public void InitializedSlot()
    {
        var manager = ScreenParts.Catalogue;
        var at = manager.Current;
        var episode = manager.Catalogue.GetEpisode(at.DungeonType, at.Main);
        // A selection outside the episode returns before anything is written, so the popup keeps
        // its former content.
        if (episode == null || at.Sub < 0 || at.Sub >= episode.stages.Count) return;
        var stage = episode.stages[at.Sub];
        if (number is not null) number.Text = ScreenParts.StageTitle(stage.stageName);
        ScreenParts.SetItemIcon(entryIcon, episode.episodeEntryResource?.key);
        // The information list may be shorter than the stage list; a stage without an entry shows
        // a cost of 0.
        if (entryCost is not null) entryCost.Text = $"{(at.Sub < episode.stageInfomationData.Count ? episode.stageInfomationData[at.Sub].entryTicketRequiredCount : 0)}";
        _ = manager.EnsureDungeonSaveData();
        // The smallest of three limits wins. The loop below still visits each slot, not just the
        // first count, so that with 3 enemies the slots from index 3 on are switched off after a
        // longer line-up.
        int count = Math.Min(Math.Min(stage.enemyUnits.Count, heroSlots.Length), StageScreenRules.MaxEnemiesShown);
        for (int k = 0; k < heroSlots.Length; k++)
        {
            if (heroSlots[k] is not { } slot) continue;
            // An enemy without base data hides its own slot; the others keep their places and do
            // not close the gap.
            var data = k < count ? UnitDataManager.Instance?.GetBaseDataForUnit(stage.enemyUnits[k]) : null;
            slot.Node.SetActive(data != null);
            // The enlarged portrait of the information layout needs a larger slot than seven fit across this popup.
            if (data != null) slot.InitializedSlot(data, episode, at.Sub, false);
        }
        InitializedRewardList(episode, at.Sub);
        InitializedStarSlot();
    }

    /// <summary>
    /// Looks the save entry up by the key of the current selection; a stage without an entry counts
    /// as 0 stars.
    /// </summary>
    public void InitializedStarSlot() =>
        starSlotRoot?.InitializedFieldListSlot(EpisodeParty.GetDungeonSaveData(ScreenParts.Save, ScreenParts.Catalogue.GetDungeonKey())?.totalStarsCollected ?? 0);

    /// <summary>The reward slot at a position of the list: the one already there, or a new one at the end.</summary>
    public ItemSlotBasic GetOrCreateSlot(int index) => ScreenParts.RowAt<ItemSlotBasic>(rewardListRoot!.Node, index, KitTemplates.ItemSlot(96));

    /// <summary>Equipment first, then items, heroes and gold, each after the last, so no slot is written twice.</summary>
    public void InitializedRewardList(EpisodeData data, int index)
    {
        if (rewardListRoot is null) return;
        var type = ScreenParts.Catalogue.Current.EpisodeType;
        // Rows are hidden, not destroyed. GetOrCreateSlot turns on each one it hands out, so what
        // remains of a longer list stays hidden.
        ScreenParts.HideChildren(rewardListRoot.Node);
        // A stage past the end of the reward list gets a newly made record instead of an index
        // error.
        var r = index < data.rewards.Count ? data.rewards[index] : new SbBattleRewardData();
        var set = data.episodeAsset.episodeEquipmentSet;
        int p = 0;
        // The range tests rely on the order of the EpisodeType members, so a member inserted
        // between two bounds joins that branch. An episode of another type whose set is None or
        // one of the amulet sets matches no branch, and p stays 0.
        if (type is >= EpisodeType.SpecialEquipmentDungeon1 and <= EpisodeType.SpecialEquipmentDungeon3)
            p = InitializedSpecialEquipRewards(data.episodeAsset.specialEquipmentSets, p, r.specialEquipmentsRange, true);
        else if (type is >= EpisodeType.AccessoryDungeonEarth and <= EpisodeType.AccessoryDungeonFire)
            p = InitializedAmuletRewards(set, p, r.equipmentsRange, false);
        else if (set is not (EquipmentSet.None or EquipmentSet.FireAmuletSet or EquipmentSet.EarthAmuletSet or EquipmentSet.WaterAmuletSet))
            p = InitializedEquipmentReward(set, r.equipmentsRange, index, p);
        // With one equipment slot, two items and one hero, p runs 1, 3, 4, and gold lands at
        // position 4.
        p = InitializedItemRewards(r.items, p);
        p = InitializedUnitRewards(r.units, p);
        // The gold slot is filled even when the amount is 0 or the stage has no information entry.
        InitializedGoldReward(p, index < data.stageInfomationData.Count ? data.stageInfomationData[index].gold : 0);
    }

    // Each filler starts at the given position and answers the next free one.

    public int InitializedEquipmentReward(EquipmentSet set, string range, int equipIndex, int startIndex)
    {
        // One slot stands for the whole set. The caller passes the stage's index as equipIndex,
        // whereas the other two equipment fillers pass a position within their own run of slots.
        GetOrCreateSlot(startIndex).InitializedSlot(set, range, equipIndex);
        return startIndex + 1;
    }

    /// <summary>An accessory stage drops the first two pieces of its set.</summary>
    public int InitializedAmuletRewards(EquipmentSet rewardEquip, int startIndex, string range, bool setIcon)
    {
        for (int piece = 0; piece < 2; piece++) GetOrCreateSlot(startIndex + piece).InitializedSlot(rewardEquip, range, piece, setIcon);
        return startIndex + 2;
    }

    /// <summary>
    /// Takes one slot per set; an empty list takes none and hands startIndex back unchanged.
    /// </summary>
    public int InitializedSpecialEquipRewards(IReadOnlyList<EquipmentSet> rewardEquip, int startIndex, string range, bool setIcon)
    {
        for (int k = 0; k < rewardEquip.Count; k++) GetOrCreateSlot(startIndex + k).InitializedSlot(rewardEquip[k], range, k, setIcon);
        return startIndex + rewardEquip.Count;
    }

    public int InitializedItemRewards(IReadOnlyList<BattleRewardItem> rewardItems, int startIndex)
    {
        // A fixed amount is shown as one number and a spread as both: 5 and 5 gives "5", 2 and 4
        // gives "2-4".
        foreach (var item in rewardItems)
            GetOrCreateSlot(startIndex++).InitializedSlot(item.name, item.minAmount == item.maxAmount ? $"{item.minAmount}" : $"{item.minAmount}-{item.maxAmount}", 0);
        return startIndex;
    }

    public int InitializedUnitRewards(IReadOnlyList<BattleRewardUnit> rewardUnits, int startIndex)
    {
        // The position advances only for a hero that has base data, so an unknown name leaves no
        // empty slot in the row.
        foreach (var unit in rewardUnits)
            if (UnitDataManager.Instance?.GetBaseDataForUnit(unit.name) is { } baseData) GetOrCreateSlot(startIndex++).InitializedSlot(baseData);
        return startIndex;
    }

    /// <summary>
    /// Closes the chain, so unlike the other fillers it returns no next position.
    /// </summary>
    public void InitializedGoldReward(int startIndex, int gold) => GetOrCreateSlot(startIndex).InitializedSlot("Gold", gold);

    public void OnClickCloseButton()
    {
        // Read before the state changes and captured by the callback, so the campaign window
        // selects the main stage this popup belonged to.
        int main = ScreenParts.Catalogue.Current.Main;
        StateChanger.Open(LobbyScreens.BattleFieldCampaignWindowState, () => BattleFieldCampaignWindow.Open?.OnMainStageSelected(main));
    }
}
