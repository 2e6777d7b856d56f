using System.Numerics;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;
using Umbrafell.Lobby;

namespace Umbrafell.Stages.Screens;

/// <summary>
/// The all-stars reward of a campaign difficulty: a bar of stars collected against every star of the difficulty, and
/// a reward claimed once on the server when the bar is full; otherwise its tap explains the reward.
/// </summary>
public sealed class BattleFieldCampaignRewardSlot : NodeComponent
{
    public const string RewardItemId = "Royal_Orb";
    public const int RewardAmount = 1;

    public ProgressSlot? progressSlot;
    public ItemSlotBasic? reward;
    public Node? rewardRedDot;

    string _dungeonTypeKey = "";
    int _maxStars;
    bool _canClaim, _claiming;

    public bool CanClaim => _canClaim;
    public int MaxStars => _maxStars;

    public static ObjectTemplate Template() => new("BattleFieldCampaignRewardSlot", root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(300, 52);
        var bar = ScreenParts.Place<ProgressSlot>(KitTemplates.ProgressSlot(new Vector2(230, 30), KitLook.GoldBright), root, new Vector2(0, -11));
        var item = ScreenParts.Place<ItemSlotBasic>(KitTemplates.ItemSlot(52), root, new Vector2(244, 0));
        var dot = KitLook.Dot(item.Node, "RedDot", new Vector2(1f, 1f), 14, new Vector2(-2, -2), KitLook.Red);
        root.Add<BattleFieldCampaignRewardSlot>(s => { s.progressSlot = bar; s.reward = item; s.rewardRedDot = dot.Node; });
    });

    UiButton? ClaimButton => reward?.button;

    /// <summary>Draws the slot for the selected dungeon type; other than the campaign difficulties it stays empty.</summary>
    public void InitializedSlot()
    {
        var dungeon = ScreenParts.Catalogue.GetDungeonType();
        _dungeonTypeKey = dungeon.ToString();
        if (!StarRewardDungeonKeys.IsEligible(_dungeonTypeKey))
        {
            _maxStars = 0;
            _canClaim = false;
            progressSlot?.SetProgressInstant(0, 0);
            SetRedDot(false);
            SetInteractable(false);
            return;
        }
        _maxStars = DungeonSaveData.MaxStars * ScreenParts.Catalogue.GetEpisodeListByDungeonType(dungeon).Sum(e => e?.episode?.stages?.Count ?? 0);
        reward?.InitializedSlot(RewardItemId, RewardAmount);
        RefreshClaimability();
    }

    static int CurrentStars(string key) => DataManager.Instance?.saveData.GetTotalStarsByDungeonType(key) ?? 0;

    public void RefreshClaimability()
    {
        var save = ScreenParts.Save;
        int current = CurrentStars(_dungeonTypeKey);
        save.starRewardByDungeon ??= new StarRewardByDungeonProgressData();
        _canClaim = save.starRewardByDungeon.CanClaimAllStars(_dungeonTypeKey, current, _maxStars);
        SetRedDot(_canClaim);
        SetInteractable(true);
        if (ClaimButton is { } button)
        {
            button.OnClick.RemoveAllRuntime();
            if (_canClaim) button.OnClick.Add(() => _ = OnClickClaim());
            else button.OnClick.Add(ShowRewardTooltip);
        }
        progressSlot?.SetProgressInstant(Math.Clamp(current, 0, _maxStars), _maxStars);
    }

    public void SetRedDot(bool on) => rewardRedDot?.SetActive(on);

    public void SetInteractable(bool on)
    {
        if (ClaimButton is { } button) button.Interactable = on;
    }

    public void ShowRewardTooltip() => reward?.ShowRewardTooltip(RewardItemId, $"{RewardAmount}");

    /// <summary>The claim is settled before its popup opens, so a popup that cannot open changes nothing of it.</summary>
    static void ShowGranted(List<BaseRewardData> shown)
    {
        try
        {
            UIRewardResultUtil.PopRewardResult(shown, "Result");
        }
        catch (Exception ex)
        {
            Log.Warn($"[BattleFieldCampaignRewardSlot] the reward popup did not open: {ex.Message}");
        }
    }

    public async Task OnClickClaim()
    {
        if (_claiming) return;
        _claiming = true;
        SetInteractable(false);
        try
        {
            if (!_canClaim)
            {
                ShowRewardTooltip();
                return;
            }
            var save = ScreenParts.Save;
            int local = CurrentStars(_dungeonTypeKey);
            var req = new ServerDungeonApi.ClaimAllStarsRewardRequest
            {
                OpId = ServerDungeonApi.MakeOpId(), TdVersion = ServerDungeonApi.TdVersionDungeon, DungeonTypeKey = _dungeonTypeKey, MaxStars = _maxStars,
#if DEBUG
                Debug = true,
#endif
            };
            var res = await ServerDungeonApi.ClaimAllStarsRewardAsync(req);
            if (res is not { Ok: true })
            {
                UISystemMessageUtil.ShowSystemMessage("Common_NetworkError_TryLater");
                RefreshClaimability();
                return;
            }
            LocalSnapshotStore.ApplySaveVersion(res.SaveVersion, "ServerDungeonApi.ClaimAllStarsRewardAsync");
            // The server's count and requirement win when it reports them.
            int stars = res.CurrentStars > 0 ? res.CurrentStars : local;
            int required = res.RequiredStars > 0 ? res.RequiredStars : _maxStars;
            save.starRewardByDungeon ??= new StarRewardByDungeonProgressData();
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
            LobbyUIManager.Instance?.UpdateCurrencyUI();
            RefreshClaimability();
            LocalSnapshotStore.SavePayload("BattleFieldCampaignReward");
            if (shown.Count > 0) ShowGranted(shown);
        }
        catch (Exception ex)
        {
            Log.Warn($"[BattleFieldCampaignRewardSlot] claim failed: {ex.Message}");
            UISystemMessageUtil.ShowSystemMessage("Common_NetworkError_TryLater");
            RefreshClaimability();
        }
        finally
        {
            _claiming = false;
            SetInteractable(true);
        }
    }
}
