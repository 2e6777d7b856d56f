/*
 * Shows the stars collected for a campaign difficulty and claims its reward through the server.
 * InitializedSlot must run first, as it stores the dungeon key the claim sends;
 * RefreshClaimability then derives the bar, the red dot and the tap from the save. OnClickClaim
 * asks the server, marks the claim in the local save, gives the items and refreshes again, so the
 * slot follows the save after success and failure alike.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Stages.Screens;

/// <summary>
/// The star reward of a campaign difficulty: a bar of stars collected against every star of the difficulty, and a
/// reward claimed once on the server when the bar is full; otherwise its tap explains the reward.
/// </summary>
public sealed class StarRewardSlot : NodeComponent
{
    public ProgressSlot? progressSlot;
    public ItemSlotBasic? rewardSlot;
    public UiButton? claimButton;
    public Node? redDot;

    /// <summary>
    /// Set by InitializedSlot only, while _maxStars and _canClaim are renewed by each refresh.
    /// </summary>
    string _dungeonTypeKey = "";
    int _maxStars;
    bool _canClaim, _claiming;

    public StarRewardState State { get; private set; } = new(false, 0, 0, false);

    public static ObjectTemplate Template() => new("StarRewardSlot", root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(300, 52);
        var bar = ScreenParts.Place<ProgressSlot>(KitTemplates.ProgressSlot(new Vector2(200, 30), KitLook.GoldBright), root, new Vector2(0, -11));
        var reward = ScreenParts.Place<ItemSlotBasic>(KitTemplates.ItemSlot(52), root, new Vector2(214, 0));
        var dot = KitLook.Dot(reward.Node, "RedDot", new Vector2(1f, 1f), 14, new Vector2(-2, -2), KitLook.Red);
        root.Add<StarRewardSlot>(s => { s.progressSlot = bar; s.rewardSlot = reward; s.claimButton = reward.button; s.redDot = dot.Node; });
    });

    public void InitializedSlot()
    {
        var dungeon = ScreenParts.Catalogue.Current.DungeonType;
        _dungeonTypeKey = dungeon.ToString();
        rewardSlot?.InitializedSlot(StageScreenRules.StarRewardItem, 1);
        RefreshClaimability();
    }

    /// <summary>
    /// Recomputes the state from the save and the current selection, so it is called after anything
    /// that may change either.
    /// </summary>
    public void RefreshClaimability()
    {
        var dungeon = ScreenParts.Catalogue.Current.DungeonType;
        State = StageScreenRules.StarReward(ScreenParts.Save, ScreenParts.Catalogue.Catalogue, dungeon);
        _maxStars = State.Max;
        _canClaim = State.CanClaim;
        progressSlot?.SetProgressInstant(State.Current, State.Max);
        redDot?.SetActive(_canClaim);
        if (claimButton is null) return;
        // The button follows Eligible, not CanClaim: an eligible difficulty that cannot be claimed
        // yet still takes the tap and shows the tooltip.
        claimButton.Interactable = State.Eligible;
        // Each refresh adds a listener, so the earlier ones are removed; otherwise one tap would
        // run several of them.
        claimButton.OnClick.RemoveAllRuntime();
        claimButton.OnClick.Add(() => { if (_canClaim) _ = OnClickClaim(); else ShowRewardTooltip(); });
    }

    public void ShowRewardTooltip() => rewardSlot?.ShowRewardTooltip(StageScreenRules.StarRewardItem, "1");

    public async Task OnClickClaim()
    {
        if (_claiming) return;
        // Set before the await, so a second tap during the request returns at once instead of
        // sending another claim.
        _claiming = true;
        if (claimButton is not null) claimButton.Interactable = false;
        try
        {
            if (!_canClaim)
            {
                ShowRewardTooltip();
                return;
            }
            var save = ScreenParts.Save;
            var req = new ServerDungeonApi.ClaimAllStarsRewardRequest { OpId = ServerDungeonApi.MakeOpId(), TdVersion = 1, DungeonTypeKey = _dungeonTypeKey, MaxStars = _maxStars };
            var res = await ServerDungeonApi.ClaimAllStarsRewardAsync(req);
            if (res is not { Ok: true })
            {
                UISystemMessageUtil.ShowSystemMessage("Common_NetworkError_TryLater");
                RefreshClaimability();
                return;
            }
            LocalSnapshotStore.ApplySaveVersion(res.SaveVersion, "ServerDungeonApi.ClaimAllStarsRewardAsync");
            // The server's counts win when they are above zero; otherwise the local star total and
            // the last computed maximum are used.
            int stars = res.CurrentStars > 0 ? res.CurrentStars : save.GetTotalStarsByDungeonType(_dungeonTypeKey);
            int required = res.RequiredStars > 0 ? res.RequiredStars : _maxStars;
            save.starRewardByDungeon ??= new StarRewardByDungeonProgressData();
            // The local record has to accept the claim before any item is given; a refusal only
            // refreshes the slot.
            if (!save.starRewardByDungeon.TryClaimAllStars(_dungeonTypeKey, stars, required))
            {
                RefreshClaimability();
                return;
            }
            var shown = new List<BaseRewardData>();
            foreach (var g in res.Granted)
            {
                EconomyManager.GiveItem(g.ItemName, g.Count, 0);
                shown.Add(new BaseRewardData(ItemType.General, g.ItemName, EquipmentSet.None, g.Count, 0));
            }
            if (shown.Count > 0) UIRewardResultUtil.PopRewardResult(shown, "Result");
            LobbyUIManager.Instance?.UpdateCurrencyUI();
            RefreshClaimability();
            // Saved last, so the snapshot includes both the claim mark and the granted items.
            LocalSnapshotStore.SavePayload("BattleFieldCampaignReward");
        }
        catch (Exception ex)
        {
            Log.Warn($"[StarRewardSlot] claim failed: {ex.Message}");
            UISystemMessageUtil.ShowSystemMessage("Common_NetworkError_TryLater");
            RefreshClaimability();
        }
        finally
        {
            // In the finally block, so the early returns and a failure also free the slot for
            // another try.
            _claiming = false;
            if (claimButton is not null) claimButton.Interactable = true;
        }
    }
}
